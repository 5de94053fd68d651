using QvArena.Engine.Rendering;

namespace QvArena.Game.Scenes;

/// <summary>The magic projectiles as content: a small glowing sphere with its trigger collider, a rigid body and the projectile component, sparks around it, a trail behind it and a burst where it ends.</summary>
public static class ProjectileTemplates
{
    static readonly Color EnemyCore = new(1f, 0.35f, 0.9f);
    static readonly Color EnemyHalo = new(1f, 0.3f, 0.85f, 0.35f);
    static readonly Color PlayerCore = new(0.55f, 0.9f, 1f);
    static readonly Color PlayerHalo = new(0.4f, 0.75f, 1f, 0.35f);
    static readonly Color EnemySpark = new(0.95f, 0.25f, 0.8f, 1f);
    static readonly Color PlayerSpark = new(0.25f, 0.7f, 1f, 1f);

    // The halo is drawn around the core and never collides: only the root's sphere decides contacts.
    const float HaloScale = 1.8f;

    /// <summary>The enemies' bolt, about 0.25 m across; the casting enemy aims it, sets its speed and its homing target.</summary>
    public static GameObject CreateEnemyBolt(string name = "QV_EnemyBolt")
        => Create(name, 0.25f, EnemyCore, EnemyHalo, EnemySpark, 0.25f, true);

    /// <summary>The player's orb; the caster grows it from nothing to 0.2 of its scale while it charges, so its unit size is 1 m.</summary>
    public static GameObject CreatePlayerOrb(string name = "QV_PlayerOrb")
        => Create(name, 1f, PlayerCore, PlayerHalo, PlayerSpark, 0.2f, false);

    /// <summary>The burst a projectile template leaves where it ends, for keeping copies ready; none when it has no burst.</summary>
    public static GameObject? BurstOf(GameObject? projectile) => projectile?.GetComponent<ProjectileBurst>()?.burst;

    // drawnSize: the size the projectile flies at (the orb is thrown at a fifth of its unit size), which its particles follow.
    // The orb's sparks are a one-shot cycle that the caster plays again through the charge; a bolt's keep going alone.
    static GameObject Create(string name, float size, Color core, Color halo, Color spark, float drawnSize, bool loopingSparks)
    {
        GameObject root = GameObject.CreateTemplate(name);
        // How an opposing projectile tells magic from everything else it touches.
        root.tag = QV_UniversalProjectile.MagicTag;
        // Fired all through a match: destroyed copies come back as new ones.
        root.recycleCopies = true;
        root.transform.localScale = new Vector3(size);

        root.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Sphere);
        root.AddComponent<MeshRenderer>().sharedMaterial = new Material("Unlit/Color") { name = name + "Core", color = core };

        var glow = new GameObject("Glow", root.transform);
        glow.transform.localScale = new Vector3(HaloScale);
        glow.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Sphere);
        glow.AddComponent<MeshRenderer>().sharedMaterial = new Material("Unlit/Transparent") { name = name + "Glow", color = halo };

        SphereCollider sphere = root.AddComponent<SphereCollider>();
        sphere.radius = 0.5f;
        sphere.isTrigger = true;

        Rigidbody body = root.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.isKinematic = true;

        root.AddComponent<QV_UniversalProjectile>();

        ParticleEffects.AddGlow(root.transform, "Sparks", spark, drawnSize, drawnSize * 0.3f).looping = loopingSparks;
        ParticleEffects.AddTrail(root.transform, "Trail", spark, drawnSize * 0.7f);
        root.AddComponent<ProjectileBurst>().burst =
            ParticleEffects.CreateBurstTemplate(name + "Burst", spark, 40, 4f, drawnSize * 0.35f, 0.6f);
        BlobShadow.Add(root.transform, 0.15f);
        return root;
    }
}

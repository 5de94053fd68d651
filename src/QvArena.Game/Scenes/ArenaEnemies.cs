using QvArena.Engine.Rendering;

namespace QvArena.Game.Scenes;

/// <summary>The arena's enemy side: the walkable floor, the spawner at the centre with its enemy templates, and the portal and dust effects.</summary>
internal static class ArenaEnemies
{
    static readonly Color PortalColor = new(0.62f, 0.22f, 1f, 0.85f);
    static readonly Color PortalGlowColor = new(0.75f, 0.45f, 1f, 0.3f);
    static readonly Color PortalBeamColor = new(0.85f, 0.6f, 1f, 0.6f);
    static readonly Color DustColor = new(0.58f, 0.48f, 0.36f, 0.5f);
    // Light against the column, so that they show through its glow.
    static readonly Color PortalMoteColor = new(1f, 0.85f, 1f, 1f);

    const int DustPuffs = 7;

    /// <summary>Builds the enemy side on the given walkable floor, which then can no longer change.</summary>
    public static QV_SafeSpawner Build(Vector3 centre, float arenaRadius, NavFloor floor)
    {
        NavMesh.SetFloor(floor);

        var go = new GameObject("Enemy Spawner");
        go.transform.position = centre;
        // Asleep while set up, so the spawner wakes with its templates in place, as a designed scene would have it.
        go.SetActive(false);
        QV_SafeSpawner spawner = go.AddComponent<QV_SafeSpawner>();
        spawner.arenaRadius = arenaRadius;
        spawner.groundPrefabs = new List<GameObject?> { EnemyTemplates.CreateGroundTemplate() };
        spawner.airPrefabs = new List<GameObject?> { EnemyTemplates.CreateFlyerTemplate() };
        spawner.portalPrefab = PortalTemplate();
        spawner.dustPrefab = DustTemplate();
        go.SetActive(true);
        KeepCopiesReady(spawner);
        return spawner;
    }

    // Enough copies for a full arena (5 + 5 by default) with as many again dying or just gone, and for the effects
    // of a busy fight; copies beyond these are made when needed and kept too.
    const int EnemyCopies = 10;
    // A completed combo lands its bonus as a second hit in the strike's frame, so a fight keeps more sparks alive than hits.
    const int HitSparkCopies = 24;
    const int EffectCopies = 4;
    // Punches on raised guards come in flurries too: both fists at three a second, and each spark stays out of use
    // for the reuse delay after its quarter second, so a flurry keeps about twenty in play.
    const int ParrySparkCopies = 24;
    // Each of a full arena's ground casters holds a glow for its 1.2 s cast and may start the next one 3.5 s after
    // the last, before the glow it let go can come back: two each.
    const int CastGlowCopies = 10;
    // A bolt is held for its 1.2 s cast and flies up to 3 s, and then stays out of use for the reuse delay, while
    // its caster may cast again every 3.5 s: up to three each for a full arena of ground casters.
    const int ProjectileCopies = 16;

    /// <summary>Builds the copies a match uses ahead of it, while the arena loads, so that spawns and hits allocate nothing.</summary>
    static void KeepCopiesReady(QV_SafeSpawner spawner)
    {
        KeepEnemyCopies(spawner.groundPrefabs);
        KeepEnemyCopies(spawner.airPrefabs);
        Keep(spawner.portalPrefab, EffectCopies);
        Keep(spawner.dustPrefab, EffectCopies);
    }

    static void KeepEnemyCopies(List<GameObject?>? templates)
    {
        if (templates is null)
            return;
        foreach (GameObject? template in templates)
        {
            if (template is null)
                continue;
            Keep(template, EnemyCopies);
            QV_Character? character = template.GetComponent<QV_Character>();
            Keep(character?.vfxHit, HitSparkCopies);
            Keep(character?.parryVfx, ParrySparkCopies);
            QV_EnemyAI? ai = template.GetComponent<QV_EnemyAI>();
            Keep(ai?.castVfx, CastGlowCopies);
            Keep(ai?.magicPrefab, ProjectileCopies);
            Keep(ProjectileTemplates.BurstOf(ai?.magicPrefab), ProjectileCopies);
            Keep(ai?.explosionPrefab, EffectCopies);
        }
    }

    static void Keep(GameObject? template, int count)
    {
        if (template is not null)
            EngineObject.Prewarm(template, count);
    }

    /// <summary>A swirling purple column over a glowing floor disc that opens quickly and turns while the enemy grows out of it.</summary>
    public static GameObject PortalTemplate()
    {
        GameObject root = GameObject.CreateTemplate("QV_Portal");
        root.recycleCopies = true;
        GrowingEffect grow = root.AddComponent<GrowingEffect>();
        grow.startScale = new Vector3(0.05f, 0.05f, 0.05f);
        grow.endScale = Vector3.One;
        grow.growSeconds = 0.4f;
        grow.spinDegreesPerSecond = 200f;
        Part(root.transform, "Portal Disc", PrimitiveType.Cylinder, new Vector3(0f, 0.02f, 0f), new Vector3(2.2f, 0.01f, 2.2f), PortalColor);
        Part(root.transform, "Portal Column", PrimitiveType.Cylinder, new Vector3(0f, 1.2f, 0f), new Vector3(1.3f, 1.2f, 1.3f), PortalGlowColor);
        // A thin bright beam far above the heads, seen from across the arena over the fight.
        Part(root.transform, "Portal Beam", PrimitiveType.Cylinder, new Vector3(0f, 4f, 0f), new Vector3(0.3f, 4f, 0.3f), PortalBeamColor);
        // Off-centre so that the turning of the effect can be seen.
        Part(root.transform, "Portal Spark", PrimitiveType.Cube, new Vector3(0.75f, 1.6f, 0f), new Vector3(0.15f, 0.15f, 0.15f), PortalColor);
        Part(root.transform, "Portal Spark", PrimitiveType.Cube, new Vector3(-0.75f, 0.8f, 0f), new Vector3(0.15f, 0.15f, 0.15f), PortalColor);
        ParticleSystem motes = ParticleEffects.AddGlow(root.transform, "Portal Motes", PortalMoteColor, 0.9f, 0.16f);
        // Facing up: the cone carries the motes up the column from its floor disc.
        motes.transform.localRotation = Quaternion.Euler(-90f, 0f, 0f);
        motes.shape = ParticleSystemShape.Cone;
        motes.shapeAngle = 8f;
        motes.startSpeed = new ParticleRange(0.8f, 1.8f);
        motes.startLifetime = new ParticleRange(0.8f, 1.3f);
        motes.looping = true;
        motes.rateOverTime = 80f;
        // They fade as they rise, but stay big enough to be seen near the top of the column.
        motes.sizeOverLifetimeEnd = 0.7f;
        motes.maxParticles = 128;
        return root;
    }

    /// <summary>A ring of flattened brown puffs that swells and spreads over the rise.</summary>
    public static GameObject DustTemplate()
    {
        GameObject root = GameObject.CreateTemplate("QV_Dust");
        root.recycleCopies = true;
        GrowingEffect grow = root.AddComponent<GrowingEffect>();
        grow.startScale = new Vector3(0.3f, 0.3f, 0.3f);
        grow.endScale = new Vector3(1.8f, 1.3f, 1.8f);
        grow.growSeconds = 1.5f;
        grow.spinDegreesPerSecond = 40f;
        Part(root.transform, "Dust Puff", PrimitiveType.Sphere, new Vector3(0f, 0.15f, 0f), new Vector3(1f, 0.5f, 1f), DustColor);
        for (int i = 0; i < DustPuffs - 1; i++)
        {
            float a = i * (2f * MathF.PI / (DustPuffs - 1));
            var at = new Vector3(MathF.Cos(a) * 0.6f, 0.25f, MathF.Sin(a) * 0.6f);
            Part(root.transform, "Dust Puff", PrimitiveType.Sphere, at, new Vector3(0.7f, 0.55f, 0.7f), DustColor);
        }
        ParticleSystem motes = ParticleEffects.AddBurst(root.transform, "Dust Motes", DustColor, 30, 1.2f, 0.35f, 1.4f);
        motes.blend = ParticleSystemBlend.Alpha;
        motes.gravityModifier = -0.05f;
        motes.sizeOverLifetimeEnd = 1.8f;
        return root;
    }

    // Effects are seen through, not collided with: a mesh and a material, never a collider.
    static void Part(Transform parent, string name, PrimitiveType shape, Vector3 position, Vector3 scale, Color color)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(shape);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material("Unlit/Transparent") { color = color };
    }
}

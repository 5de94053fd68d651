using QvArena.Engine.Rendering;

namespace QvArena.Game.Scenes;

/// <summary>The arena's weapons: a sword and an axe as templates, a rack of four around the player and drops from the sky.</summary>
/// <remarks>
/// The rack places each slot's weapon lying flat, a metre above the player's feet, at a jittered angle and a random
/// heading; so every slot gets a wooden stand there whose tray, wide and long enough for any of those, catches it
/// at hand height instead of the floor. Later weapons come back around wherever the player then stands, where
/// there is no stand.
/// </remarks>
internal static class ArenaWeapons
{
    static readonly Color Steel = new(0.78f, 0.8f, 0.85f);
    static readonly Color Leather = new(0.38f, 0.22f, 0.12f);
    static readonly Color Brass = new(0.8f, 0.62f, 0.25f);
    static readonly Color Wood = new(0.55f, 0.38f, 0.2f);

    // Four rack slots, one thrown or broken and waiting out its reuse delay, and one drop: enough copies of each.
    const int CopiesPerWeapon = 4;

    /// <summary>Builds the templates, the rack with its stands and the dropper; returns the rack.</summary>
    public static GameObject Build(Vector3 centre, float arenaRadius)
    {
        GameObject sword = CreateSword();
        GameObject axe = CreateAxe();
        EngineObject.Prewarm(sword, CopiesPerWeapon);
        EngineObject.Prewarm(axe, CopiesPerWeapon);

        var rack = new GameObject("Weapon Rack");
        rack.transform.position = centre;
        QV_WeaponRack slots = rack.AddComponent<QV_WeaponRack>();
        slots.weaponPrefabs = [sword, axe, sword, axe];
        for (int i = 0; i < Slots; i++)
            Stand(rack.transform, i * 360f / Slots, RackRadius, RackHeight);

        var drops = new GameObject("Weapon Dropper");
        drops.transform.position = centre;
        QV_WeaponDropper dropper = drops.AddComponent<QV_WeaponDropper>();
        dropper.prefabs = [sword, axe];
        dropper.arenaRadius = arenaRadius;
        return rack;
    }

    /// <summary>Lets a body walk through the stands' slabs, which reach past the frames it sees.</summary>
    public static void LetThrough(GameObject rack, Collider body)
    {
        var slabs = new List<BoxCollider>();
        rack.GetComponentsInChildren(slabs);
        for (int i = 0; i < slabs.Count; i++)
        {
            if (slabs[i].name == SlabName)
                PhysicsWorld.IgnoreCollision(slabs[i], body);
        }
    }

    // The weapons come to rest on a slab wider than any of them can reach past its placing point: one lying across
    // the slab's edge is thrown off by the contact there. Along the ring the slot's angle jitter moves a weapon by up
    // to 0.62 m, and a sword reaches 0.83 m from its grip either way. The stand drawn around the slab is smaller, so
    // that the stands leave wide ways between them; a weapon's tip may then stick out past the frame, as on a table.
    // Walkers are kept off the frame, not the slab: the ways between the stands stay open.
    static readonly Vector3 SlabSize = new(3.2f, 0.25f, 1.8f);
    static readonly Vector2 FrameSize = new(2f, 1.1f);
    // How far below the placing height the slab's top lies: the weapon settles after a short drop.
    const float SlabDrop = 0.12f;
    const float Beam = 0.06f;
    const float SlatGap = 0.25f;
    // The rack's slot ring, which the stands stand on: its default radius and height.
    const float RackRadius = 3f;
    const float RackHeight = 1f;
    const int Slots = 4;
    const string SlabName = "Stand Slab";
    const string FrameName = "Stand Frame";

    /// <summary>Marks the stands' frames as obstacles on the walkable floor, so that enemies walk around them.</summary>
    public static void AddStandObstacles(NavFloor floor, Vector3 centre)
    {
        for (int i = 0; i < Slots; i++)
        {
            float angle = i * 360f / Slots;
            float radians = angle * Mathf.Deg2Rad;
            Vector3 at = centre + new Vector3(RackRadius * MathF.Cos(radians), 0f, RackRadius * MathF.Sin(radians));
            floor.AddBoxObstacle(at, new Vector3(FrameSize.X, 1f, FrameSize.Y), 90f - angle);
        }
    }

    // One slot's stand: a solid slab that catches the weapon, drawn as an open frame of beams and slats on four legs.
    static void Stand(Transform rack, float angleDegrees, float radius, float height)
    {
        float radians = angleDegrees * Mathf.Deg2Rad;
        var stand = new GameObject("Rack Stand", rack) { tag = "Environment" };
        stand.transform.localPosition = new Vector3(radius * MathF.Cos(radians), 0f, radius * MathF.Sin(radians));
        // Local z points away from the ring's centre, local x runs along the ring.
        stand.transform.localRotation = Quaternion.Euler(0f, 90f - angleDegrees, 0f);
        Transform t = stand.transform;

        float top = height - SlabDrop;
        // The slab reaches past the frame it hides in, so rays pass through it: a look at a weapon on the stand
        // must land on the weapon, not on the unseen edge in front of it.
        var slab = new GameObject(SlabName, t) { tag = "Environment", layer = LayerMask.NameToLayer("Ignore Raycast") };
        slab.transform.localPosition = new Vector3(0f, top - SlabSize.Y * 0.5f, 0f);
        slab.AddComponent<BoxCollider>().size = SlabSize;
        // The frame itself stops the player's body, which passes through the slab; rays pass through it too.
        var frame = new GameObject(FrameName, t) { tag = "Environment", layer = LayerMask.NameToLayer("Ignore Raycast") };
        frame.transform.localPosition = new Vector3(0f, top * 0.5f, 0f);
        frame.AddComponent<BoxCollider>().size = new Vector3(FrameSize.X + Beam, top, FrameSize.Y + Beam);

        float halfL = FrameSize.X * 0.5f;
        float halfD = FrameSize.Y * 0.5f;
        float beamY = top - Beam * 0.5f;
        SceneProps.Box("Beam Front", t, new Vector3(0f, beamY, -halfD), new Vector3(FrameSize.X, Beam, Beam), Wood);
        SceneProps.Box("Beam Back", t, new Vector3(0f, beamY, halfD), new Vector3(FrameSize.X, Beam, Beam), Wood);
        SceneProps.Box("Beam Left", t, new Vector3(-halfL, beamY, 0f), new Vector3(Beam, Beam, FrameSize.Y), Wood);
        SceneProps.Box("Beam Right", t, new Vector3(halfL, beamY, 0f), new Vector3(Beam, Beam, FrameSize.Y), Wood);
        for (float x = -halfL + SlatGap; x < halfL - SlatGap * 0.5f; x += SlatGap)
            SceneProps.Box("Slat", t, new Vector3(x, beamY, 0f), new Vector3(Beam * 0.7f, Beam * 0.7f, FrameSize.Y), Wood);
        for (int corner = 0; corner < 4; corner++)
        {
            float x = (corner % 2 == 0 ? -1f : 1f) * halfL;
            float z = (corner < 2 ? -1f : 1f) * halfD;
            SceneProps.Box("Leg", t, new Vector3(x, (top - Beam) * 0.5f, z), new Vector3(Beam, top - Beam, Beam), Leather);
        }
    }

    /// <summary>A straight sword: the grip at the origin, the blade along +z.</summary>
    public static GameObject CreateSword()
    {
        GameObject root = Template("QV_Sword", "sword", new Vector3(0f, 0f, 0.33f), new Vector3(0.2f, 0.05f, 1f));
        var steel = new Material(Shader.DefaultLit) { name = "QV_SwordSteel", color = Steel };
        Part(root.transform, "Grip", PrimitiveType.Cylinder, Vector3.Zero, Quaternion.Euler(90f, 0f, 0f),
            new Vector3(0.035f, 0.09f, 0.035f), new Material(Shader.DefaultLit) { name = "QV_SwordGrip", color = Leather });
        Part(root.transform, "Guard", PrimitiveType.Cube, new Vector3(0f, 0f, 0.1f), Quaternion.Identity,
            new Vector3(0.2f, 0.03f, 0.035f), new Material(Shader.DefaultLit) { name = "QV_SwordGuard", color = Brass });
        Part(root.transform, "Blade", PrimitiveType.Cube, new Vector3(0f, 0f, 0.48f), Quaternion.Identity,
            new Vector3(0.05f, 0.012f, 0.75f), steel);
        return root;
    }

    /// <summary>A one-handed axe: the handle from the origin along +z, the head at its end off to +x.</summary>
    public static GameObject CreateAxe()
    {
        GameObject root = Template("QV_Axe", "axe", new Vector3(0.05f, 0f, 0.2f), new Vector3(0.26f, 0.05f, 0.7f));
        Part(root.transform, "Handle", PrimitiveType.Cylinder, new Vector3(0f, 0f, 0.2f), Quaternion.Euler(90f, 0f, 0f),
            new Vector3(0.035f, 0.32f, 0.035f), new Material(Shader.DefaultLit) { name = "QV_AxeHandle", color = Wood });
        Part(root.transform, "Head", PrimitiveType.Cube, new Vector3(0.08f, 0f, 0.44f), Quaternion.Identity,
            new Vector3(0.18f, 0.025f, 0.14f), new Material(Shader.DefaultLit) { name = "QV_AxeHead", color = Steel });
        return root;
    }

    // One solid box on the root decides contacts; the parts only draw.
    static GameObject Template(string name, string profileID, Vector3 boxCentre, Vector3 boxSize)
    {
        GameObject root = GameObject.CreateTemplate(name);
        // Picked up, thrown, broken and replaced all through a match: destroyed copies come back as new ones.
        root.recycleCopies = true;
        root.tag = "Weapon";
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.mass = 1.5f;
        BoxCollider box = root.AddComponent<BoxCollider>();
        box.center = boxCentre;
        box.size = boxSize;
        root.AddComponent<QV_GrabInteractable>();
        // Before the strike component: its speed is then measured where the hand really put the weapon this frame.
        root.AddComponent<QV_MagneticGrab>();
        QV_WeaponDamage strike = root.AddComponent<QV_WeaponDamage>();
        strike.profileID = profileID;
        strike.strikeType = QV_WeaponDamage.StrikeType.GenericWeapon;
        BlobShadow.Add(root.transform, 0.3f);
        return root;
    }

    static void Part(Transform parent, string name, PrimitiveType shape, Vector3 position, Quaternion rotation, Vector3 scale, Material material)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        go.transform.localRotation = rotation;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(shape);
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }
}

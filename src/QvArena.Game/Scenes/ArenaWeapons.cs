using QvArena.Engine.Rendering;

namespace QvArena.Game.Scenes;

/// <summary>The arena's weapons: a sword and an axe as templates, a rack of four around the player and drops from the sky.</summary>
internal static class ArenaWeapons
{
    static readonly Color Steel = new(0.78f, 0.8f, 0.85f);
    static readonly Color Leather = new(0.38f, 0.22f, 0.12f);
    static readonly Color Brass = new(0.8f, 0.62f, 0.25f);
    static readonly Color Wood = new(0.55f, 0.38f, 0.2f);

    // Four rack slots, one thrown or broken and waiting out its reuse delay, and one drop: enough copies of each.
    const int CopiesPerWeapon = 4;

    public static void Build(Vector3 centre, float arenaRadius)
    {
        GameObject sword = CreateSword();
        GameObject axe = CreateAxe();
        EngineObject.Prewarm(sword, CopiesPerWeapon);
        EngineObject.Prewarm(axe, CopiesPerWeapon);

        var rack = new GameObject("Weapon Rack");
        rack.transform.position = centre;
        rack.AddComponent<QV_WeaponRack>().weaponPrefabs = [sword, axe, sword, axe];

        var drops = new GameObject("Weapon Dropper");
        drops.transform.position = centre;
        QV_WeaponDropper dropper = drops.AddComponent<QV_WeaponDropper>();
        dropper.prefabs = [sword, axe];
        dropper.arenaRadius = arenaRadius;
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

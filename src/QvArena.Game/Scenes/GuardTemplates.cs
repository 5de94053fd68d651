using QvArena.Engine.Rendering;

namespace QvArena.Game.Scenes;

/// <summary>The player's guard visuals as content: see-through pads along the forearms and shins.</summary>
/// <remarks>
/// A hit zone stretches its guard to the limb's length on all three axes, so a template is modelled one unit long,
/// from the near bone (its origin) towards the far one, along the direction the avatar model's limb takes in its
/// bone's own space: outward along x for the arms, down along y for the legs.
/// </remarks>
public static class GuardTemplates
{
    static readonly Color PadColor = new(0.45f, 0.8f, 1f, 0.45f);

    // Share of the limb the pad covers, and its thickness as a share of the limb's length.
    const float Cover = 0.72f;
    const float ForearmThickness = 0.42f;
    const float ShinThickness = 0.3f;

    public static GameObject Forearm(bool left) => Pad(left ? "QV_GuardForearmL" : "QV_GuardForearmR", left ? -Vector3.UnitX : Vector3.UnitX, ForearmThickness);

    public static GameObject Shin(bool left) => Pad(left ? "QV_GuardShinL" : "QV_GuardShinR", -Vector3.UnitY, ShinThickness);

    static GameObject Pad(string name, Vector3 along, float thickness)
    {
        GameObject root = GameObject.CreateTemplate(name);
        var pad = new GameObject("Pad", root.transform);
        // The capsule's long axis is its y; it is two units long at scale 1.
        pad.transform.localRotation = Quaternion.FromToRotation(Vector3.UnitY, along);
        pad.transform.localPosition = along * 0.5f;
        pad.transform.localScale = new Vector3(thickness, Cover * 0.5f, thickness);
        pad.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Capsule);
        pad.AddComponent<MeshRenderer>().sharedMaterial = new Material("Unlit/Transparent") { name = name + "Material", color = PadColor };
        return root;
    }
}

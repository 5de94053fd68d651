using QvArena.Engine.Rendering;

namespace QvArena.Game;

/// <summary>The pieces procedural models are dressed with: primitives hung on bones, and capsules from bone to bone.</summary>
internal static class ModelParts
{
    /// <summary>The bone of a skeleton built with the engine's humanoid builder (bones are named after the humanoid set).</summary>
    public static Transform Bone(Transform root, HumanBodyBones bone) => root.FindDeep(bone.ToString())!;

    /// <summary>A capsule from one bone's origin to another's, hung on the first so that it follows its turns.</summary>
    public static void Limb(Transform from, Transform to, float radius, Material material, string name)
    {
        Vector3 offset = from.InverseTransformPoint(to.position);
        float length = offset.Length();
        if (length < 1e-5f)
            return;
        Quaternion along = Quaternion.FromToRotation(Vector3.up, offset / length);
        float width = radius * 2f;
        Primitive(PrimitiveType.Capsule, name, from, offset * 0.5f, along, new Vector3(width, length * 0.5f, width), material);
    }

    /// <summary>A primitive with a shared material, placed in its parent's space (at the root when there is none).</summary>
    public static GameObject Primitive(PrimitiveType type, string name, Transform? parent, Vector3 localPosition, Quaternion localRotation,
        Vector3 localScale, Material material)
    {
        GameObject go = GameObject.CreatePrimitive(type);
        go.name = name;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = material;
        if (parent is not null)
            go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.transform.localRotation = localRotation;
        go.transform.localScale = localScale;
        return go;
    }
}

using System.Numerics;
using QvArena.Engine.Core;

namespace QvArena.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    // Room for a full arena from the start (the scene, its enemies and effects at their peak): a registry that
    // grows in the middle of a match allocates there.
    static readonly List<MeshRenderer> all = new(512);

    /// <summary>Every enabled renderer on an active object, in the order they were enabled; the drawing backend walks it.</summary>
    public static IReadOnlyList<MeshRenderer> All => all;

    /// <summary>The world box of the mesh's local bounds under the object's transform; a point at the object without a mesh.</summary>
    public override Bounds bounds
    {
        get
        {
            MeshFilter? filter = GetComponent<MeshFilter>();
            Mesh? mesh = filter?.sharedMesh;
            Matrix4x4 m = transform.localToWorldMatrix;
            if (mesh is null)
                return new Bounds(m.Translation, Vector3.Zero);
            Bounds local = mesh.bounds;
            // A box's image under a linear map is boxed by the absolute matrix applied to the half-size.
            Vector3 e = local.extents;
            Vector3 center = Vector3.Transform(local.center, m);
            var extents = new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            return new Bounds { center = center, extents = extents };
        }
    }

    protected internal override void OnEnable() => RenderingSystem.Register(all, this);

    protected internal override void OnDisable() => all.Remove(this);

    internal static void ResetRegistry() => all.Clear();
}

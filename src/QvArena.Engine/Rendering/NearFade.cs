using System.Numerics;
using QvArena.Engine.Core;

namespace QvArena.Engine.Rendering;

/// <summary>How much of a mesh a camera shows by its distance from the eye: a headset never shows the inside of a mesh around the eye.</summary>
/// <remarks>
/// A mesh whose nearest point is within <see cref="FadeStart"/> of the eye fades toward nothing, and within
/// <see cref="Cut"/> it is not drawn, as VR renderers do. The camera's own rig (the objects under the camera's root:
/// the player's avatar, hands and what they hold) is exempt, since it is always close and drawn from the outside.
/// The distance is to the mesh's own box in its own frame, so a long limb at an angle is not taken for a cube around it.
/// </remarks>
public static class NearFade
{
    /// <summary>Nearer than this to the eye, in metres, a mesh is not drawn.</summary>
    public const float Cut = 0.12f;

    /// <summary>From this distance in, in metres, a mesh fades toward the cut.</summary>
    public const float FadeStart = 0.3f;

    /// <summary>1 to draw a renderer in full, 0 not to draw it, between for the share of its colour's opacity to keep.</summary>
    public static float Factor(Transform eye, MeshRenderer renderer, Mesh mesh)
    {
        Transform own = eye.root;
        if (own != eye && renderer.transform.IsChildOf(own))
            return 1f;
        Vector3 eyePosition = eye.position;
        // The world box is quick and never nearer than the mesh, so most renderers stop here.
        Bounds world = renderer.bounds;
        if (Vector3.Distance(eyePosition, Vector3.Clamp(eyePosition, world.min, world.max)) >= FadeStart)
            return 1f;
        float d = DistanceToMesh(eyePosition, renderer.transform.localToWorldMatrix, mesh);
        if (d >= FadeStart)
            return 1f;
        return Math.Clamp((d - Cut) / (FadeStart - Cut), 0f, 1f);
    }

    static float DistanceToMesh(Vector3 point, Matrix4x4 localToWorld, Mesh mesh)
    {
        if (!Matrix4x4.Invert(localToWorld, out Matrix4x4 worldToLocal))
            return float.PositiveInfinity;
        Vector3 local = Vector3.Transform(point, worldToLocal);
        Bounds box = mesh.bounds;
        Vector3 closest = Vector3.Transform(Vector3.Clamp(local, box.min, box.max), localToWorld);
        return Vector3.Distance(point, closest);
    }
}

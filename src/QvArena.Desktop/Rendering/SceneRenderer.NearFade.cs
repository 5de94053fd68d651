using System.Numerics;
using EngineCamera = QvArena.Engine.Rendering.Camera;
using EngineMesh = QvArena.Engine.Rendering.Mesh;
using MeshRenderer = QvArena.Engine.Rendering.MeshRenderer;
using Transform = QvArena.Engine.Core.Transform;

namespace QvArena.Desktop.Rendering;

// A headset never shows the inside of a mesh around the eye: a body that comes that close fades out, and one
// closer still is not drawn, as VR renderers do. The player's own rig (avatar, hands, what they hold) is exempt,
// since it is always close and is drawn from the outside anyway.
public sealed partial class SceneRenderer
{
    /// <summary>Nearer than this to the eye, a mesh is not drawn, in metres.</summary>
    const float NearCut = 0.12f;

    /// <summary>From this distance in, a mesh fades toward the cut, in metres.</summary>
    const float NearFadeStart = 0.3f;

    /// <summary>How much of a renderer to show from a camera: 1 in full, 0 not at all, between while it fades.</summary>
    static float NearFade(EngineCamera cam, MeshRenderer renderer, EngineMesh mesh)
    {
        Transform eye = cam.transform;
        Transform own = eye.root;
        if (own != eye && renderer.transform.IsChildOf(own))
            return 1f;
        Vector3 eyePosition = eye.position;
        // The world box is quick and never nearer than the mesh, so most renderers stop here.
        if (DistanceToBox(eyePosition, renderer.bounds.min, renderer.bounds.max) >= NearFadeStart)
            return 1f;
        float d = DistanceToMesh(eyePosition, renderer.transform.localToWorldMatrix, mesh);
        if (d >= NearFadeStart)
            return 1f;
        return Math.Clamp((d - NearCut) / (NearFadeStart - NearCut), 0f, 1f);
    }

    static float DistanceToBox(Vector3 point, Vector3 min, Vector3 max) => Vector3.Distance(point, Vector3.Clamp(point, min, max));

    // The distance to the mesh's own box in its own frame, so a long thin limb at an angle is not taken for a cube around it.
    static float DistanceToMesh(Vector3 point, Matrix4x4 localToWorld, EngineMesh mesh)
    {
        if (!Matrix4x4.Invert(localToWorld, out Matrix4x4 worldToLocal))
            return float.PositiveInfinity;
        Vector3 local = Vector3.Transform(point, worldToLocal);
        Vector3 min = mesh.bounds.min, max = mesh.bounds.max;
        Vector3 closest = Vector3.Transform(Vector3.Clamp(local, min, max), localToWorld);
        return Vector3.Distance(point, closest);
    }
}

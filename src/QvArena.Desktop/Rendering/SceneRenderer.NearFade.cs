using EngineCamera = QvArena.Engine.Rendering.Camera;
using EngineMesh = QvArena.Engine.Rendering.Mesh;
using MeshRenderer = QvArena.Engine.Rendering.MeshRenderer;

namespace QvArena.Desktop.Rendering;

// A headset never shows the inside of a mesh around the eye: what comes that close fades out, and closer still is cut.
public sealed partial class SceneRenderer
{
    static float NearFade(EngineCamera cam, MeshRenderer renderer, EngineMesh mesh) =>
        QvArena.Engine.Rendering.NearFade.Factor(cam.transform, renderer, mesh);
}

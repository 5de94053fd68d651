using EngineCamera = QvArena.Engine.Rendering.Camera;

namespace QvArena.Desktop.Rendering;

public sealed partial class SceneRenderer
{
    // The dome needs only to lie between the clip planes; a little inside the far one leaves room for rounding.
    const float SkyRadiusOfFar = 0.9f;

    void DrawSky(EngineCamera cam)
    {
        float radius = MathF.Max(cam.farClipPlane * SkyRadiusOfFar, cam.nearClipPlane * 4f);
        sky.Draw(RaylibSpace.ToRaylib(cam.transform.position), radius);
    }
}

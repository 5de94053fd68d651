using System.Numerics;
using Raylib_cs;
using EngineCamera = QvArena.Engine.Rendering.Camera;

namespace QvArena.Desktop.Rendering;

public sealed partial class SceneRenderer
{
    // The dome needs only to lie between the clip planes; a little inside the far one leaves room for rounding.
    const float SkyRadiusOfFar = 0.9f;

    unsafe void DrawSky(EngineCamera cam)
    {
        MaterialMap* albedo = &surface.Maps[(int)MaterialMapIndex.Albedo];
        albedo->Color = Color.White;
        albedo->Texture = whiteTexture;
        lit?.SetSurface(false, new Vector4(1f, 1f, 0f, 0f));
        float radius = MathF.Max(cam.farClipPlane * SkyRadiusOfFar, cam.nearClipPlane * 4f);
        sky.Draw(RaylibSpace.ToRaylib(cam.transform.position), radius, surface);
    }
}

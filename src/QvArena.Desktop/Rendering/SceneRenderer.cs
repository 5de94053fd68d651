using System.Numerics;
using QvArena.Desktop.Input;
using QvArena.Desktop.UI;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using Raylib_cs;
using CameraClearFlags = QvArena.Engine.Rendering.CameraClearFlags;
using EngineCamera = QvArena.Engine.Rendering.Camera;
using EngineColor = QvArena.Engine.Rendering.Color;
using EngineMaterial = QvArena.Engine.Rendering.Material;
using EngineMesh = QvArena.Engine.Rendering.Mesh;
using EngineRenderTexture = QvArena.Engine.Rendering.RenderTexture;
using EngineTexture = QvArena.Engine.Rendering.Texture;
using Light = QvArena.Engine.Rendering.Light;
using LightType = QvArena.Engine.Rendering.LightType;
using MeshFilter = QvArena.Engine.Rendering.MeshFilter;
using MeshRenderer = QvArena.Engine.Rendering.MeshRenderer;
using PassthroughLayer = QvArena.Engine.XR.PassthroughLayer;

namespace QvArena.Desktop.Rendering;

/// <summary>Draws the engine's world into the Raylib window, from the frame's Render slot.</summary>
/// <remarks>
/// Each frame: cameras that target a render texture draw into it first; then the main camera draws to the
/// screen (opaque renderers, the sky's horizon band where they left gaps, then transparent renderers and particles
/// sorted far to near, which test depth but write none, then world-space canvases, those drawn over the scene last),
/// with the passthrough stand-in under a transparent clear colour; screen-space canvases, the help overlay and, while
/// a scene loads, the loading line go on top, and a pending screenshot reads the finished picture before the buffers
/// swap.
/// Running in the Render slot puts this after LateUpdate and tracked poses but before deferred destruction,
/// so an object destroyed this frame is still drawn once, as the engine's other services see it.
/// </remarks>
public sealed partial class SceneRenderer : IDisposable
{
    // With the sun: a cool sky above and a warm, darker bounce from the floor, so no lit side goes black.
    static readonly Vector3 SkyAmbient = new(0.42f, 0.46f, 0.55f);
    static readonly Vector3 GroundAmbient = new(0.3f, 0.27f, 0.25f);
    static readonly Vector3 AmbientAloneAbove = new(0.85f, 0.85f, 0.85f);
    static readonly Vector3 AmbientAloneBelow = new(0.6f, 0.6f, 0.6f);

    readonly MeshCache meshes = new();
    readonly TextureCache textures = new();
    readonly LitShader? lit;
    readonly SkyDome sky = new();
    readonly Action<float> drawSystem;
    Raylib_cs.Material surface;
    Texture2D whiteTexture;
    int frame;
    string? screenshotPath;

    public SceneRenderer()
    {
        lit = LitShader.TryLoad();
        surface = Raylib.LoadMaterialDefault();
        if (lit is not null)
            surface.Shader = lit.Shader;
        whiteTexture = new Texture2D
        {
            Id = Rlgl.GetTextureIdDefault(),
            Width = 1,
            Height = 1,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        drawSystem = Draw;
    }

    /// <summary>Puts the drawing into the frame's Render slot; call again after every world reset.</summary>
    public void Install() => World.AddSystem(FramePhase.Render, drawSystem);

    /// <summary>Writes a PNG of the next drawn frame to a path.</summary>
    public void CaptureNextFrame(string path) => screenshotPath = path;

    /// <summary>Draws the world as it stands, outside a frame: for a last picture after the loop has ended.</summary>
    public void Redraw() => Draw(0f);

    void Draw(float unscaledDelta)
    {
        frame++;
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        EngineCamera.SetScreenSize(width, height);

        // World canvases go into their own targets first; every view below then shows them.
        CanvasDrawer.PrepareWorldCanvases();
        DrawRenderTextureCameras();

        Raylib.BeginDrawing();
        try
        {
            EngineCamera? main = EngineCamera.main;
            if (main is not null && main.targetTexture is null)
                DrawView(main, true);
            else
                Raylib.ClearBackground(Color.Black);

            CanvasDrawer.DrawScreenCanvases(width, height);
            HelpOverlay.Draw(width, height);
            LoadingOverlay.Draw(width, height);

            if (screenshotPath is not null)
                WriteScreenshot(screenshotPath);
        }
        finally
        {
            Raylib.EndDrawing();
        }

        if (frame % 120 == 0)
        {
            meshes.Sweep(frame);
            textures.Sweep(frame);
        }
    }

    void DrawRenderTextureCameras()
    {
        IReadOnlyList<EngineCamera> cameras = EngineCamera.All;
        for (int i = 0; i < cameras.Count; i++)
        {
            EngineCamera cam = cameras[i];
            EngineRenderTexture? target = cam.targetTexture;
            if (!cam.isActiveAndEnabled || target is null || !target.IsAlive)
                continue;
            if (!textures.TryGetTarget(target, frame, out RenderTexture2D rt))
                continue;
            Raylib.BeginTextureMode(rt);
            DrawView(cam, false);
            Raylib.EndTextureMode();
        }
    }

    void DrawView(EngineCamera cam, bool onScreen)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                EngineColor bg = cam.backgroundColor;
                // The headset composites passthrough under the screen only; a texture view keeps its own clear.
                PassthroughLayer? room = onScreen ? PassthroughLayer.current : null;
                if (room is null)
                    bg.a = 1f;
                else
                    bg = room.Composite(bg);
                Raylib.ClearBackground(RaylibSpace.ToRaylib(bg));
                break;
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(SkyDome.Above);
                break;
            default:
                // Nothing was drawn before this view, so keeping the old picture would show stale frames.
                Raylib.ClearBackground(Color.Black);
                break;
        }

        Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        Camera3D view = RaylibSpace.ToCamera3D(cam);
        Raylib.BeginMode3D(view);
        SetLight();
        DrawRenderers(cam);
        // After the opaque surfaces, so that the sky colours only what they leave uncovered.
        if (cam.clearFlags == CameraClearFlags.Skybox)
            DrawSky(cam);
        // See-through surfaces test depth but write none: two of them at one depth (shadows that overlap on the
        // floor) then blend instead of speckling, and one never hides another drawn after it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawTransparent(cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        CanvasDrawer.DrawWorldCanvases(view, cam.cullingMask);
        Raylib.EndMode3D();
    }

    void SetLight()
    {
        if (lit is null)
            return;
        IReadOnlyList<Light> lights = Light.All;
        for (int i = 0; i < lights.Count; i++)
        {
            Light light = lights[i];
            if (!light.isActiveAndEnabled || light.type != LightType.Directional)
                continue;
            EngineColor c = light.color * light.intensity;
            Vector3 direction = Vector3.Normalize(RaylibSpace.ToRaylib(light.transform.forward));
            lit.SetLight(direction, new Vector3(c.r, c.g, c.b), SkyAmbient, GroundAmbient);
            return;
        }
        lit.SetLight(-Vector3.UnitY, Vector3.Zero, AmbientAloneAbove, AmbientAloneBelow);
    }

    // One walk over the renderers: opaque ones are drawn at once, see-through ones are kept for the sorted pass.
    void DrawRenderers(EngineCamera cam)
    {
        IReadOnlyList<MeshRenderer> renderers = MeshRenderer.All;
        int mask = cam.cullingMask;
        Vector3 eye = cam.transform.position;
        Vector3 forward = cam.transform.forward;
        transparentCount = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            if (!TryPrepare(cam, r, mask, out EngineMaterial? material, out Raylib_cs.Mesh gpuMesh, out float fade, out bool transparent))
                continue;
            if (transparent)
                KeepTransparent(new TransparentItem { renderer = r, material = material, gpuMesh = gpuMesh, fade = fade },
                    Vector3.Dot(r.bounds.center - eye, forward));
            else
                DrawMeshRenderer(r, material, gpuMesh, fade);
        }
    }

    bool TryPrepare(EngineCamera cam, MeshRenderer renderer, int mask, out EngineMaterial? material, out Raylib_cs.Mesh gpuMesh, out float fade, out bool transparent)
    {
        material = null;
        gpuMesh = default;
        fade = 1f;
        transparent = false;
        if (!renderer.isActiveAndEnabled || (mask & (1 << renderer.gameObject.layer)) == 0)
            return false;
        EngineMesh? mesh = renderer.GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh is null || !mesh.IsAlive)
            return false;
        material = renderer.sharedMaterial;
        if (material is not null && !material.IsAlive)
            material = null;
        // A mesh close around the eye fades out and is drawn with the see-through surfaces while it does.
        fade = QvArena.Engine.Rendering.NearFade.Factor(cam.transform, renderer, mesh);
        if (fade <= 0f)
            return false;
        transparent = fade < 1f || (material is not null && (material.shader.isTransparent || material.color.a < 0.999f));
        return meshes.TryGet(mesh, frame, out gpuMesh);
    }

    unsafe void DrawMeshRenderer(MeshRenderer renderer, EngineMaterial? material, Raylib_cs.Mesh gpuMesh, float fade)
    {
        MaterialMap* albedo = &surface.Maps[(int)MaterialMapIndex.Albedo];
        // A renderer without a material shows magenta, so the gap is visible rather than silent.
        albedo->Color = material is null ? Color.Magenta : RaylibSpace.ToRaylib(material.color);
        albedo->Color.A = (byte)(albedo->Color.A * fade);
        EngineTexture? mainTexture = material?.mainTexture;
        albedo->Texture = mainTexture is not null && mainTexture.IsAlive && textures.TryGetTexture(mainTexture, frame, out Texture2D tex)
            ? tex
            : whiteTexture;
        if (lit is not null)
        {
            Vector2 scale = material?.mainTextureScale ?? Vector2.One;
            Vector2 offset = material?.mainTextureOffset ?? Vector2.Zero;
            lit.SetSurface(material is null || material.shader.isLit, new Vector4(scale.X, scale.Y, offset.X, offset.Y));
        }
        Raylib.DrawMesh(gpuMesh, surface, RaylibSpace.ModelMatrix(renderer.transform.localToWorldMatrix));
    }

    void WriteScreenshot(string path)
    {
        screenshotPath = null;
        // Shapes and text are batched; flush them so the read-back sees the whole picture.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null)
                Directory.CreateDirectory(folder);
            if (Raylib.ExportImage(image, path))
                Log.Info("Screenshot written to " + path);
            else
                Log.Error("Could not write the screenshot to " + path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        meshes.Dispose();
        textures.Dispose();
        sky.Dispose();
        lit?.Dispose();
        DisposeParticles();
    }
}

using System.Numerics;
using QvArena.Engine.Particles;
using Raylib_cs;
using EngineCamera = QvArena.Engine.Rendering.Camera;
using EngineColor = QvArena.Engine.Rendering.Color;
using EngineMaterial = QvArena.Engine.Rendering.Material;
using MeshRenderer = QvArena.Engine.Rendering.MeshRenderer;

namespace QvArena.Desktop.Rendering;

/// <summary>The transparent pass: see-through renderers and particle systems drawn together, the farthest first.</summary>
/// <remarks>
/// Particles are camera-facing quads with a soft round sprite, unlit, drawn without writing depth so that they
/// neither hide one another nor the see-through surfaces behind them. A whole system sorts as one item at its
/// object's position; within an alpha-blended system the particles sort too (additive ones add up in any order).
/// All sort buffers grow once and are reused, so the pass allocates nothing per frame.
/// </remarks>
public sealed partial class SceneRenderer
{
    const int SpriteSize = 32;

    // Quads sent per begin/end, well under the batch's vertex room, so the batch never overflows mid-primitive.
    const int QuadsPerBatch = 512;

    Texture2D particleSprite;
    bool spriteMade;
    float[] itemDepths = new float[64];
    TransparentItem[] items = new TransparentItem[64];
    float[] particleDepths = new float[256];
    int[] particleOrder = new int[256];

    struct TransparentItem
    {
        public MeshRenderer? renderer;
        public EngineMaterial? material;
        public Raylib_cs.Mesh gpuMesh;
        public float fade;
        public ParticleSystem? system;
    }

    // The see-through renderers of this view, kept by DrawRenderers, and their depths along the view.
    int transparentCount;

    void KeepTransparent(in TransparentItem item, float depth)
    {
        Reserve(transparentCount + 1);
        items[transparentCount] = item;
        // Sorted by the negated depth, so the ascending sort puts the farthest first.
        itemDepths[transparentCount++] = -depth;
    }

    void DrawTransparent(EngineCamera cam)
    {
        Vector3 eye = cam.transform.position;
        Vector3 forward = cam.transform.forward;
        int mask = cam.cullingMask;

        IReadOnlyList<ParticleSystem> systems = ParticleSystem.All;
        for (int i = 0; i < systems.Count; i++)
        {
            ParticleSystem ps = systems[i];
            if (ps.particleCount == 0 || !ps.isActiveAndEnabled || (mask & (1 << ps.gameObject.layer)) == 0)
                continue;
            KeepTransparent(new TransparentItem { system = ps }, Vector3.Dot(ps.transform.position - eye, forward));
        }

        int n = transparentCount;
        transparentCount = 0;
        Array.Sort(itemDepths, items, 0, n);
        for (int i = 0; i < n; i++)
        {
            ref TransparentItem item = ref items[i];
            if (item.system is not null)
                DrawParticles(item.system, cam, eye, forward);
            else
                DrawMeshRenderer(item.renderer!, item.material, item.gpuMesh, item.fade);
            // Dropped as drawn, so the buffer keeps no destroyed object alive until the next frame.
            item = default;
        }
    }

    void DrawParticles(ParticleSystem ps, EngineCamera cam, Vector3 eye, Vector3 forward)
    {
        int count = ps.particleCount;
        bool additive = ps.blend == ParticleSystemBlend.Additive;
        if (particleOrder.Length < count)
        {
            particleOrder = new int[count];
            particleDepths = new float[count];
        }
        for (int i = 0; i < count; i++)
        {
            particleOrder[i] = i;
            if (!additive)
            {
                ps.GetParticle(i, out Vector3 at, out _, out _);
                particleDepths[i] = -Vector3.Dot(at - eye, forward);
            }
        }
        if (!additive)
            Array.Sort(particleDepths, particleOrder, 0, count);

        Vector3 right = cam.transform.right;
        Vector3 up = cam.transform.up;
        Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        // The transparent pass around this writes no depth.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Sprite().Id);
        for (int start = 0; start < count; start += QuadsPerBatch)
        {
            int end = Math.Min(count, start + QuadsPerBatch);
            Rlgl.CheckRenderBatchLimit((end - start) * 4);
            Rlgl.Begin(DrawMode.Quads);
            for (int k = start; k < end; k++)
            {
                ps.GetParticle(particleOrder[k], out Vector3 at, out float size, out EngineColor color);
                Color c = RaylibSpace.ToRaylib(color);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vector3 h = right * (size * 0.5f);
                Vector3 v = up * (size * 0.5f);
                Corner(at - h - v, 0f, 1f);
                Corner(at + h - v, 1f, 1f);
                Corner(at + h + v, 1f, 0f);
                Corner(at - h + v, 0f, 0f);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        // Flushed before the state goes back, so the quads above are drawn with it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
    }

    static void Corner(Vector3 engine, float u, float v)
    {
        Vector3 p = RaylibSpace.ToRaylib(engine);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    Texture2D Sprite()
    {
        if (spriteMade)
            return particleSprite;
        Image image = Raylib.GenImageGradientRadial(SpriteSize, SpriteSize, 0.15f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        particleSprite = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(particleSprite, TextureFilter.Bilinear);
        spriteMade = true;
        return particleSprite;
    }

    void Reserve(int size)
    {
        if (items.Length >= size)
            return;
        Array.Resize(ref items, items.Length * 2);
        Array.Resize(ref itemDepths, items.Length);
    }

    void DisposeParticles()
    {
        if (spriteMade)
            Raylib.UnloadTexture(particleSprite);
        spriteMade = false;
    }
}

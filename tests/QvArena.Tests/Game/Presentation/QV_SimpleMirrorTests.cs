using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Rendering;
using QvArena.Game;
using QvArena.Tests.Engine.Maths;

namespace QvArena.Tests.Game;

public sealed class QV_SimpleMirrorTests : MatchCoreTest
{
    static GameObject Screen(string name = "Screen")
    {
        GameObject quad = GameObject.CreatePrimitive(PrimitiveType.Quad);
        quad.name = name;
        quad.transform.SetPositionAndRotation(new Vector3(2f, 1.4f, 3f), Quaternion.Euler(0f, 150f, 0f));
        quad.transform.localScale = new Vector3(0.75f, 1f, 1f);
        quad.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Unlit/Texture");
        return quad;
    }

    static QV_SimpleMirror AddMirror(GameObject host, Action<QV_SimpleMirror>? setup = null)
    {
        host.SetActive(false);
        QV_SimpleMirror mirror = host.AddComponent<QV_SimpleMirror>();
        setup?.Invoke(mirror);
        host.SetActive(true);
        return mirror;
    }

    [Theory]
    [InlineData(768, 1024, 768, 1024)]
    [InlineData(32, 1024, 64, 1024)]
    [InlineData(100, 10, 100, 64)]
    [InlineData(-5, 0, 64, 64)]
    public void TheTextureIsAtLeast64PixelsEachWayWithA16BitDepth(int width, int height, int expectedW, int expectedH)
    {
        QV_SimpleMirror mirror = AddMirror(Screen(), m =>
        {
            m.textureWidth = width;
            m.textureHeight = height;
        });
        RenderTexture tex = mirror.renderTexture!;
        Assert.Equal((expectedW, expectedH, 16), (tex.width, tex.height, tex.depth));
    }

    [Fact]
    public void ACameraAtTheScreenLooksOutOfItsFrontIntoTheTexture()
    {
        GameObject screen = Screen();
        QV_SimpleMirror mirror = AddMirror(screen, m => m.fieldOfView = 45f);
        Camera cam = mirror.mirrorCamera!;

        Assert.Equal("MirrorCamera", cam.gameObject.name);
        Assert.Same(screen.transform, cam.transform.parent);
        Assert.Equal(Vector3.Zero, cam.transform.localPosition);
        MathAssert.Close(screen.transform.position, cam.transform.position);
        // The quad's visible face is its -Z side; the camera looks that way, keeping the screen's up.
        MathAssert.Close(-screen.transform.forward, cam.transform.forward);
        MathAssert.Close(screen.transform.up, cam.transform.up);
        Assert.Same(mirror.renderTexture, cam.targetTexture);
        Assert.Equal((45f, 0.05f, 50f), (cam.fieldOfView, cam.nearClipPlane, cam.farClipPlane));
        Assert.Equal(CameraClearFlags.Skybox, cam.clearFlags);
        Assert.NotSame(cam, Camera.main);
    }

    [Fact]
    public void TheScreenShowsTheTextureFlippedLeftToRightOnItsOwnMaterialCopy()
    {
        GameObject screen = Screen();
        MeshRenderer r = screen.GetComponent<MeshRenderer>()!;
        Material shared = r.sharedMaterial!;
        var other = GameObject.CreatePrimitive(PrimitiveType.Quad).GetComponent<MeshRenderer>()!;
        other.sharedMaterial = shared;

        QV_SimpleMirror mirror = AddMirror(screen);

        Material shown = r.sharedMaterial!;
        Assert.NotSame(shared, shown);
        Assert.Same(mirror.renderTexture, shown.mainTexture);
        Assert.Equal(new Vector2(-1f, 1f), shown.mainTextureScale);
        Assert.Equal(new Vector2(1f, 0f), shown.mainTextureOffset);
        // A u of 0 samples 1 and a u of 1 samples 0: the picture's left and right swap.
        Assert.Equal(1f, 0f * shown.mainTextureScale.X + shown.mainTextureOffset.X);
        Assert.Null(shared.mainTexture);
        Assert.Same(shared, other.sharedMaterial);
    }

    [Fact]
    public void ADesignerScreenElsewhereGetsTheCameraAndThePicture()
    {
        GameObject screen = Screen("Designer Screen");
        QV_SimpleMirror mirror = AddMirror(new GameObject("Mirror Logic"), m => m.screen = screen.GetComponent<MeshRenderer>());
        Assert.Same(screen.transform, mirror.mirrorCamera!.transform.parent);
        Assert.Same(mirror.renderTexture, screen.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture);
    }

    [Fact]
    public void WithoutAScreenRendererThereIsNoCameraAndNoTexture()
    {
        QV_SimpleMirror mirror = AddMirror(new GameObject("Bare"));
        Assert.Null(mirror.mirrorCamera);
        Assert.Null(mirror.renderTexture);
        Assert.Null(GameObject.Find("MirrorCamera"));
        Assert.Empty(logged);
    }

    [Fact]
    public void DestroyingTheMirrorUnhooksTheCameraAndDestroysTheTexture()
    {
        GameObject screen = Screen();
        var mirrorLogic = new GameObject("Mirror Logic");
        QV_SimpleMirror mirror = AddMirror(mirrorLogic, m => m.screen = screen.GetComponent<MeshRenderer>());
        Camera cam = mirror.mirrorCamera!;
        RenderTexture tex = mirror.renderTexture!;
        Step();

        EngineObject.Destroy(mirror);
        Step();

        Assert.True(EngineObject.Exists(cam));
        Assert.Null(cam.targetTexture);
        Assert.False(EngineObject.Exists(tex));
    }
}

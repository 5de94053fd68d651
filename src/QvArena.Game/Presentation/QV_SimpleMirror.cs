using QvArena.Engine.Rendering;

namespace QvArena.Game;

// Turns a screen surface into a mirror: a camera at the screen, looking out of its front, draws into a texture
// that the screen shows flipped left to right.
public class QV_SimpleMirror : Behaviour
{
    const int MinTextureSize = 64;

    public Renderer? screen;
    public int textureWidth = 768;
    public int textureHeight = 1024;
    public float fieldOfView = 60f;
    public Camera? mirrorCamera;
    public RenderTexture? renderTexture;

    protected override void Awake()
    {
        Renderer? surface = Exists(screen) ? screen : GetComponent<Renderer>();
        if (!Exists(surface))
            return;

        renderTexture = new RenderTexture(Math.Max(MinTextureSize, textureWidth), Math.Max(MinTextureSize, textureHeight), 16)
        {
            name = "MirrorTexture",
        };

        var cameraObject = new GameObject("MirrorCamera");
        cameraObject.transform.SetParent(surface!.transform, false);
        cameraObject.transform.localPosition = Vector3.Zero;
        // The screen's front faces its local -Z, so the camera looks that way, out at whoever stands before it.
        cameraObject.transform.localRotation = Quaternion.LookRotation(-Vector3.UnitZ, Vector3.UnitY);

        mirrorCamera = cameraObject.AddComponent<Camera>();
        mirrorCamera.targetTexture = renderTexture;
        mirrorCamera.fieldOfView = fieldOfView;
        mirrorCamera.nearClipPlane = 0.05f;
        mirrorCamera.farClipPlane = 50f;
        mirrorCamera.clearFlags = CameraClearFlags.Skybox;

        // The camera sees the viewer as another person would; scale -1 with offset 1 flips u into a mirror image.
        Material own = surface.material;
        own.mainTexture = renderTexture;
        own.mainTextureScale = new Vector2(-1f, 1f);
        own.mainTextureOffset = new Vector2(1f, 0f);
    }

    protected override void OnDestroy()
    {
        if (Exists(mirrorCamera))
            mirrorCamera!.targetTexture = null;
        if (Exists(renderTexture))
        {
            renderTexture!.Release();
            Destroy(renderTexture);
        }
    }
}

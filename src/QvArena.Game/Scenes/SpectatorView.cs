using QvArena.Engine.Input;
using QvArena.Engine.Rendering;
using QvArena.Engine.UI;

namespace QvArena.Game.Scenes;

/// <summary>A desktop view of the player from outside: F2 switches the picture between the headset and a camera behind and above the avatar.</summary>
/// <remarks>
/// The outside camera is the main camera only while the frame is drawn: it is switched on after LateUpdate (with the
/// tracked poses, just before drawing) and off again when the next frame's input is sampled. Game code that asks for
/// the main camera (enemy targets, canvases, calibration) therefore always gets the headset.
/// </remarks>
public sealed class SpectatorView : Behaviour
{
    public Key toggleKey = Key.F2;
    public bool startOn;
    public Transform? headset;
    public Transform? rigRoot;
    public float distanceBehind = 2.4f;
    public float heightAboveHead = 0.7f;
    // A little to the right, so that the arms and the hands in front of the body show.
    public float sideOffset = 1.1f;
    public float lookBelowHead = 0.55f;

    public bool isOn;
    public Camera? outsideCamera;

    // The blink's overlay hangs a hand's breadth before the headset's eyes and is twenty metres wide: seen from
    // outside it is a dark wall through the arena, so it is hidden while the outside view draws.
    Canvas? hiddenOverlay;

    readonly Action<float> showOutside;
    readonly Action<float> hideOutside;
    bool hooked;

    public SpectatorView()
    {
        showOutside = _ => ShowOutside();
        hideOutside = _ => HideOutside();
    }

    protected override void Start()
    {
        isOn |= startOn;
    }

    protected override void Awake()
    {
        var go = new GameObject("Spectator Camera") { tag = "MainCamera" };
        outsideCamera = go.AddComponent<Camera>();
        outsideCamera.clearFlags = CameraClearFlags.Skybox;
        outsideCamera.nearClipPlane = 0.05f;
        // Below the headset's depth, so it wins the main-camera pick while it is on.
        outsideCamera.depth = -10f;
        outsideCamera.enabled = false;
    }

    protected override void OnEnable()
    {
        if (hooked)
            return;
        World.AddSystem(FramePhase.BeforeRender, showOutside);
        World.AddSystem(FramePhase.Input, hideOutside);
        hooked = true;
    }

    protected override void OnDisable()
    {
        Unhook();
        HideOutside();
    }

    protected override void OnDestroy()
    {
        Unhook();
        if (Exists(outsideCamera))
            Destroy(outsideCamera!.gameObject);
    }

    protected override void Update()
    {
        Keyboard? keyboard = Keyboard.current;
        if (keyboard is not null && keyboard.WasPressedThisFrame(toggleKey))
            isOn = !isOn;
    }

    void Unhook()
    {
        if (!hooked)
            return;
        World.RemoveSystem(FramePhase.BeforeRender, showOutside);
        World.RemoveSystem(FramePhase.Input, hideOutside);
        hooked = false;
    }

    void ShowOutside()
    {
        if (!isOn || !Exists(outsideCamera) || !Exists(headset))
            return;
        Vector3 head = headset!.position;
        // Behind the way the head faces on the floor, falling back to the rig's facing when looking straight down.
        Vector3 forward = headset.forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-4f && Exists(rigRoot))
        {
            forward = rigRoot!.forward;
            forward.Y = 0f;
        }
        forward = forward.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(forward);
        Vector3 right = new(forward.Z, 0f, -forward.X);
        Vector3 eye = head - forward * distanceBehind + right * sideOffset + Vector3.UnitY * heightAboveHead;
        Vector3 look = head - Vector3.UnitY * lookBelowHead;
        Transform t = outsideCamera!.transform;
        t.position = eye;
        t.LookAt(look);
        // Drawn as the headset's view is: its clear (sky, or the room in mixed reality) and the layers it skips.
        Camera? view = headset.GetComponent<Camera>();
        if (view is not null)
        {
            outsideCamera.clearFlags = view.clearFlags;
            outsideCamera.backgroundColor = view.backgroundColor;
            outsideCamera.cullingMask = view.cullingMask;
        }
        outsideCamera.enabled = true;

        Canvas? overlay = QV_Blink.Instance is { } blink && Exists(blink) ? blink.overlayCanvas : null;
        if (Exists(overlay) && overlay!.enabled)
        {
            overlay.enabled = false;
            hiddenOverlay = overlay;
        }
    }

    void HideOutside()
    {
        if (Exists(outsideCamera))
            outsideCamera!.enabled = false;
        if (Exists(hiddenOverlay))
            hiddenOverlay!.enabled = true;
        hiddenOverlay = null;
    }
}

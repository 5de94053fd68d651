using QvArena.Engine.Input;
using QvArena.Engine.Rendering;
using QvArena.Engine.UI;
using QvArena.Engine.XR;

namespace QvArena.Game.Scenes;

/// <summary>The player's rig as every scene carries it: root with body and character, avatar mount, tracked head and hands, wrist canvases.</summary>
internal sealed class PlayerRigBuilder
{
    // Before the first tracked frame the head stands where a standing adult's eyes are, so the first picture is sensible.
    const float RestEyeHeight = 1.6f;

    const float WristMetresPerPixel = 0.0004f;
    static readonly Vector2 WristPixels = new(300f, 130f);
    // Beside the outer edge of each hand and a little above it, where the guard pose still shows it: the back of
    // the wrist is below the bottom of the view while the fists are up.
    static readonly Vector3 WristOffset = new(0.095f, 0.035f, 0f);
    // Turned to face the eyes from the hands' rest pose: outward by 38 degrees and down by 16.
    const float WristYaw = 38f;
    const float WristPitch = 16f;

    public GameObject root = null!;
    public Camera camera = null!;
    public Transform leftHand = null!;
    public Transform rightHand = null!;
    public QV_Character character = null!;
    public QV_WristHUD wristHud = null!;
    public QV_MagicCaster caster = null!;

    /// <summary>Builds the rig at a place on the floor, facing along the given yaw; the rig wakes when the builder is done.</summary>
    public static PlayerRigBuilder Build(Vector3 position, float yawDegrees, string leftWristText, string rightWristText)
    {
        var rig = new PlayerRigBuilder();
        var root = new GameObject("XR Origin") { tag = "Player" };
        // Built asleep: the character and the wrist HUD read their settings when they wake.
        root.SetActive(false);
        root.transform.SetPositionAndRotation(position, Quaternion.Euler(0f, yawDegrees, 0f));
        rig.root = root;

        CharacterController body = root.AddComponent<CharacterController>();
        body.height = 1.8f;
        body.radius = 0.25f;
        body.center = new Vector3(0f, 0.9f, 0f);

        QV_Character character = root.AddComponent<QV_Character>();
        character.isPlayer = true;
        character.profileID = "player_default";
        // Where the player's guards stop an enemy bolt.
        character.parryVfx = EnemyTemplates.CreateParrySpark("QV_PlayerParrySpark");
        EngineObject.Prewarm(character.parryVfx, ParryCopies);
        rig.character = character;

        // Where the avatar builder will put the built avatar; empty until then.
        _ = new GameObject("AvatarMount", root.transform);

        var head = new GameObject("Main Camera", root.transform) { tag = "MainCamera" };
        head.transform.localPosition = new Vector3(0f, RestEyeHeight, 0f);
        Camera camera = head.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.Skybox;
        camera.nearClipPlane = 0.05f;
        Track(head, "<XRHMD>/centerEyePosition", "<XRHMD>/centerEyeRotation");
        rig.camera = camera;

        rig.leftHand = Controller(root.transform, "Left Controller", "LeftHand", -1f);
        rig.rightHand = Controller(root.transform, "Right Controller", "RightHand", 1f);
        HandInteraction.Add(rig.leftHand, "LeftHand");
        HandInteraction.Add(rig.rightHand, "RightHand");
        rig.caster = Caster(rig.rightHand, "RightHand");

        QV_WristHUD wrist = root.AddComponent<QV_WristHUD>();
        wrist.wristCanvasL = WristCanvas(rig.leftHand, -1f, "Wrist Canvas L", leftWristText, camera).gameObject;
        wrist.wristCanvasR = WristCanvas(rig.rightHand, 1f, "Wrist Canvas R", rightWristText, camera).gameObject;
        rig.wristHud = wrist;

        AvatarRig.Attach(rig);

        // Wherever the player stands in the room, the first view looks along the direction the scene placed the rig.
        JQ_AlignRigToScene align = root.AddComponent<JQ_AlignRigToScene>();
        align.rigRoot = root.transform;
        align.xrCamera = head.transform;
        align.targetForward = Quaternion.Euler(0f, yawDegrees, 0f) * Vector3.forward;

        root.SetActive(true);
        return rig;
    }

    static void Track(GameObject go, string position, string rotation)
    {
        TrackedPoseDriver driver = go.AddComponent<TrackedPoseDriver>();
        driver.positionInput = new InputActionProperty(new InputAction(go.name + " Position", InputActionType.Value, position));
        driver.rotationInput = new InputActionProperty(new InputAction(go.name + " Rotation", InputActionType.Value, rotation));
        driver.trackingType = TrackingType.RotationAndPosition;
        driver.updateType = UpdateType.UpdateAndBeforeRender;
    }

    static Transform Controller(Transform root, string name, string hand, float side)
    {
        var controller = new GameObject(name, root);
        // Where the stand-in rests a hand, until the first tracked frame.
        controller.transform.localPosition = new Vector3(0.25f * side, RestEyeHeight - 0.45f, 0.35f);
        Track(controller, "<XRController>{" + hand + "}/devicePosition", "<XRController>{" + hand + "}/deviceRotation");

        GameObject model = GameObject.CreatePrimitive(PrimitiveType.Sphere);
        model.name = "Hand Model";
        model.transform.SetParent(controller.transform, false);
        model.transform.localScale = new Vector3(0.08f, 0.06f, 0.11f);
        model.GetComponent<MeshRenderer>()!.material.color = side < 0f ? new Color(0.3f, 0.6f, 1f) : new Color(1f, 0.45f, 0.3f);
        return controller.transform;
    }

    // Enough kept orbs for one growing in the hand while the last one is still flying.
    const int OrbCopies = 2;
    // A kept copy waits a few seconds before it is reused, and a flurry of bolts on the guards can parry several in that time.
    const int ParryCopies = 8;

    // The hand casts with its trigger held and let go; its grip takes a young charge back.
    static QV_MagicCaster Caster(Transform hand, string role)
    {
        QV_MagicCaster caster = hand.gameObject.AddComponent<QV_MagicCaster>();
        GameObject orb = ProjectileTemplates.CreatePlayerOrb();
        EngineObject.Prewarm(orb, OrbCopies);
        if (ProjectileTemplates.BurstOf(orb) is { } burst)
            EngineObject.Prewarm(burst, OrbCopies);
        caster.prefab = orb;
        caster.shootAct = InputActionReference.Create(
            new InputAction("Cast", InputActionType.Button, "<XRController>{" + role + "}/triggerButton"));
        // The caster only reads the grip, so the rig enables it.
        var grip = new InputAction("Cast Cancel", InputActionType.Button, "<XRController>{" + role + "}/gripButton");
        grip.Enable();
        caster.gripAct = InputActionReference.Create(grip);
        return caster;
    }

    // side: -1 for the left hand, +1 for the right.
    static Canvas WristCanvas(Transform hand, float side, string name, string text, Camera camera)
    {
        // Facing away from the eyes, as a readable panel does.
        var offset = new Vector3(WristOffset.X * side, WristOffset.Y, WristOffset.Z);
        Canvas canvas = UiBuilder.WorldCanvas(name, hand, offset, Quaternion.Euler(WristPitch, WristYaw * side, 0f),
            WristPixels, WristMetresPerPixel, camera);
        UiBuilder.Background(canvas.transform, UiBuilder.PanelColor);
        UiBuilder.Label("Text", canvas.transform, text, Vector2.Zero, WristPixels - new Vector2(16f, 10f), 34);
        return canvas;
    }
}

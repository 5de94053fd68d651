using QvArena.Engine.Input;
using QvArena.Engine.Rendering;
using QvArena.Engine.XR;

namespace QvArena.Game.Scenes;

/// <summary>The arena's display switch with the headset's passthrough, and the mirror in which the player sees the avatar.</summary>
public static class ArenaDisplay
{
    const string MirrorLayer = "mirror_layer";

    // Ahead and to the left of where the player starts, at chest height: in view at once, out of the first fights' way.
    static readonly Vector3 MirrorPosition = new(-1.6f, 1.35f, 3f);
    static readonly Vector2 ScreenSize = new(0.75f, 1f);
    static readonly Color FrameColor = new(0.16f, 0.13f, 0.1f);

    /// <summary>Builds both after the player's rig, so that their starts come after the avatar builder's.</summary>
    internal static void Build(PlayerRigBuilder rig, GameObject arenaModel, Transform arenaFloor)
    {
        int mirrorLayer = LayerMask.NameToLayer(MirrorLayer);
        // Only the mirror camera draws the avatar's copy; the headset (and the outside view, which follows it) would
        // see it inside the body.
        if (mirrorLayer >= 0)
            rig.camera.cullingMask &= ~(1 << mirrorLayer);

        // Off until the display switch finds it by name on the headset camera in mixed reality.
        rig.camera.gameObject.AddComponent<PassthroughLayer>().enabled = false;

        var display = new GameObject("Display Applier");
        display.SetActive(false);
        QV_DisplayApplier applier = display.AddComponent<QV_DisplayApplier>();
        applier.passthroughComponentType = nameof(PassthroughLayer);
        applier.arenaMesh = arenaModel;
        applier.arenaFloor = arenaFloor;
        display.SetActive(true);

        BuildMirror(rig.camera);
    }

    static void BuildMirror(Camera headset)
    {
        var mirror = new GameObject("Mirror");
        mirror.SetActive(false);
        Vector3 away = new(MirrorPosition.X, 0f, MirrorPosition.Z);
        // The screen's front is its -Z, so the mirror's +Z points away from the player's start.
        mirror.transform.SetPositionAndRotation(MirrorPosition, Quaternion.LookRotation(Vector3.Normalize(away), Vector3.UnitY));

        GameObject screen = GameObject.CreatePrimitive(PrimitiveType.Quad);
        screen.name = "Mirror Screen";
        screen.transform.SetParent(mirror.transform, false);
        screen.transform.localScale = new Vector3(ScreenSize.X, ScreenSize.Y, 1f);
        // Unlit, so the picture shows as the mirror camera drew it; the mirror flips it on its own material copy.
        screen.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Unlit/Texture") { name = "QV_MirrorScreen" };
        QV_SimpleMirror simple = screen.AddComponent<QV_SimpleMirror>();

        SceneProps.Box("Mirror Frame", mirror.transform, new Vector3(0f, 0f, 0.03f),
            new Vector3(ScreenSize.X + 0.08f, ScreenSize.Y + 0.08f, 0.04f), FrameColor);

        QV_MirrorHandle handle = mirror.AddComponent<QV_MirrorHandle>();
        handle.gripLeftAct = Grip("Mirror Grip Left", "LeftHand");
        handle.gripRightAct = Grip("Mirror Grip Right", "RightHand");

        mirror.AddComponent<QV_MirrorClone>().mirror = simple;
        MirrorBackdrop backdrop = mirror.AddComponent<MirrorBackdrop>();
        backdrop.mirror = simple;
        backdrop.headset = headset;
        mirror.SetActive(true);
    }

    static InputActionReference Grip(string name, string hand) =>
        InputActionReference.Create(new InputAction(name, InputActionType.Button, "<XRController>{" + hand + "}/gripPressed"));
}

using QvArena.Engine.Input;

namespace QvArena.Game.Scenes;

/// <summary>Puts the avatar builder, its model and input actions, and the desktop spectator view on a player rig.</summary>
public static class AvatarRig
{
    /// <summary>Environment variable that, set to 1, starts the desktop in the outside view (for screenshots of the body).</summary>
    public const string SpectatorStartVariable = "QV_SPECTATOR_VIEW";

    /// <summary>Adds the builder to the rig root, wired to the rig's mount point, head, controllers and character.</summary>
    internal static QV_AvatarBuilder Attach(PlayerRigBuilder rig)
    {
        Transform root = rig.root.transform;
        QV_AvatarBuilder builder = rig.root.AddComponent<QV_AvatarBuilder>();
        builder.mountPoint = root.Find("AvatarMount");
        builder.charCtrl = rig.root.GetComponent<CharacterController>();
        builder.headset = rig.camera.transform;
        builder.handLeftCtrl = rig.leftHand;
        builder.handRightCtrl = rig.rightHand;
        GameObject model = AvatarModel.Create();
        builder.nakedPrefab = model;
        builder.animCtrl = model.GetComponent<Animator>()?.runtimeAnimatorController;

        builder.move = Action("Move", InputActionType.Value, "<XRController>{LeftHand}/primary2DAxis");
        builder.turn = Action("Turn", InputActionType.Value, "<XRController>{RightHand}/primary2DAxis");
        builder.jumpAct = Action("Jump", InputActionType.Button, "<XRController>{RightHand}/primaryButton");
        builder.resetT = Action("Recalibrate", InputActionType.Button, "<XRController>{LeftHand}/primaryButton");
        builder.kickL = Action("Kick Left", InputActionType.Button, "<XRController>{LeftHand}/secondaryButton");
        builder.kickR = Action("Kick Right", InputActionType.Button, "<XRController>{RightHand}/secondaryButton");
        builder.calibratingClip = AudioClip.Tone("QV_Calibrating", 660f, 0.15f, 0.5f);
        FeetRig.Attach(rig, builder);

        // In mixed reality the body may be hidden; the guards still show where the arms and shins parry.
        builder.guardForearmL = GuardTemplates.Forearm(true);
        builder.guardForearmR = GuardTemplates.Forearm(false);
        builder.guardShinL = GuardTemplates.Shin(true);
        builder.guardShinR = GuardTemplates.Shin(false);
        builder.guardShow = QV_AvatarBuilder.GuardShow.MR_Only;

        SpectatorView spectator = rig.root.AddComponent<SpectatorView>();
        spectator.headset = rig.camera.transform;
        spectator.rigRoot = root;
        spectator.startOn = Environment.GetEnvironmentVariable(SpectatorStartVariable) == "1";
        return builder;
    }

    static InputActionReference Action(string name, InputActionType type, string binding) =>
        InputActionReference.Create(new InputAction(name, type, binding));
}

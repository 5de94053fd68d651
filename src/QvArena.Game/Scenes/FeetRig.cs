using QvArena.Engine.Input;
using QvArena.Engine.XR;
using QvArena.Engine.XR.OpenXR;

namespace QvArena.Game.Scenes;

/// <summary>Puts the chosen foot-tracking set-up on the player rigs of the scenes: the tracker actions, the foot-tracking component and, for a tracked body, its avatar.</summary>
/// <remarks>
/// The set-up is chosen once, before the first scene loads (the program's option, or <see cref="Variable"/>); every
/// rig built afterwards takes it. The devices behind it come from the host: <see cref="StandInFeetSource"/> on the
/// desktop, a test's own source otherwise.
/// </remarks>
public static class FeetRig
{
    /// <summary>Environment variable naming the set-up ("none", "trackers" or "body") when the program's option does not.</summary>
    public const string Variable = "QV_FEET";

    // Platforms of the avatar builder and the locomotion: foot trackers through input actions, and a tracked body.
    const int TrackerPlatform = 2;
    const int BodyPlatform = 3;

    /// <summary>The set-up the next rigs are built with.</summary>
    public static FeetSetup setup { get; set; }

    /// <summary>The tracked body that the body set-up's avatar follows; the host's source writes it.</summary>
    public static BodyTrackingState bodyState { get; } = new();

    /// <summary>The set-up a name gives ("none", "trackers", "body", any case), or null for another name.</summary>
    public static FeetSetup? Parse(string? name) => name?.Trim().ToLowerInvariant() switch
    {
        "none" => FeetSetup.None,
        "trackers" => FeetSetup.Trackers,
        "body" => FeetSetup.Body,
        _ => null,
    };

    /// <summary>The set-up <see cref="Variable"/> names; none when it is unset, with a warning when it names none.</summary>
    public static FeetSetup FromEnvironment()
    {
        string? value = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(value))
            return FeetSetup.None;
        if (Parse(value) is FeetSetup named)
            return named;
        Log.Warning(Variable + "=\"" + value + "\" names no foot set-up (none, trackers, body); the feet follow the controllers.");
        return FeetSetup.None;
    }

    /// <summary>Configures the rig's avatar builder for the current set-up and adds what it needs beside the rig.</summary>
    internal static void Attach(PlayerRigBuilder rig, QV_AvatarBuilder builder)
    {
        switch (setup)
        {
            case FeetSetup.Trackers:
                AttachTrackers(rig, builder);
                break;
            case FeetSetup.Body:
                AttachBody(rig, builder);
                break;
        }
    }

    // The builder makes the tracked proxies "QV_TrackerL" and "QV_TrackerR" from the actions, under the rig root,
    // and hands the leg rig to the foot tracking, which reads the trackers' tracked state to hook full-body mode.
    static void AttachTrackers(PlayerRigBuilder rig, QV_AvatarBuilder builder)
    {
        builder.platform = TrackerPlatform;
        builder.tLeftPosAct = Action("Left Foot Position", "<QV_ViveTracker>{LeftFoot}/devicePose/position");
        builder.tLeftRotAct = Action("Left Foot Rotation", "<QV_ViveTracker>{LeftFoot}/devicePose/rotation");
        builder.tRightPosAct = Action("Right Foot Position", "<QV_ViveTracker>{RightFoot}/devicePose/position");
        builder.tRightRotAct = Action("Right Foot Rotation", "<QV_ViveTracker>{RightFoot}/devicePose/rotation");

        QV_ViveFBT feet = new GameObject("QV_FootTracking", rig.root.transform).AddComponent<QV_ViveFBT>();
        feet.tLeftIsTrackedAct = Action("Left Foot Tracked", "<QV_ViveTracker>{LeftFoot}/devicePose/isTracked");
        feet.tRightIsTrackedAct = Action("Right Foot Tracked", "<QV_ViveTracker>{RightFoot}/devicePose/isTracked");
    }

    // The body model stands at the tracking-space origin, the rig root, so its joints are posed in rig space.
    static void AttachBody(PlayerRigBuilder rig, QV_AvatarBuilder builder)
    {
        builder.platform = BodyPlatform;
        var body = new GameObject("QV_TrackedBody", rig.root.transform);
        body.AddComponent<BodyTrackingAvatar>().state = bodyState;

        var tracking = new GameObject("QV_FootTracking", rig.root.transform);
        QV_PicoFBT feet = tracking.AddComponent<QV_PicoFBT>();
        feet.picoAvatarRoot = body.transform;
        QV_PicoTrackerAdapter adapter = tracking.AddComponent<QV_PicoTrackerAdapter>();
        adapter.xrRig = rig.root.transform;
        adapter.picoFbt = feet;
    }

    static InputActionReference Action(string name, string binding)
        => InputActionReference.Create(new InputAction(name, InputActionType.Value, binding));

    /// <summary>The user paths under which the foot-tracker runtime reports the two trackers.</summary>
    internal const string LeftFootPath = "/user/vive_tracker_htcx/role/left_foot";
    internal const string RightFootPath = "/user/vive_tracker_htcx/role/right_foot";

    /// <summary>A runtime offering the foot-tracker extension, with the game's tracker profile registered.</summary>
    internal static OpenXRRuntime CreateTrackerRuntime()
        => new(new[] { QV_ViveTrackerProfile.extensionString }, new OpenXRFeature[] { new QV_ViveTrackerProfile() });
}

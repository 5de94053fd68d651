using QvArena.Engine.Input;
using QvArena.Engine.Rendering;
using QvArena.Engine.UI;

namespace QvArena.Game.Scenes;

/// <summary>"Boot": the player on a floor before the settings panel, with the buttons that start a match and quit.</summary>
public static class BootScene
{
    // Chest height, a comfortable reach in front of the player: close enough for the controller rays, far enough to read whole.
    static readonly Vector3 PanelPosition = new(0f, 1.4f, 1.75f);
    static readonly Vector2 PanelPixels = new(900f, 1000f);
    const float PanelMetresPerPixel = 0.0012f;

    public static void Build()
    {
        SceneProps.Floor("Floor", 30f);
        SceneProps.Sun(new Vector3(50f, -30f, 0f), 1f);

        PlayerRigBuilder rig = PlayerRigBuilder.Build(Vector3.Zero, 0f, "QvArena", "Point and pull\nthe trigger");

        var system = new GameObject("Game System");
        // Asleep while built: the director and the remote log read their settings when they wake.
        system.SetActive(false);
        QV_GameDirector director = system.AddComponent<QV_GameDirector>();
        director.hmdToCalibrate = rig.camera.transform;
        director.playerRig = rig.root.transform;

        var logObject = new GameObject("Remote Log", system.transform);
        QV_RemoteLog remoteLog = logObject.AddComponent<QV_RemoteLog>();
        remoteLog.uploadUrl = QV_RemoteLog.ConfiguredUrl;

        BuildSettingsPanel(director, rig.camera);
        system.SetActive(true);

        SceneMusic.Add("Level Music", SceneMusic.MenuTheme(), 0.3f);
        BuildTrackerCube(rig.root.transform);
    }

    // A check of the left foot tracker before a match: the cube follows it in the rig's space. Its status line stays
    // off here, so the menu does not write to the log every second; set logInterval to see it.
    static void BuildTrackerCube(Transform rigRoot)
    {
        GameObject cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.name = "Left Foot Tracker Cube";
        cube.SetActive(false);
        cube.transform.SetParent(rigRoot, false);
        cube.transform.localScale = new Vector3(0.08f, 0.08f, 0.08f);
        JQ_TrackerCube tracker = cube.AddComponent<JQ_TrackerCube>();
        tracker.logInterval = 0f;
        tracker.positionAction = InputActionReference.Create(new InputAction("Left Foot Tracker Position", InputActionType.Value, "<TrackedDevice>{LeftFoot}/devicePosition"));
        tracker.rotationAction = InputActionReference.Create(new InputAction("Left Foot Tracker Rotation", InputActionType.Value, "<TrackedDevice>{LeftFoot}/deviceRotation"));
        tracker.isTrackedAction = InputActionReference.Create(new InputAction("Left Foot Tracker Tracked", InputActionType.Value, "<TrackedDevice>{LeftFoot}/isTracked"));
        cube.SetActive(true);
    }

    static void BuildSettingsPanel(QV_GameDirector director, Camera eventCamera)
    {
        Canvas canvas = UiBuilder.WorldCanvas("Settings Canvas", null, PanelPosition, Quaternion.Identity, PanelPixels, PanelMetresPerPixel, eventCamera);
        // Asleep while built: the settings panel shows the stored values when it starts.
        canvas.gameObject.SetActive(false);
        Transform panel = canvas.transform;
        UiBuilder.Background(panel, UiBuilder.PanelColor);
        UiBuilder.Label("Title", panel, "QvArena", new Vector2(0f, 425f), new Vector2(840f, 110f), 84, TextAnchor.MiddleCenter, FontStyle.Bold);
        UiBuilder.Label("Subtitle", panel, "Settings", new Vector2(0f, 350f), new Vector2(840f, 50f), 34);

        var size = new Vector2(760f, 64f);
        QV_BootSettings settings = canvas.gameObject.AddComponent<QV_BootSettings>();
        settings.mrToggle = UiBuilder.Toggle("Mixed Reality Toggle", panel, "Mixed reality", new Vector2(0f, 270f), size);
        settings.avatarToggle = UiBuilder.Toggle("Avatar Toggle", panel, "Show avatar", new Vector2(0f, 195f), size);
        settings.arenaToggle = UiBuilder.Toggle("Arena Toggle", panel, "Show arena", new Vector2(0f, 120f), size);
        settings.immortalToggle = UiBuilder.Toggle("Immortal Toggle", panel, "Immortal", new Vector2(0f, 45f), size);
        settings.infinityManaToggle = UiBuilder.Toggle("Infinite Mana Toggle", panel, "Infinite mana", new Vector2(0f, -30f), size);

        UiBuilder.Label("Difficulty Label", panel, "Difficulty", new Vector2(-250f, -110f), new Vector2(260f, 56f), 36, TextAnchor.MiddleLeft);
        Text value = UiBuilder.Label("Difficulty Value", panel, "3", new Vector2(330f, -110f), new Vector2(80f, 56f), 36, TextAnchor.MiddleCenter, FontStyle.Bold);
        Slider difficulty = UiBuilder.Slider("Difficulty Slider", panel, new Vector2(70f, -110f), new Vector2(360f, 28f));
        // The settings panel fixes the range again when it starts; the caption follows the value whoever sets it.
        difficulty.minValue = 1f;
        difficulty.maxValue = 5f;
        difficulty.wholeNumbers = true;
        difficulty.SetValueWithoutNotify(3f);
        SliderValueLabel caption = value.gameObject.AddComponent<SliderValueLabel>();
        caption.slider = difficulty;
        caption.label = value;
        settings.difficultySlider = difficulty;

        // Inside the thumbs of the hands at rest, which reach up beside the panel's lower corners.
        UiBuilder.Button("Start Button", panel, "Start", new Vector2(-155f, -330f), new Vector2(260f, 110f), director.CalibrateAndStart);
        UiBuilder.Button("Quit Button", panel, "Quit", new Vector2(155f, -330f), new Vector2(260f, 110f), director.QuitGame);
        QV_HowToPlayLauncher launcher = director.gameObject.AddComponent<QV_HowToPlayLauncher>();
        UiBuilder.Button("How To Play Button", panel, "How to play", new Vector2(0f, -445f), new Vector2(720f, 80f), launcher.LaunchTutorial);

        canvas.gameObject.SetActive(true);
    }
}

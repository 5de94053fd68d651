using QvArena.Engine.Input;
using QvArena.Engine.Rendering;
using QvArena.Engine.UI;
using QvArena.Engine.Video;
using QvArena.Engine.XR;

namespace QvArena.Game.Scenes;

/// <summary>"Ending": a quiet room with a closing text and one end-of-run player, the video ending or the audio one, that returns to "Boot".</summary>
/// <remarks>
/// The video ending plays a short phrase, shows a loading panel while the video prepares, then plays the video on
/// the screen on the front wall; the audio ending plays the phrase and then the ending music. A fresh controller
/// button press skips the video or the music. All of the content is generated.
/// </remarks>
public static class EndingScene
{
    const float RoomSide = 8f;
    const float RoomHeight = 3.2f;

    internal const float PhraseSeconds = 1.2f;
    internal const double VideoSeconds = 8.0;
    internal const float VideoPrepareSeconds = 0.75f;
    internal const float MusicSeconds = 6f;

    static readonly Color WallColor = new(0.2f, 0.22f, 0.3f);
    static readonly Color VideoStartColor = new(0.1f, 0.2f, 0.55f);
    static readonly Color VideoEndColor = new(0.95f, 0.55f, 0.15f);

    /// <summary>How to skip the ending, in the words of the device in use: on the desktop stand-in, two of the keys that act as controller buttons.</summary>
    internal static string HintText => XRSystem.hostSource is DesktopStandIn
        ? "Back to the menu after the ending -\npress " + KeyName(StandInControl.RightTrigger) + " or " + KeyName(StandInControl.RightPrimary) + " (any button) to skip"
        : "Back to the menu after the ending -\npress any controller button to skip";

    static string KeyName(StandInControl control) => DesktopKeyMap.NameFor(control);

    /// <summary>Which player the scene holds: the video ending when set, the audio ending otherwise.</summary>
    public static bool withVideo = true;

    public static void Build()
    {
        BuildRoom();
        SceneProps.Sun(new Vector3(60f, 20f, 0f), 0.5f);
        SceneProps.PointLight("Room Light", new Vector3(0f, RoomHeight - 0.3f, 0f), 10f, 1f, new Color(1f, 0.9f, 0.75f));

        PlayerRigBuilder rig = PlayerRigBuilder.Build(Vector3.Zero, 0f, "QvArena", "Any button:\nskip");

        // Nearly four metres away every line needs a large size; the top stays below the video screen's lower edge.
        Canvas canvas = UiBuilder.WorldCanvas("Ending Canvas", null, new Vector3(0f, 0.72f, 3.8f), Quaternion.Identity,
            new Vector2(1500f, 500f), 0.0015f, rig.camera);
        Transform t = canvas.transform;
        UiBuilder.Background(t, UiBuilder.PanelColor);
        UiBuilder.Label("Title", t, "Match over", new Vector2(0f, 160f), new Vector2(1400f, 140f), 110, TextAnchor.MiddleCenter, FontStyle.Bold);
        UiBuilder.Label("Thanks", t, "Thanks for fighting in the QvArena", new Vector2(0f, 45f), new Vector2(1400f, 84f), 68);
        UiBuilder.Label("Hint", t, HintText, new Vector2(0f, -135f), new Vector2(1400f, 180f), 60);

        GameObject loading = LoadingCanvas(rig.camera);
        AudioClip phrase = AudioClip.Tone("Ending Phrase", 392f, PhraseSeconds, 0.6f);

        var player = new GameObject("Ending Player");
        player.SetActive(false);
        if (withVideo)
            AddVideoEnding(player, phrase, loading);
        else
            AddAudioEnding(player, phrase, loading);
        player.SetActive(true);
    }

    static void AddVideoEnding(GameObject player, AudioClip phrase, GameObject loading)
    {
        VideoPlayer video = player.AddComponent<VideoPlayer>();
        video.playOnAwake = false;
        video.targetMaterialRenderer = VideoScreen();

        QV_VideoWipe wipe = player.AddComponent<QV_VideoWipe>();
        wipe.introPhrase = phrase;
        wipe.loadingCanvas = loading;
        wipe.videoClip = new VideoClip("Ending Video", VideoSeconds)
        {
            startColor = VideoStartColor,
            endColor = VideoEndColor,
            audioTrack = AudioClip.Tone("Ending Video Sound", 262f, (float)VideoSeconds, 0.4f),
            prepareSeconds = VideoPrepareSeconds,
        };
    }

    static void AddAudioEnding(GameObject player, AudioClip phrase, GameObject loading)
    {
        AudioSource source = player.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 0f;
        // The ending takes the source's own clip when it has none of its own.
        source.clip = AudioClip.Tone("Ending Music", 330f, MusicSeconds, 0.5f);

        QV_AudioEnding ending = player.AddComponent<QV_AudioEnding>();
        ending.introPhrase = phrase;
        ending.loadingCanvas = loading;
    }

    // A 16:9 screen just in front of the front wall, black until the video's picture replaces its texture.
    static MeshRenderer VideoScreen()
    {
        GameObject screen = GameObject.CreatePrimitive(PrimitiveType.Quad);
        screen.name = "Video Screen";
        screen.transform.position = new Vector3(0f, 1.85f, RoomSide * 0.5f - 0.12f);
        screen.transform.localScale = new Vector3(2.4f, 1.35f, 1f);
        var black = new Texture2D(1, 1) { name = "Video Screen Off" };
        black.SetPixel(0, 0, Color.black);
        black.Apply();
        MeshRenderer renderer = screen.GetComponent<MeshRenderer>()!;
        renderer.material = new Material("Unlit/Texture") { mainTexture = black };
        return renderer;
    }

    static GameObject LoadingCanvas(Camera eventCamera)
    {
        Canvas canvas = UiBuilder.WorldCanvas("Loading Canvas", null, Vector3.Zero, Quaternion.Identity,
            new Vector2(600f, 160f), 0.001f, eventCamera);
        Transform t = canvas.transform;
        UiBuilder.Background(t, UiBuilder.PanelColor);
        UiBuilder.Label("Loading", t, "Loading...", Vector2.Zero, new Vector2(560f, 120f), 64, TextAnchor.MiddleCenter, FontStyle.Bold);
        canvas.gameObject.SetActive(false);
        return canvas.gameObject;
    }

    static void BuildRoom()
    {
        SceneProps.Floor("Floor", RoomSide);
        var room = new GameObject("Room") { tag = "Environment" };
        float half = RoomSide * 0.5f;
        var wallScale = new Vector3(RoomSide, RoomHeight, 0.2f);
        SceneProps.Box("Wall Front", room.transform, new Vector3(0f, RoomHeight * 0.5f, half), wallScale, WallColor);
        SceneProps.Box("Wall Back", room.transform, new Vector3(0f, RoomHeight * 0.5f, -half), wallScale, WallColor);
        GameObject left = SceneProps.Box("Wall Left", room.transform, new Vector3(-half, RoomHeight * 0.5f, 0f), wallScale, WallColor);
        left.transform.localRotation = Quaternion.Euler(0f, 90f, 0f);
        GameObject right = SceneProps.Box("Wall Right", room.transform, new Vector3(half, RoomHeight * 0.5f, 0f), wallScale, WallColor);
        right.transform.localRotation = Quaternion.Euler(0f, 90f, 0f);
        SceneProps.Box("Ceiling", room.transform, new Vector3(0f, RoomHeight, 0f), new Vector3(RoomSide, 0.1f, RoomSide), new Color(0.15f, 0.15f, 0.18f));
    }
}

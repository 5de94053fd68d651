using QvArena.Engine.Rendering;
using QvArena.Engine.UI;

namespace QvArena.Game.Scenes;

/// <summary>"Ending": a quiet room with a closing text that returns to "Boot" after 5 s, or at once on a controller button.</summary>
public static class EndingScene
{
    const float RoomSide = 8f;
    const float RoomHeight = 3.2f;

    static readonly Color WallColor = new(0.2f, 0.22f, 0.3f);

    public static void Build()
    {
        BuildRoom();
        SceneProps.Sun(new Vector3(60f, 20f, 0f), 0.5f);
        SceneProps.PointLight("Room Light", new Vector3(0f, RoomHeight - 0.3f, 0f), 10f, 1f, new Color(1f, 0.9f, 0.75f));

        PlayerRigBuilder rig = PlayerRigBuilder.Build(Vector3.Zero, 0f, "QvArena", "Any button:\nskip");

        // The placer turns the anchor to face the player; the panel inside it faces away from the player, as a readable panel does.
        var anchor = new GameObject("Ending Panel Anchor");
        anchor.transform.SetPositionAndRotation(new Vector3(0f, 1.7f, 3f), Quaternion.Euler(0f, 180f, 0f));
        Canvas canvas = UiBuilder.WorldCanvas("Ending Canvas", anchor.transform, Vector3.Zero, Quaternion.Euler(0f, 180f, 0f),
            new Vector2(1400f, 600f), 0.0015f, rig.camera);
        JQ_FrontOfCamera placer = anchor.AddComponent<JQ_FrontOfCamera>();
        placer.xrCamera = rig.camera.transform;
        placer.prefabToPlace = anchor.transform;
        placer.distance = 3f;
        Transform t = canvas.transform;
        UiBuilder.Background(t, UiBuilder.PanelColor);
        UiBuilder.Label("Title", t, "Match over", new Vector2(0f, 140f), new Vector2(1300f, 160f), 130, TextAnchor.MiddleCenter, FontStyle.Bold);
        UiBuilder.Label("Thanks", t, "Thanks for fighting in the QvArena", new Vector2(0f, -20f), new Vector2(1300f, 80f), 54);
        UiBuilder.Label("Hint", t, "Back to the menu in a moment - press any controller button to skip", new Vector2(0f, -170f), new Vector2(1300f, 60f), 36);

        var flow = new GameObject("Ending Flow");
        flow.SetActive(false);
        JQ_LoadSceneWithDelay delayed = flow.AddComponent<JQ_LoadSceneWithDelay>();
        delayed.delayTime = 5f;
        delayed.sceneName = "Boot";
        flow.AddComponent<JQ_SkipScene>().sceneToLoad = "Boot";
        flow.SetActive(true);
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

using QvArena.Engine.Input;
using QvArena.Engine.Rendering;
using QvArena.Engine.UI;

namespace QvArena.Game.Scenes;

/// <summary>"Arena": the round floor with its low wall, the match loop, the pause menu, the profile data and the HUD around the player.</summary>
public static class ArenaScene
{
    const float ArenaRadius = 14f;
    const float FloorThickness = 0.1f;

    static readonly Color ArenaFloorColor = new(0.36f, 0.33f, 0.3f);
    static readonly Color WallColor = new(0.75f, 0.55f, 0.2f);
    static readonly Color HealthColor = new(0.85f, 0.2f, 0.2f);
    static readonly Color ManaColor = new(0.25f, 0.5f, 1f);
    static readonly Color EnemyHealthColor = new(0.9f, 0.35f, 0.15f);

    // The HUD's centre: HudDistance from eyes EyeHeight above the rig, HudElevation degrees above the horizon.
    const float HudElevation = 23.5f;
    const float HudDistance = 1.7f;
    const float EyeHeight = 1.6f;
    static readonly Vector3 HudPosition = new(0f, EyeHeight + HudDistance * MathF.Sin(HudElevation * Mathf.Deg2Rad),
        HudDistance * MathF.Cos(HudElevation * Mathf.Deg2Rad));
    const float HudBlockWidth = 640f;
    const float HudGap = 1200f;
    const float HudHeight = 240f;
    // Metres above the player's height; the panel's lower edge then clears the top of a 1.8 m fighter's head.
    const float EnemyPanelOffset = 0.25f;

    public static void Build()
    {
        GameObject arenaModel = BuildArena(out Transform arenaFloor);
        // Enemies walk and are placed on the same disc the player stands on, around the rack's stands.
        var floor = new NavFloor(Vector3.Zero, ArenaRadius);
        ArenaWeapons.AddStandObstacles(floor, Vector3.Zero);
        ArenaEnemies.Build(Vector3.Zero, ArenaRadius, floor);
        GameObject rack = ArenaWeapons.Build(Vector3.Zero, ArenaRadius);
        QV_Haptics.Prepare();
        SceneProps.Sun(new Vector3(55f, 35f, 0f), 1f);
        SceneProps.PointLight("Arena Light", new Vector3(0f, 8f, 0f), 25f, 0.6f, new Color(1f, 0.92f, 0.8f));

        PlayerRigBuilder rig = PlayerRigBuilder.Build(Vector3.Zero, 0f, "MENU: pause", "TRIGGER: cast\nGRIP: grab");
        ArenaWeapons.LetThrough(rack, rig.root.GetComponent<CharacterController>()!);
        BuildFallOut(rig.root.transform.position);
        ArenaDisplay.Build(rig, arenaModel, arenaFloor);

        var system = new GameObject("Game System");
        // Asleep while built: the director enables its pause action and the data bridge reads its tables when they wake.
        system.SetActive(false);

        QV_GameDirector director = new GameObject("Game Director", system.transform).AddComponent<QV_GameDirector>();
        director.hmdToCalibrate = rig.camera.transform;
        director.playerRig = rig.root.transform;
        director.pauseCanvas = BuildPauseMenu(director, rig.camera).gameObject;
        var pause = new InputAction("Pause", InputActionType.Button);
        pause.AddBinding("<XRController>{LeftHand}/menuButton");
        pause.AddBinding("<Keyboard>/escape");
        pause.AddBinding("<Keyboard>/p");
        director.pauseAction = new InputActionProperty(pause);

        new GameObject("Wave Director", system.transform).AddComponent<QV_WaveDirector>();
        BuildSecondWind(system.transform);

        QV_DataBridge bridge = new GameObject("Data Bridge", system.transform).AddComponent<QV_DataBridge>();
        bridge.playersJson = TextAsset.Load(QV_DataBridge.PlayersAssetPath);
        bridge.weaponsJson = TextAsset.Load(QV_DataBridge.WeaponsAssetPath);
        bridge.enemiesJson = TextAsset.Load(QV_DataBridge.EnemiesAssetPath);

        QV_UIManager hud = new GameObject("HUD Manager", system.transform).AddComponent<QV_UIManager>();
        BuildHud(hud, rig);

        ArenaCombos.AddManager(system.transform);

        system.SetActive(true);

        SceneMusic.Add("Level Music", SceneMusic.ArenaTheme(), 0.35f);
        // The match opens as if the player were waking up in the arena.
        new GameObject("Blink").AddComponent<QV_Blink>();
    }

    // Returns the arena's look, which mixed reality may hide, and gives the floor's collider, which stays as the floor.
    static GameObject BuildArena(out Transform floorCollider)
    {
        var model = new GameObject("Arena Model");

        // A painted disc whose top face is the floor plane y = 0.
        var floor = new GameObject("Arena Floor", model.transform) { tag = "Ground" };
        floor.AddComponent<MeshFilter>().sharedMesh = ArenaMarkings.PaintedFloor(ArenaRadius, FloorThickness, ArenaFloorColor);
        floor.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.DefaultLit) { name = "QV_ArenaFloor", color = Color.white };
        floorCollider = SceneProps.FloorCollider("Arena Floor Collider", ArenaRadius * 2f, ArenaRadius * 2f).transform;

        // Marks on the floor give the eye a sense of distance, of the centre and of the edge.
        ArenaMarkings.Build(model.transform, ArenaRadius);

        SceneProps.Ring("Arena Wall", ArenaRadius, 64, 0.35f, 0.3f, WallColor).transform.SetParent(model.transform, false);
        return model;
    }

    static Canvas BuildPauseMenu(QV_GameDirector director, Camera eventCamera)
    {
        // The director places the menu in front of the head when it opens; until then it waits hidden.
        Canvas canvas = UiBuilder.WorldCanvas("Pause Menu", null, new Vector3(0f, 1.6f, 1.8f), Quaternion.Identity,
            new Vector2(600f, 400f), 0.001f, eventCamera);
        // Nothing that walks up to a paused player may hide the way back.
        canvas.drawOverScene = true;
        Transform t = canvas.transform;
        UiBuilder.Background(t, UiBuilder.PanelColor);
        UiBuilder.Label("Title", t, "Paused", new Vector2(0f, 110f), new Vector2(560f, 110f), 80, TextAnchor.MiddleCenter, FontStyle.Bold);
        UiBuilder.Button("Resume Button", t, "Resume", new Vector2(0f, -90f), new Vector2(340f, 110f), director.TogglePause);
        canvas.gameObject.SetActive(false);
        return canvas;
    }

    static void BuildHud(QV_UIManager hud, PlayerRigBuilder rig)
    {
        Camera cam = rig.camera;
        Transform rigRoot = rig.root.transform;

        // High in the view, 1.7 m from the eyes and tipped toward them, above the head of an enemy at arm's length.
        // Two blocks with a clear gap between them: the enemy in front, and the panel over it, show through the gap.
        Canvas main = UiBuilder.WorldCanvas("HUD Canvas", rigRoot, HudPosition, Quaternion.Euler(-HudElevation, 0f, 0f),
            new Vector2(HudBlockWidth * 2f + HudGap, HudHeight), 0.001f, cam);
        // A tall fighter's head can still reach up into the blocks: the HUD stays readable over it.
        main.drawOverScene = true;
        Transform m = main.transform;
        float blockX = (HudGap + HudBlockWidth) * 0.5f;
        Transform left = UiBuilder.Panel("Background Left", m, new Vector2(-blockX, 0f), new Vector2(HudBlockWidth, HudHeight), UiBuilder.PanelColor).transform;
        left.GetComponent<Image>()!.raycastTarget = false;
        Transform right = UiBuilder.Panel("Background Right", m, new Vector2(blockX, 0f), new Vector2(HudBlockWidth, HudHeight), UiBuilder.PanelColor).transform;
        right.GetComponent<Image>()!.raycastTarget = false;

        UiBuilder.Label("Health Label", left, "HEALTH", new Vector2(-190f, 50f), new Vector2(220f, 64f), 44, TextAnchor.MiddleLeft);
        hud.hpBar = UiBuilder.Bar("Health Bar", left, new Vector2(110f, 50f), new Vector2(360f, 48f), HealthColor);
        UiBuilder.Label("Mana Label", left, "MANA", new Vector2(-190f, -50f), new Vector2(220f, 64f), 44, TextAnchor.MiddleLeft);
        hud.manaBar = UiBuilder.Bar("Mana Bar", left, new Vector2(110f, -50f), new Vector2(360f, 48f), ManaColor);
        UiBuilder.Label("Time Label", right, "TIME", new Vector2(-150f, 72f), new Vector2(300f, 60f), 42);
        hud.txtTimer = UiBuilder.Label("Timer", right, "03:00", new Vector2(-150f, -28f), new Vector2(300f, 120f), 88, TextAnchor.MiddleCenter, FontStyle.Bold);
        UiBuilder.Label("Score Label", right, "SCORE", new Vector2(165f, 72f), new Vector2(290f, 60f), 42);
        hud.txtScore = UiBuilder.Label("Score", right, "0", new Vector2(165f, -28f), new Vector2(290f, 110f), 80, TextAnchor.MiddleCenter, FontStyle.Bold);
        hud.txtScore.color = UiBuilder.AccentColor;

        // Straight ahead at eye height, where a combo or a blast lands.
        Canvas popup = UiBuilder.WorldCanvas("Popup Canvas", rigRoot, new Vector3(0f, 1.75f, 1.8f), Quaternion.Identity,
            new Vector2(256f, 256f), 0.0015f, cam);
        Image picture = UiBuilder.Panel("Popup Image", popup.transform, Vector2.Zero, new Vector2(256f, 256f), Color.white);
        picture.raycastTarget = false;
        picture.preserveAspect = true;
        hud.comboSprite = HudSprites.ComboStar();
        hud.blastSprite = HudSprites.BlastRing();
        picture.sprite = hud.comboSprite;
        picture.gameObject.SetActive(false);
        hud.popupImage = picture;

        // Floats over the enemy last hit; the HUD moves it and fades it through its group. Low over the head and
        // narrow, it stays in view over an enemy at arm's length and passes through the gap between the HUD's blocks.
        hud.enemyHudOffset = EnemyPanelOffset;
        Canvas enemy = UiBuilder.WorldCanvas("Enemy HUD Canvas", null, new Vector3(0f, 2.7f, 6f), Quaternion.Identity,
            new Vector2(320f, 110f), 0.0009f, cam);
        CanvasGroup group = enemy.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.interactable = false;
        group.blocksRaycasts = false;
        Transform e = enemy.transform;
        UiBuilder.Background(e, UiBuilder.PanelColor);
        hud.txtEnemyName = UiBuilder.Label("Enemy Name", e, "ENEMY", new Vector2(0f, 22f), new Vector2(300f, 58f), 48, TextAnchor.MiddleCenter, FontStyle.Bold);
        hud.enemyHpBar = UiBuilder.Bar("Enemy Health Bar", e, new Vector2(0f, -32f), new Vector2(290f, 28f), EnemyHealthColor);
        hud.enemyHUDGroup = group;

        hud.allCanvasToAutoAssign = new List<Canvas?> { main, popup, enemy };
    }

    static void BuildFallOut(Vector3 respawnAt)
    {
        // Well below the floor and far wider than it, so whatever leaves the edge, however fast, drops into it;
        // above the locomotion's own fall reset, so the penalty is paid before the rig is simply put back.
        var abyss = new GameObject("Abyss");
        abyss.transform.position = new Vector3(0f, -8f, 0f);
        BoxCollider volume = abyss.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(120f, 8f, 120f);
        QV_Abyss fallOut = abyss.AddComponent<QV_Abyss>();
        var respawn = new GameObject("Player Respawn");
        respawn.transform.position = respawnAt;
        fallOut.playerRespawn = respawn.transform;
    }

    static void BuildSecondWind(Transform parent)
    {
        var go = new GameObject("Second Wind", parent);
        // One low, dying thump per loop: a slow heartbeat.
        AudioSource heart = go.AddComponent<AudioSource>();
        heart.clip = AudioClip.Tone("QV_Heartbeat", 55f, 0.8f, 0.9f);
        heart.loop = true;
        heart.playOnAwake = false;
        heart.spatialBlend = 0f;
        go.AddComponent<QV_SecondWind>().heart = heart;
    }
}

/*
 * Drives QV_GameDirector through pausing, ending a match, starting one and quitting, and checks
 * what it does to the time scale, audio, menu, scenes and player. A typical test registers scenes
 * with LoadScenes, spawns the director with its fields set by a callback, calls it, and steps
 * frames where the effect is delayed. The constructor records scene loads in loads, so tests can
 * check their order and number. Time scale, audio pause, the active scene and the director's
 * Instance are static state, which is why tests set odd starting values and look for what changed.
 */
using System.Numerics;
using QvArena.Engine.Animation;
using QvArena.Engine.Audio;
using QvArena.Engine.Core;
using QvArena.Engine.Input;
using QvArena.Engine.Maths;
using QvArena.Engine.Physics;
using QvArena.Engine.Rendering;
using QvArena.Engine.Scenes;
using QvArena.Engine.Timing;
using QvArena.Engine.UI;
using QvArena.Game;

namespace QvArena.Tests.Game;

public class QV_GameDirectorTests : MatchCoreTest
{
    /// <summary>
    /// Names of the loaded scenes in order, including the first one a test opens. xUnit builds a
    /// new instance of the class for each test case, so the list starts empty.
    /// </summary>
    readonly List<string> loads = new();

    public QV_GameDirectorTests()
    {
        SceneManager.sceneLoaded += (scene, mode) => loads.Add(scene.name);
    }

    static QV_GameDirector Director(Action<QV_GameDirector>? setup = null) => Spawn<QV_GameDirector>("Director", setup);

    /// <summary>
    /// The menu starts inactive, so activeSelf tells whether the director has opened it.
    /// </summary>
    static GameObject PauseMenu()
    {
        var menu = new GameObject("PauseMenu");
        menu.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        menu.SetActive(false);
        return menu;
    }

    /// <summary>
    /// The camera is never handed to the director, which has to find it by itself. The tag must
    /// therefore stay.
    /// </summary>
    static Camera MainCamera(Vector3 position, Quaternion rotation)
    {
        var go = new GameObject("Head") { tag = "MainCamera" };
        go.transform.SetPositionAndRotation(position, rotation);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// The first two cases are scenes other than the arena. The other two are in the arena, with
    /// one blocking flag set in each, so each flag must be enough on its own.
    /// </summary>
    [Theory]
    [InlineData("Boot", false, false)]
    [InlineData("Ending", false, false)]
    [InlineData("Arena", true, false)]
    [InlineData("Arena", false, true)]
    public void PauseIsRefusedOutsideARunningMatch(string scene, bool matchOver, bool secondWindActive)
    {
        LoadScenes(scene);
        Spawn<QV_SecondWind>("SecondWind", s => s.isActive = secondWindActive);
        GameObject menu = PauseMenu();
        QV_GameDirector director = Director(d => { d.matchOver = matchOver; d.pauseCanvas = menu; });
        // Neither 0 nor 1, so both a pause and a reset to normal speed would show.
        Time.timeScale = 0.5f;

        director.TogglePause();

        Assert.False(director.isPaused);
        Assert.Equal(0.5f, Time.timeScale);
        Assert.False(AudioListener.pause);
        Assert.False(menu.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ResumeRestoresTheTimeScaleInForceBeforeThePause(bool withMenu)
    {
        LoadScenes("Arena");
        GameObject? menu = withMenu ? PauseMenu() : null;
        QV_GameDirector director = Director(d => d.pauseCanvas = menu);
        // A slowed value, because a resume that simply wrote 1 would pass unnoticed if the scale
        // had been 1 to begin with.
        Time.timeScale = 0.1f;

        director.TogglePause();
        Assert.True(director.isPaused);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(AudioListener.pause);
        // Without a menu the right side falls back to false, so the same line covers both cases:
        // pausing must work with no canvas assigned.
        Assert.Equal(withMenu, menu?.activeSelf ?? false);

        // A resume is never refused, even once the match has ended meanwhile.
        director.matchOver = true;
        director.TogglePause();

        Assert.False(director.isPaused);
        Assert.Equal(0.1f, Time.timeScale);
        Assert.False(AudioListener.pause);
        Assert.False(menu?.activeSelf ?? false);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PauseMenuOpensAlongTheFullHeadForward(bool useHmdAnchor)
    {
        LoadScenes("Arena");
        // A pitch of 30 degrees puts the menu 1.8 * sin(30°) = 0.9 below the anchor. A director
        // that flattened the direction to the horizon would leave it at eye height and fail.
        Quaternion lookingDown = Quaternion.Euler(30f, 90f, 0f);
        // When the headset is the anchor, the camera gets a different position and a level view,
        // so a menu placed from the wrong transform ends up somewhere else.
        Camera head = MainCamera(new Vector3(0f, 1.6f, 0f), useHmdAnchor ? Quaternion.Identity : lookingDown);
        var hmd = new GameObject("Hmd");
        hmd.transform.SetPositionAndRotation(new Vector3(2f, 1.7f, 0f), lookingDown);
        GameObject menu = PauseMenu();
        QV_GameDirector director = Director(d =>
        {
            d.pauseCanvas = menu;
            d.hmdToCalibrate = useHmdAnchor ? hmd.transform : null;
        });
        Transform anchor = useHmdAnchor ? hmd.transform : head.transform;

        director.TogglePause();

        Vector3 expected = anchor.position + anchor.forward * 1.8f;
        Assert.True(Vector3.Distance(expected, menu.transform.position) < 1e-4f);
        Assert.True(Vector3.Distance(anchor.forward, menu.transform.forward) < 1e-4f);
        Assert.True(menu.transform.position.Y < anchor.position.Y);
        // The canvas uses the main camera in both cases, even when the headset decides where the
        // menu goes.
        Assert.Same(head, menu.GetComponent<Canvas>()!.worldCamera);
    }

    [Fact]
    public void PauseActionTogglesOncePerPressHoweverOftenTheDirectorIsEnabled()
    {
        LoadScenes("Arena");
        Keyboard keyboard = Keyboard.Add();
        var action = new InputAction("Pause", InputActionType.Button, "<Keyboard>/space");
        QV_GameDirector director = Director(d => d.pauseAction = new InputActionProperty(action));
        // If enabling again added a second handler, one press would toggle twice and leave the
        // game running, so the first isPaused check would fail.
        director.enabled = false;
        director.enabled = true;
        Step();

        keyboard.SetKey(Key.Space, true);
        Step();
        Assert.True(director.isPaused);

        keyboard.SetKey(Key.Space, false);
        Step();
        // A disabled director must not react to the action. A press that got through would resume,
        // and isPaused would turn false.
        director.enabled = false;
        keyboard.SetKey(Key.Space, true);
        Step();
        Assert.True(director.isPaused);
    }

    [Fact]
    public void EndMatchRunsOnceFreezesThePlayerAndLoadsTheEnding()
    {
        LoadScenes("Arena", "Ending", "Boot");
        var rig = new GameObject("Rig");
        CharacterController controller = rig.AddComponent<CharacterController>();
        QV_Character player = Spawn<QV_Character>("Player", c => c.isPlayer = true);
        var avatar = new GameObject("Avatar", player.transform);
        // The avatar is inactive, so the reset of its Speed must also reach animators on inactive
        // children.
        avatar.SetActive(false);
        Animator animator = avatar.AddComponent<Animator>();
        animator.SetFloat("Speed", 2f);
        Camera head = MainCamera(Vector3.Zero, Quaternion.Identity);
        // Set to something other than Skybox, so the check further down can only pass if the
        // director changes it.
        head.clearFlags = CameraClearFlags.SolidColor;
        QV_SecondWind secondWind = Spawn<QV_SecondWind>("SecondWind");
        GameObject menu = PauseMenu();
        QV_GameDirector director = Director(d => { d.pauseCanvas = menu; d.playerRig = rig.transform; });
        director.TogglePause();
        // Must come after the pause, since an active second wind makes the director refuse to
        // pause.
        secondWind.isActive = true;

        director.EndMatch();
        // A marker between the two calls. If the second EndMatch ran its steps again, it would
        // overwrite this value.
        Time.timeScale = 0.3f;
        director.EndMatch();

        Assert.True(director.matchOver);
        Assert.Equal(0.3f, Time.timeScale);
        Assert.False(director.isPaused);
        Assert.False(AudioListener.pause);
        Assert.False(menu.activeSelf);
        Assert.False(secondWind.isActive);
        Assert.False(controller.enabled);
        Assert.Equal(0f, animator.GetFloat("Speed"));
        Assert.Equal(CameraClearFlags.Skybox, head.clearFlags);

        // Several frames give a second load time to show up in the list. Boot is available too,
        // but must not be loaded while Ending exists.
        Step(3);
        Assert.Equal(new[] { "Arena", "Ending" }, loads);
    }

    /// <summary>
    /// The false case deactivates the director's object first, so reaching Boot must not depend on
    /// that object being active.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EndMatchFallsBackToBootWhenEndingIsMissing(bool directorActive)
    {
        LoadScenes("Arena", "Boot");
        QV_GameDirector director = Director();
        director.gameObject.SetActive(directorActive);

        director.EndMatch();
        Step();

        Assert.Equal("Boot", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "Arena", "Boot" }, loads);
    }

    [Fact]
    public void StartLoadsTheArenaAfterHalfASecondOfRealTime()
    {
        LoadScenes("Boot", "Arena");
        // Spent, not open: an open window would set the time scale back to 1 when the start cancels it.
        QV_SecondWind secondWind = Spawn<QV_SecondWind>("SecondWind", s => s.usedThisRun = true);
        QV_GameDirector director = Director(d => d.matchOver = true);
        // A frozen world must not hold the start back.
        Time.timeScale = 0f;

        director.CalibrateAndStart();

        Assert.False(director.matchOver);
        // Cleared within the call itself, while the Boot scene is still open, and not by the arena
        // loading.
        Assert.False(secondWind.usedThisRun);
        // The first stretch ends at 0.45 seconds, just short of the delay, and the next at 0.55,
        // just past it.
        StepSeconds(0.45f);
        Assert.Equal("Boot", SceneManager.GetActiveScene().name);
        StepSeconds(0.1f);
        Assert.Equal("Arena", SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// Arena isn't registered, so the start fails. It must leave matchOver alone and must not begin
    /// the five seconds in which quitting is ignored, so a quit straight after it goes through.
    /// </summary>
    [Fact]
    public void StartThatCannotLoadLeavesTheGateOpen()
    {
        LoadScenes("Boot");
        QV_GameDirector director = Director(d => d.matchOver = true);

        director.CalibrateAndStart();
        director.QuitGame();

        Assert.True(director.matchOver);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void QuitWithinFiveSecondsOfAStartIsIgnored()
    {
        LoadScenes("Boot", "Arena");
        QV_GameDirector director = Director();
        // The start loads the arena half a second in. Without this the director would go with the
        // Boot scene before the later quits are tried.
        EngineObject.DontDestroyOnLoad(director.gameObject);

        director.CalibrateAndStart();
        // 4.9 seconds is still inside the block, and the 0.2 added below makes 5.1, just outside
        // it.
        StepSeconds(4.9f);
        director.QuitGame();
        Assert.False(Application.QuitRequested);

        StepSeconds(0.2f);
        director.QuitGame();
        Assert.True(Application.QuitRequested);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void QuitHandsOverToTheRemoteLogWhenThereIsOne(bool withRemoteLog)
    {
        LoadScenes("Boot");
        QV_RemoteLog? remoteLog = withRemoteLog ? Spawn<QV_RemoteLog>("RemoteLog") : null;
        QV_GameDirector director = Director();
        // Quitting must put the slowed time scale back to 1, with or without a remote log.
        Time.timeScale = 0.1f;

        director.QuitGame();

        Assert.Equal(1f, Time.timeScale);
        // No uploadUrl is set in this test, so the quit is requested within the call even when the
        // remote log has taken over.
        Assert.True(Application.QuitRequested);
        Assert.Equal(withRemoteLog, remoteLog?.isSending ?? false);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnceQuitIsUnderWayStartAndHowToPlayDoNothing(bool howToPlay)
    {
        LoadScenes("Boot", "Arena", "HowToPlay");
        // A server that takes the log and never answers keeps the upload, and so the quit, in flight.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            // Port 0 lets the system choose a free port, and the real number is known only once
            // the listener has started.
            int port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
            // The 30 second timeout is longer than the 7 seconds the test steps through, so the
            // upload doesn't give up partway.
            QV_RemoteLog remoteLog = Spawn<QV_RemoteLog>("RemoteLog", r => { r.uploadUrl = $"http://127.0.0.1:{port}/"; r.timeoutSeconds = 30; });
            QV_GameDirector director = Director(d => d.matchOver = true);
            QV_HowToPlayLauncher launcher = Spawn<QV_HowToPlayLauncher>("Launcher");

            director.QuitGame();
            Assert.True(remoteLog.isSending);
            Assert.False(Application.QuitRequested);
            Assert.True(QV_GameDirector.QuitUnderWay);

            // Past the shared gate's cooldown, so only the quit in flight can refuse the press.
            StepSeconds(6f);
            if (howToPlay)
                launcher.LaunchTutorial();
            else
                director.CalibrateAndStart();
            // Longer than the half second a start takes to load, so an accepted press would have
            // left Boot by now.
            StepSeconds(1f);

            Assert.Equal("Boot", SceneManager.GetActiveScene().name);
            Assert.True(director.matchOver);
        }
        finally
        {
            // Runs even when an assertion fails, so the port isn't left open for the tests that
            // follow.
            silent.Stop();
        }
    }

    [Fact]
    public void SecondDirectorToWakeRemovesItself()
    {
        QV_GameDirector first = Director();
        QV_GameDirector second = Director();

        Assert.Same(first, QV_GameDirector.Instance);
        // The whole object of the rejected director goes, not just its component.
        Assert.False(second.gameObject.IsAlive);

        // No frame is stepped between this and the third spawn, so the place must already count as
        // free when the third director wakes. Otherwise it would remove itself as the second one
        // did.
        EngineObject.Destroy(first.gameObject);
        QV_GameDirector third = Director();
        Assert.Same(third, QV_GameDirector.Instance);
    }
}

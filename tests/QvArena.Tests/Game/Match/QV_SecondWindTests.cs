/*
 * Runs the second wind against a stepped engine: a hit that would kill the player opens a
 * slow-motion window, which ends by success, by running out, or by being closed without an
 * outcome. The constructor prepares the scenes, the director and an animator; a test then spawns a
 * player and a second wind, strikes with Lethal and advances frames with Step or StepSeconds. Time
 * scale, fixed step and the player animator are static state, so closing a window must put them
 * back, which AssertWorldRestored checks.
 */
using System.Numerics;
using QvArena.Engine.Animation;
using QvArena.Engine.Audio;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Scenes;
using QvArena.Engine.Timing;
using QvArena.Game;

namespace QvArena.Tests.Game;

public class QV_SecondWindTests : MatchCoreTest
{
    /// <summary>
    /// Fixed step at normal speed. An open window scales it along with time, so at scale 0.1 the
    /// expected step is 0.002.
    /// </summary>
    const float BaseStep = 0.02f;

    /// <summary>
    /// Scene names in load order. The handler is attached after LoadScenes, so a load finishing
    /// inside that call is not recorded.
    /// </summary>
    readonly List<string> loads = new();
    readonly QV_GameDirector game;
    readonly Animator animator;

    public QV_SecondWindTests()
    {
        LoadScenes("Arena", "Ending", "Boot");
        SceneManager.sceneLoaded += (scene, mode) => loads.Add(scene.name);
        game = Spawn<QV_GameDirector>("Director");
        animator = new GameObject("Avatar").AddComponent<Animator>();
        QV_PlayerLocomotion.PlayerAnimator = animator;
    }

    public override void Dispose()
    {
        // The field is static and outlives this instance, so it is cleared to keep a later test
        // from picking up this animator.
        QV_PlayerLocomotion.PlayerAnimator = null;
        base.Dispose();
    }

    /// <summary>
    /// With a damage divisor of 1 a hit costs its full amount: 40 damage on 100 hp leaves 60. One
    /// frame passes before the player is handed over, so no test strikes it in the frame it was
    /// spawned.
    /// </summary>
    static QV_Character Player(float maxHp = 100f)
    {
        QV_Character player = Spawn<QV_Character>("Player", c =>
        {
            c.isPlayer = true;
            c.maxHp = maxHp;
            c.playerDamageDivisor = 1f;
        });
        Step();
        return player;
    }

    /// <summary>
    /// playOnAwake is off, so a playing heart proves that the window started it, and the 0.8 second
    /// clip has to loop to last through a window. The setup callback runs last and can therefore
    /// override anything set here, even the heart.
    /// </summary>
    static QV_SecondWind Wind(Action<QV_SecondWind>? setup = null) => Spawn<QV_SecondWind>("SecondWind", w =>
    {
        AudioSource heart = w.gameObject.AddComponent<AudioSource>();
        heart.playOnAwake = false;
        heart.loop = true;
        heart.clip = new AudioClip("heartbeat", 0.8f);
        w.heart = heart;
        setup?.Invoke(w);
    });

    /// <summary>
    /// 1000 damage exceeds both the 100 and the 200 hp that tests pass to Player.
    /// </summary>
    static void Lethal(QV_Character player) => player.TakeDamage(1000f, Vector3.Zero, false);

    /// <summary>
    /// Needs a wind with a heart and an animator that was in Normal mode before the window opened.
    /// </summary>
    void AssertWorldRestored(QV_SecondWind wind)
    {
        Assert.False(wind.isActive);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(BaseStep, Time.fixedDeltaTime, 6);
        Assert.False(wind.heart!.isPlaying);
        Assert.Equal(AnimatorUpdateMode.Normal, animator.updateMode);
        Assert.False(wind.animatorModeChanged);
    }

    /// <summary>
    /// The scale is held between 0.01 and 1: a setting of 0 becomes 0.01, giving a fixed step of
    /// 0.0002, and a setting of 2 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f)]
    [InlineData(0f, 0.01f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 0.5f)]
    public void ALethalHitOpensTheSlowMotionWindowInsteadOfKilling(float slowMoScale, float expectedScale)
    {
        QV_Character player = Player();
        QV_SecondWind wind = Wind(w => w.slowMoScale = slowMoScale);

        Lethal(player);

        Assert.True(wind.isActive);
        Assert.True(wind.usedThisRun);
        Assert.Equal(expectedScale, Time.timeScale);
        Assert.Equal(expectedScale * BaseStep, Time.fixedDeltaTime, 6);
        Assert.True(wind.heart!.isPlaying);
        Assert.Equal(AnimatorUpdateMode.UnscaledTime, animator.updateMode);
        // Health does drop to zero; what the window holds back is the death, so zero hp with
        // isDead false is a valid state while it is open.
        Assert.Equal(0f, player.currentHp);
        Assert.False(player.isDead);
        Assert.False(game.matchOver);

        // Nothing touches the player while the window is open, and the pause stays shut.
        StepSeconds(1f);
        Lethal(player);
        game.TogglePause();
        Assert.Equal(0f, player.currentHp);
        Assert.False(player.isDead);
        Assert.False(game.isPaused);
        Assert.Equal(expectedScale, Time.timeScale);
        Assert.True(wind.isActive);
    }

    /// <summary>
    /// The heal is a share of maximum health added to zero: 200 hp at 0.15 gives 30.
    /// </summary>
    [Theory]
    [InlineData(100f, 0.15f, 15f)]
    [InlineData(200f, 0.15f, 30f)]
    [InlineData(100f, 0.5f, 50f)]
    public void AHitInTimeHealsEndsTheSlowMotionAndSpendsTheRun(float maxHp, float healPct, float expectedHp)
    {
        QV_Character player = Player(maxHp);
        QV_SecondWind wind = Wind(w => w.healPct = healPct);
        Lethal(player);
        // Still inside the default window, which other tests here find open at 2.9 seconds and
        // closed at 3.1.
        StepSeconds(2.8f);

        wind.Succeed();

        AssertWorldRestored(wind);
        Assert.True(wind.resolved);
        Assert.Equal(expectedHp, player.currentHp, 4);
        // The window that was running ends quietly: no match end when its seconds would have run out.
        StepSeconds(3f);
        Assert.False(game.matchOver);
        Assert.Equal(expectedHp, player.currentHp, 4);

        // Once per run: the next blow that would kill does kill.
        Lethal(player);
        Assert.True(player.isDead);
        Assert.True(game.matchOver);
        Assert.False(wind.isActive);
    }

    [Fact]
    public void WindowsOpenedAndClosedRunAfterRunAllocateNothing()
    {
        // Without the heartbeat, whose plays the test base records in a growing list.
        QV_SecondWind wind = Wind(w => w.heart = null);
        // One full cycle runs before the measurement, so that first-use allocations are not
        // counted.
        Step();
        wind.TryTrigger();
        Step();
        wind.ResetForRun();

        // The counter covers the current thread alone, so tests running in parallel cannot disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            Assert.True(wind.TryTrigger());
            StepSeconds(0.5f);
            Assert.True(wind.isActive);
            // Passes 0, 2 and 4 close by success, passes 1 and 3 are reset while still open, so
            // both paths are measured. The reset also re-arms the wind, without which the next
            // TryTrigger would return false.
            if (i % 2 == 0)
                wind.Succeed();
            wind.ResetForRun();
            Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(game.matchOver);
    }

    /// <summary>
    /// Settings below half a second are raised to it: 0.2 is still open at 0.45 seconds and closed
    /// at 0.55. The seconds are real ones, not slowed by the time scale.
    /// </summary>
    [Theory]
    [InlineData(3f, 3f)]
    [InlineData(0.2f, 0.5f)]
    [InlineData(1.25f, 1.25f)]
    public void NoHitWithinTheWindowsRealSecondsEndsTheMatch(float windowSeconds, float expectedSeconds)
    {
        QV_Character player = Player();
        QV_SecondWind wind = Wind(w => w.windowSeconds = windowSeconds);
        Lethal(player);

        StepSeconds(expectedSeconds - 0.05f);
        Assert.True(wind.isActive);
        Assert.False(game.matchOver);

        StepSeconds(0.1f);
        AssertWorldRestored(wind);
        Assert.True(game.matchOver);
        Assert.Equal(0f, player.currentHp);
        // Gives the scene load that follows the match end time to complete. Comparing the whole
        // list also catches a second load.
        Step(2);
        Assert.Equal(new[] { "Ending" }, loads);
    }

    [Fact]
    public void FramesWithTheWorldStoppedDoNotCountTowardTheWindow()
    {
        QV_Character player = Player();
        QV_SecondWind wind = Wind();
        Lethal(player);

        Time.timeScale = 0f;
        // Five stopped seconds would outlast the window if they counted. Afterwards it still has
        // its full length: open after 2.9 running seconds, closed after 3.1.
        StepSeconds(5f);
        Assert.True(wind.isActive);
        Time.timeScale = 0.1f;
        StepSeconds(2.9f);
        Assert.True(wind.isActive);
        StepSeconds(0.2f);

        Assert.False(wind.isActive);
        Assert.True(game.matchOver);
    }

    [Fact]
    public void SucceedAndCancelWithoutAnOpenWindowDoNothing()
    {
        QV_Character player = Player();
        QV_SecondWind wind = Wind();
        player.TakeDamage(40f, Vector3.Zero, false);
        // A scale other than 1 makes a wrongly performed restore visible.
        Time.timeScale = 0.5f;

        wind.Succeed();
        QV_SecondWind.Cancel();

        Assert.Equal(60f, player.currentHp);
        Assert.Equal(0.5f, Time.timeScale);
        Assert.False(wind.resolved);
        // Still armed: the window was never used.
        Assert.True(wind.TryTrigger());

        // Without a live second wind the static cancel has nothing to act on.
        EngineObject.Destroy(wind.gameObject);
        Step();
        QV_SecondWind.Cancel();
    }

    [Fact]
    public void AfterTheMatchIsOverTheBlowKills()
    {
        QV_Character player = Player();
        QV_SecondWind wind = Wind();
        game.matchOver = true;

        Lethal(player);

        Assert.True(player.isDead);
        Assert.False(wind.isActive);
        // A refused trigger must not spend the once-per-run use.
        Assert.False(wind.usedThisRun);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// All four ways restore the world and skip the heal; they differ in whether the match is over
    /// and whether the wind is armed again.
    /// </summary>
    [Theory]
    [InlineData("cancel")]
    [InlineData("reset")]
    [InlineData("start")]
    [InlineData("end")]
    public void AWindowClosedWithoutOutcomeNeitherHealsNorEndsTheMatch(string how)
    {
        QV_Character player = Player();
        QV_SecondWind wind = Wind();
        Lethal(player);
        StepSeconds(1f);

        switch (how)
        {
            case "cancel": QV_SecondWind.Cancel(); break;
            case "reset": wind.ResetForRun(); break;
            case "start": game.CalibrateAndStart(); break;
            default: game.EndMatch(); break;
        }

        AssertWorldRestored(wind);
        Assert.False(wind.resolved);
        Assert.Equal(0f, player.currentHp);
        Assert.Equal(how == "end", game.matchOver);
        // A new run re-arms; a plain cancel or the end of the match leaves the window spent.
        bool rearmed = how is "reset" or "start";
        Assert.Equal(!rearmed, wind.usedThisRun);

        if (how is "cancel" or "reset")
        {
            // The stopped window never comes back to end the match or reset the time scale.
            Time.timeScale = 0.3f;
            StepSeconds(4f);
            Assert.False(game.matchOver);
            Assert.Equal(0.3f, Time.timeScale);
            Assert.Equal(how == "reset", wind.TryTrigger());
        }
    }

    /// <summary>
    /// The second row starts in UnscaledTime, which shows that the earlier mode is remembered and
    /// not simply set to Normal.
    /// </summary>
    [Theory]
    [InlineData(true, AnimatorUpdateMode.Normal, AnimatorUpdateMode.UnscaledTime)]
    [InlineData(true, AnimatorUpdateMode.UnscaledTime, AnimatorUpdateMode.UnscaledTime)]
    [InlineData(false, AnimatorUpdateMode.Normal, AnimatorUpdateMode.Normal)]
    public void ThePlayerAnimatorRunsOnRealTimeOnlyWhileCompensatingAndGetsItsModeBack(bool compensate, AnimatorUpdateMode before, AnimatorUpdateMode during)
    {
        QV_Character player = Player();
        QV_SecondWind wind = Wind(w => w.compensatePlayerMove = compensate);
        animator.updateMode = before;

        Lethal(player);
        Assert.Equal(during, animator.updateMode);
        wind.Succeed();

        Assert.Equal(before, animator.updateMode);
    }

    [Fact]
    public void InTheArenaTheBlowThatWouldKillOpensAHeartbeatWindowThatEndsTheMatchUnanswered()
    {
        // Drops the constructor's animator, so the one read further down must come from the arena
        // itself.
        QV_PlayerLocomotion.PlayerAnimator = null;
        GameScenes.RegisterAll();
        SceneManager.LoadScene("Arena");
        // Both caps go to zero before the first frame is stepped, so that no enemy hit interferes
        // with the window.
        QV_WaveDirector.Instance!.maxGroundEnemies = 0;
        QV_WaveDirector.Instance.maxFlyingEnemies = 0;
        Step(10);
        QV_Character player = QV_Character.PlayerInstance!;
        QV_SecondWind wind = QV_SecondWind.Instance!;
        Assert.NotNull(wind.heart);
        Assert.NotNull(wind.heart!.clip);

        Lethal(player);

        Assert.True(wind.isActive);
        Assert.True(wind.heart.isPlaying);
        Assert.Equal(0.1f, Time.timeScale);
        Assert.Equal(AnimatorUpdateMode.UnscaledTime, QV_PlayerLocomotion.PlayerAnimator!.updateMode);
        StepSeconds(2.9f);
        Assert.False(QV_GameDirector.Instance!.matchOver);
        StepSeconds(0.2f);
        Assert.True(QV_GameDirector.Instance!.matchOver);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0.02f, Time.fixedDeltaTime, 6);
        Assert.DoesNotContain(logged, static l => l.type is LogType.Exception or LogType.Error or LogType.Assert);
    }
}

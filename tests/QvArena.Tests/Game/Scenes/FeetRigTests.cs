using System.Numerics;
using QvArena.Engine.Animation;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Input;
using QvArena.Engine.Scenes;
using QvArena.Engine.Storage;
using QvArena.Engine.Timing;
using QvArena.Engine.XR;
using QvArena.Game;
using QvArena.Game.Scenes;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

/// <summary>The arena's player rig with each foot set-up, worn by the desktop stand-in, headless.</summary>
public class FeetRigTests : EngineTest
{
    DesktopStandIn standIn = null!;

    public FeetRigTests()
    {
        Preferences.FilePath = null;
        SceneManager.ClearRegistrations();
        GameScenes.RegisterAll();
    }

    /// <summary>
    /// These statics outlive the test object. A time scale left at 0 by the pause case, for
    /// example, would stop scaled time for whatever runs next.
    /// </summary>
    public override void Dispose()
    {
        Time.timeScale = 1f;
        XRSystem.hostSource = null;
        FeetRig.setup = FeetSetup.None;
        SceneManager.ClearRegistrations();
        Preferences.FilePath = null;
        base.Dispose();
    }

    // An arena without enemies, so that nothing but the player's own feet moves the legs.
    QV_PlayerLocomotion Arena(FeetSetup setup)
    {
        QV_Settings.Immortal = true;
        // Set-up and device source are both in place before the load, so the scene's first frame
        // already runs with them.
        FeetRig.setup = setup;
        standIn = new DesktopStandIn();
        // A fixed seed makes the tracker noise repeat from run to run, so the 3 cm limit is tested
        // against the same disturbance.
        standIn.SeedTrackerNoise(1);
        XRSystem.hostSource = new StandInFeetSource(standIn, setup);
        SceneManager.LoadScene("Arena");
        // The director exists once the scene has loaded, and the limits must be zero before the
        // first Step, or that frame could run with the scene's own limits.
        QV_WaveDirector.Instance!.maxGroundEnemies = 0;
        QV_WaveDirector.Instance.maxFlyingEnemies = 0;
        Step();
        return EngineObject.FindObjectOfType<QV_PlayerLocomotion>()!;
    }

    // Where the set-up's tracked ankles are in the world: the tracker proxies, or the tracked body's ankle joints.
    static Transform Source(FeetSetup setup, bool left) => setup == FeetSetup.Trackers
        ? GameObject.Find(left ? "QV_TrackerL" : "QV_TrackerR")!.transform
        : GameObject.Find("QV_TrackedBody")!.transform.Find(left ? "LeftAnkle" : "RightAnkle")!;

    // Slow motion and pause change nothing: the trackers live on real time, as the player does.
    [Theory]
    [InlineData(FeetSetup.Trackers, 1f)]
    [InlineData(FeetSetup.Trackers, 0.1f)]
    [InlineData(FeetSetup.Trackers, 0f)]
    [InlineData(FeetSetup.Body, 1f)]
    [InlineData(FeetSetup.Body, 0.1f)]
    [InlineData(FeetSetup.Body, 0f)]
    public void FullBodyStaysOnThrough30SecondsOfStandingWithTheAnklesOnTheTrackers(FeetSetup setup, float timeScale)
    {
        QV_PlayerLocomotion loco = Arena(setup);
        Assert.Equal(setup == FeetSetup.Trackers ? 2 : 3, loco.platform);
        // The body settles at normal speed first; the time scale changes after full body is known
        // to be on, so the loop tests staying on rather than switching on.
        StepSeconds(1f);
        Assert.True(QV_PlayerLocomotion.IsFullBodyActive);
        Time.timeScale = timeScale;

        Animator animator = loco.GetComponent<Animator>()!;
        Transform footL = animator.GetBoneTransform(HumanBodyBones.LeftFoot)!;
        Transform footR = animator.GetBoneTransform(HumanBodyBones.RightFoot)!;
        float worst = 0f;
        // 2700 frames at 90 a second. The message divides by the same rate, so a failure at i =
        // 450 reports 5.00 s.
        for (int i = 0; i < 30 * 90; i++)
        {
            Step();
            Assert.True(QV_PlayerLocomotion.IsFullBodyActive, $"full body went off after {i / 90f:0.00} s of standing");
            worst = MathF.Max(worst, Horizontal(footL.position, Source(setup, true).position));
            worst = MathF.Max(worst, Horizontal(footR.position, Source(setup, false).position));
        }
        Assert.True(worst < 0.03f, $"an ankle strayed {worst:0.000} m from its tracker");
        Assert.DoesNotContain(logged, static l => l.type is LogType.Exception or LogType.Error);
    }

    [Theory]
    [InlineData(FeetSetup.Trackers)]
    [InlineData(FeetSetup.Body)]
    public void AKickKeyKicksTheAvatarsFootOutAlongItsTracker(FeetSetup setup)
    {
        QV_PlayerLocomotion loco = Arena(setup);
        StepSeconds(1f);
        Transform footL = loco.GetComponent<Animator>()!.GetBoneTransform(HumanBodyBones.LeftFoot)!;
        // Measured in the player's own space, so a move or turn of the whole player does not count
        // as a kick.
        Vector3 rest = loco.transform.InverseTransformPoint(footL.position);

        // The key stays down for all 45 frames, half a second.
        standIn.input.SetKey(DesktopKeyMap.KeyFor(StandInControl.LeftSecondary), true);
        float reach = 0f, rise = 0f;
        for (int i = 0; i < 45; i++)
        {
            Step();
            Vector3 at = loco.transform.InverseTransformPoint(footL.position);
            // The peaks are kept separately because the foot may be furthest forward and highest
            // in different frames.
            reach = MathF.Max(reach, at.Z - rest.Z);
            rise = MathF.Max(rise, at.Y - rest.Y);
        }

        Assert.True(reach > 0.35f, $"the foot reached {reach:0.00} m forward");
        Assert.True(rise > 0.2f, $"the foot rose {rise:0.00} m");
    }

    [Fact]
    public void WithoutASetUpTheFeetFollowTheControllersOnly()
    {
        QV_PlayerLocomotion loco = Arena(FeetSetup.None);
        StepSeconds(1f);
        Assert.Equal(1, loco.platform);
        Assert.False(QV_PlayerLocomotion.IsFullBodyActive);
        Assert.Null(GameObject.Find("QV_TrackerL"));
        Assert.Null(GameObject.Find("QV_FootTracking"));
    }

    /// <summary>
    /// Spaces around the name and its case are ignored. An unknown or null name gives null, which
    /// is distinct from the valid answer None.
    /// </summary>
    [Theory]
    [InlineData("trackers", FeetSetup.Trackers)]
    [InlineData(" Body ", FeetSetup.Body)]
    [InlineData("NONE", FeetSetup.None)]
    [InlineData("pico", null)]
    [InlineData(null, null)]
    public void SetUpNamesParseWhateverTheirCase(string? name, FeetSetup? expected) => Assert.Equal(expected, FeetRig.Parse(name));

    /// <summary>
    /// Height is left out: offsets of 0.03 in X and 0.04 in Z give 0.05, whatever the difference in
    /// Y.
    /// </summary>
    static float Horizontal(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}

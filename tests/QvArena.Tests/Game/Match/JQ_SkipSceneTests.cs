using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Scenes;
using QvArena.Engine.XR;
using QvArena.Game;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

// Covers both skip components: they differ only in their default scene.
public sealed class JQ_SkipSceneTests : EngineTest
{
    readonly List<string> loads = new();
    readonly XRDeviceState left = XRDeviceState.CreateController(left: true);
    readonly XRDeviceState right = XRDeviceState.CreateController(left: false);

    public JQ_SkipSceneTests()
    {
        SceneManager.ClearRegistrations();
        SceneManager.Register("Boot", () => new GameObject("boot content"));
        SceneManager.Register("Ending", () => new GameObject("ending content"));
        SceneManager.sceneLoaded += (scene, mode) => loads.Add(scene.name);
        InputDevices.AddDevice(left);
        InputDevices.AddDevice(right);
    }

    public override void Dispose()
    {
        InputDevices.RemoveDevice(left);
        InputDevices.RemoveDevice(right);
        SceneManager.ClearRegistrations();
        base.Dispose();
    }

    static Behaviour AddSkip(bool twin, string? scene)
    {
        var host = new GameObject("Skip");
        if (twin)
        {
            var skip = host.AddComponent<SkipIntroVR>();
            skip.sceneToLoad = scene ?? skip.sceneToLoad;
            return skip;
        }
        var jq = host.AddComponent<JQ_SkipScene>();
        jq.sceneToLoad = scene ?? jq.sceneToLoad;
        return jq;
    }

    static bool Skipped(Behaviour skip) => skip is SkipIntroVR twin ? twin.skipped : ((JQ_SkipScene)skip).skipped;

    public static TheoryData<bool, bool, string> HeldButtons()
    {
        var data = new TheoryData<bool, bool, string>();
        foreach (bool twin in new[] { false, true })
        {
            foreach (bool onLeft in new[] { false, true })
            {
                foreach (string button in new[] { "primary", "secondary", "trigger", "grip" })
                    data.Add(twin, onLeft, button);
            }
        }
        return data;
    }

    static void Hold(XRDeviceState device, string button)
    {
        switch (button)
        {
            case "primary": device.SetFeature(CommonUsages.primaryButton, true); break;
            case "secondary": device.SetFeature(CommonUsages.secondaryButton, true); break;
            case "trigger": device.SetTrigger(1f); break;
            default: device.SetGrip(1f); break;
        }
    }

    [Theory]
    [MemberData(nameof(HeldButtons))]
    public void AButtonHeldAsTheSceneStartsSkipsItInTheFirstFrame(bool twin, bool onLeft, string button)
    {
        Hold(onLeft ? left : right, button);
        Behaviour skip = AddSkip(twin, "Ending");
        Step();
        Assert.True(Skipped(skip));
        Assert.Equal(new[] { "Ending" }, loads);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NothingHappensWhileNoButtonIsHeld(bool twin)
    {
        // Analogue values below the press point and a tracker without buttons count as released.
        left.SetFeature(CommonUsages.trigger, 0.4f);
        right.SetFeature(CommonUsages.grip, 0.4f);
        XRDeviceState tracker = XRDeviceState.CreateTracker("Foot", "LeftFoot");
        InputDevices.AddDevice(tracker);
        try
        {
            Behaviour skip = AddSkip(twin, "Ending");
            Step(5);
            Assert.False(Skipped(skip));
            Assert.Empty(loads);

            right.SetFeature(CommonUsages.secondaryButton, true);
            Step();
            Assert.Equal(new[] { "Ending" }, loads);
        }
        finally
        {
            InputDevices.RemoveDevice(tracker);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PressesOnBothControllersLoadOnceAndASkipNeverRepeats(bool twin)
    {
        // A scene outside the build leaves the component alive, so a second load attempt would show as a second error.
        Behaviour skip = AddSkip(twin, "Missing");
        left.SetGrip(1f);
        left.SetFeature(CommonUsages.primaryButton, true);
        right.SetTrigger(1f);
        Step(4);
        Assert.True(skip.IsAlive);
        Assert.True(Skipped(skip));
        Assert.Single(logged, l => l.type == LogType.Error && l.message.Contains("Missing"));
        Assert.Empty(loads);
    }

    [Theory]
    [InlineData(false, "Boot")]
    [InlineData(true, "")]
    public void TheDefaultsAreBootForOneTwinAndNothingForTheOther(bool twin, string expected)
    {
        Behaviour skip = AddSkip(twin, null);
        Assert.Equal(expected, skip is SkipIntroVR t ? t.sceneToLoad : ((JQ_SkipScene)skip).sceneToLoad);
        right.SetFeature(CommonUsages.primaryButton, true);
        Step();
        if (expected.Length > 0)
            Assert.Equal(new[] { expected }, loads);
        else
            Assert.Contains(logged, l => l.type == LogType.Error && l.message.Contains("''"));
    }
}

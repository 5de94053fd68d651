using System.Numerics;
using QvArena.Bench;
using QvArena.Engine.Core;
using QvArena.Engine.Scenes;
using QvArena.Engine.Storage;
using QvArena.Engine.XR;
using QvArena.Game;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

/// <summary>The benchmark's many-matches check reads "Boot" after every match; only what a scene load left behind may change what it reads.</summary>
public class BootRevisitTests : EngineTest
{
    public BootRevisitTests()
    {
        Preferences.FilePath = null;
        SceneManager.ClearRegistrations();
        QV_UIGate.ResetForTests();
        GameScenes.RegisterAll();
    }

    public override void Dispose()
    {
        XRSystem.hostSource = null;
        SceneManager.ClearRegistrations();
        Preferences.FilePath = null;
        base.Dispose();
    }

    // A match leaves the head wherever its last enemy was; the controllers' rays show only while they rest on the
    // menu panel, so a count read in that pose would differ from one read looking elsewhere.
    [Theory]
    [InlineData(40f, 9f)]
    [InlineData(180f, 0f)]
    [InlineData(120f, 28f)]
    [InlineData(-70f, -30f)]
    public void BootReadsTheSameRegistriesWhereverTheMatchLeftTheHeadLooking(float yaw, float pitch)
    {
        var standIn = new DesktopStandIn { alwaysLook = true };
        XRSystem.hostSource = standIn;
        SceneManager.LoadScene("Boot");
        Matches.SettleInBoot(standIn);
        string first = Counts();

        standIn.input.mouseDelta = new Vector2(yaw, pitch) / standIn.lookSensitivity;
        Step();
        Assert.NotEqual(0f, standIn.headYaw);
        SceneManager.LoadScene("Boot");
        Matches.SettleInBoot(standIn);

        Assert.Equal(first, Counts());
    }

    // One registry a line, so that a failure names the one that moved.
    static string Counts() => string.Join("\n", EngineRegistries.Counts().Select(static kv => kv.Key + " = " + kv.Value));
}

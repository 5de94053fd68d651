/*
 * Loads the built scenes under a scripted headset and checks what the player meets after a few
 * frames: where he faces, where the ending panel stands, when blink and music change, and what the
 * tracker cube follows. Device poses are set before LoadScene, so that the scene starts from them,
 * and frames are stepped afterwards to let its components act. Scene registrations are static, so
 * they are made anew for each test and cleared after it.
 */
using System.Numerics;
using QvArena.Engine.Audio;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Rendering;
using QvArena.Engine.Scenes;
using QvArena.Engine.Storage;
using QvArena.Engine.UI;
using QvArena.Engine.XR;
using QvArena.Game;
using QvArena.Tests.Engine.Maths;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

// The music, blink, rig placement and tracker cube as the built scenes carry them, seen through a scripted headset.
public sealed class SceneAdditionsTests : EngineTest
{
    /// <summary>
    /// A field initializer runs before the constructor's body, so the headset is connected before
    /// any scene is registered or loaded.
    /// </summary>
    readonly ScriptedXRRig xr = new ScriptedXRRig().Connect();

    public SceneAdditionsTests()
    {
        Preferences.FilePath = null;
        // Static as well: a pause left on by another test could keep the arena's music silent.
        AudioListener.pause = false;
        SceneManager.ClearRegistrations();
        GameScenes.RegisterAll();
    }

    public override void Dispose()
    {
        SceneManager.ClearRegistrations();
        base.Dispose();
    }

    /// <summary>
    /// Drops the height so that only the heading is compared, however far the head is tilted.
    /// </summary>
    static Vector3 Horizontal(Vector3 v) => new Vector3(v.X, 0f, v.Z).normalized;

    [Theory]
    [InlineData("Boot")]
    [InlineData("Arena")]
    [InlineData("Ending")]
    public void ThePlayerStartsLookingAlongTheScenesForwardWithTheHeadWhereItWas(string scene)
    {
        // Standing off the rig's centre, turned toward world +x.
        xr.head.SetPose(new Vector3(0.4f, 1.7f, -0.3f), Quaternion.Euler(0f, 90f, 0f));
        SceneManager.LoadScene(scene);
        Step();
        // Taken before the turn is checked, because the rig has to turn about the head. Turning it
        // by 90 degrees about its own centre would carry a head at (0.4, -0.3) to (0.3, 0.4),
        // about 0.7 m away.
        Vector3 headBefore = Camera.main!.transform.position;
        Step(3);

        Transform head = Camera.main!.transform;
        MathAssert.Close(Vector3.forward, Horizontal(head.forward), 1e-3f);
        MathAssert.Close(headBefore, head.position, 1e-3f);
    }

    [Fact]
    public void TheEndingPanelStandsUnderTheVideoScreenAndReadsTheRightWayRound()
    {
        SceneManager.LoadScene("Ending");
        Step(4);

        Transform head = Camera.main!.transform;
        Transform panel = GameObject.Find("Ending Canvas")!.transform;
        Transform screen = GameObject.Find("Video Screen")!.transform;
        // In front of the player, below the screen, so that the text never hides the video.
        Assert.True(Vector3.Dot(panel.position - head.position, Vector3.forward) > 2f);
        // Half the screen's scale below its centre is its lower edge; the panel's centre has to be
        // under that.
        Assert.True(panel.position.Y < screen.position.Y - screen.localScale.Y * 0.5f);
        // A readable world panel faces away from the one who reads it.
        MathAssert.Close(Vector3.forward, panel.forward, 1e-4f);
    }

    [Fact]
    public void TheArenaOpensBehindTheBlinkAndItsMusicWaitsThreeSeconds()
    {
        SceneManager.LoadScene("Arena");
        Step();
        QV_Blink blink = QV_Blink.Instance!;
        Assert.True(EngineObject.Exists(blink));
        Assert.Same(Camera.main!.transform, blink.overlayCanvas!.transform.parent);
        Assert.True(blink.overlayImage!.color.a > 0.9f);

        AudioSource music = GameObject.Find("Level Music")!.GetComponent<AudioSource>()!;
        Assert.True(music.loop);
        Assert.True(music.clip!.length > 1f);
        // About 2.5 s after the load the blink has to be over and the music still silent; the
        // further 0.6 s pass the three second mark.
        StepSeconds(2.5f);
        Assert.False(music.isPlaying);
        Assert.False(blink.overlayImage.enabled);
        StepSeconds(0.6f);
        Assert.True(music.isPlaying);
    }

    [Fact]
    public void TheBootCubeFollowsTheLeftFootTracker()
    {
        XRDeviceState foot = XRDeviceState.CreateTracker("Left Foot Tracker", "LeftFoot");
        InputDevices.AddDevice(foot);
        foot.SetPose(new Vector3(-0.12f, 0.08f, 0.1f), Quaternion.Euler(0f, 20f, 0f));
        SceneManager.LoadScene("Boot");
        Step(3);

        JQ_TrackerCube cube = EngineObject.FindObjectOfType<JQ_TrackerCube>()!;
        // Compared in local space, because the cube hangs under the player and a tracker pose is
        // relative to him, not to the world.
        MathAssert.Close(new Vector3(-0.12f, 0.08f, 0.1f), cube.transform.localPosition, 1e-4f);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), cube.cubeRenderer!.material.color);
        Assert.Same(QV_Character.PlayerInstance!.transform, cube.transform.parent);
    }
}

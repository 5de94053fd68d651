/*
 * Tests the spectator view that F2 switches on and off, on a small rig built by hand. What matters
 * is who sees which camera when, so Camera.main is sampled at different moments of a frame: the
 * probe does it in Update and LateUpdate, as game code would, and a system in the render phase
 * does it as the picture is drawn. Press runs whole frames, after which the tests compare the
 * samples.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Input;
using QvArena.Engine.Maths;
using QvArena.Engine.Rendering;
using QvArena.Game;
using QvArena.Game.Scenes;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

public sealed class SpectatorViewTests : EngineTest
{
    // Records which camera the game's own code would get during the frame.
    sealed class MainCameraProbe : Behaviour
    {
        public Camera? seenInUpdate;
        public Camera? seenInLateUpdate;
        public bool blinkOnInUpdate;
        protected override void Update()
        {
            seenInUpdate = Camera.main;
            // Without a blink or an overlay the pattern doesn't match and the result is false.
            blinkOnInUpdate = QV_Blink.Instance?.overlayCanvas is { } overlay && overlay.enabled;
        }
        protected override void LateUpdate() => seenInLateUpdate = Camera.main;
    }

    readonly Keyboard keyboard;
    readonly Camera headset;
    readonly SpectatorView view;
    readonly MainCameraProbe probe;
    Camera? drawn;
    bool blinkDrawn;
    /// <summary>
    /// Kept in a field because Dispose has to remove the same delegate that was added.
    /// </summary>
    readonly Action<float> recordDrawn;

    public SpectatorViewTests()
    {
        // Removes a keyboard that may be left over, so that the one added here is the one whose
        // keys count.
        Keyboard.Remove();
        keyboard = Keyboard.Add();
        var rig = new GameObject("Rig");
        // The rig faces +x, not the default +z, so a view placed along world axes instead of
        // behind the head would fail the position checks.
        rig.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        var head = new GameObject("Head", rig.transform) { tag = "MainCamera" };
        head.transform.localPosition = new Vector3(0f, 1.6f, 0f);
        headset = head.AddComponent<Camera>();
        view = rig.AddComponent<SpectatorView>();
        view.headset = head.transform;
        view.rigRoot = rig.transform;
        probe = rig.AddComponent<MainCameraProbe>();
        recordDrawn = _ =>
        {
            drawn = Camera.main;
            blinkDrawn = QV_Blink.Instance?.overlayCanvas is { } overlay && overlay.isActiveAndEnabled;
        };
        World.AddSystem(FramePhase.Render, recordDrawn);
    }

    public override void Dispose()
    {
        World.RemoveSystem(FramePhase.Render, recordDrawn);
        Keyboard.Remove();
        base.Dispose();
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another. Without the release a second call
    /// would be no new press, and the view would not switch back.
    /// </summary>
    void Press()
    {
        keyboard.SetKey(Key.F2, true);
        Step();
        keyboard.SetKey(Key.F2, false);
        Step();
    }

    [Fact]
    public void F2_switches_the_drawn_view_while_game_code_always_sees_the_headset()
    {
        Step();
        Assert.Same(headset, drawn);

        Press();
        Assert.True(view.isOn);
        Assert.Same(view.outsideCamera, drawn);
        Assert.Same(headset, probe.seenInUpdate);
        Assert.Same(headset, probe.seenInLateUpdate);

        // Behind the head as it faces (+x here), above it, looking down at the body.
        Transform eye = view.outsideCamera!.transform;
        Assert.True(eye.position.X < -1f && eye.position.Y > 1.6f);
        Assert.True(eye.forward.X > 0.5f && eye.forward.Y < 0f);

        Press();
        Assert.False(view.isOn);
        Assert.Same(headset, drawn);
    }

    [Fact]
    public void TheWakingBlinkCoversOnlyTheHeadsetsOwnView()
    {
        QV_Blink blink = new GameObject("Blink").AddComponent<QV_Blink>();
        // With no blink playing by itself, only the view switch can change what is recorded about
        // the overlay.
        blink.playOnStart = false;
        Step(2);
        Assert.NotNull(blink.overlayCanvas);
        Assert.True(blinkDrawn);

        Press();
        Assert.Same(view.outsideCamera, drawn);
        // Drawing and game code must disagree here: the overlay is off in the render phase yet
        // enabled again by the time Update looks.
        Assert.False(blinkDrawn);
        // The game's own code still finds the overlay as the blink left it.
        Assert.True(probe.blinkOnInUpdate);

        Press();
        Assert.Same(headset, drawn);
        Assert.True(blinkDrawn);
    }
}

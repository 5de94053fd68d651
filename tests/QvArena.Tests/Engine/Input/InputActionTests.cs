/*
 * Drives input actions with scripted controllers, a headset, a keyboard and a mouse, and checks
 * the edges, callbacks, values and bound controls that the actions report. The usual path is to
 * enable an action, set device state, call Step() to run a frame, and only then read the action,
 * because a state set between frames is seen in the next one. Edges such as WasPressedThisFrame
 * last a single frame, so they are read right after the Step() that causes them. xUnit builds a
 * new instance for each test case, so each starts with a freshly connected rig.
 */
using System.Numerics;
using QvArena.Engine.Input;
using QvArena.Engine.Timing;
using QvArena.Engine.XR;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.Input;

public class InputActionTests : EngineTest
{
    readonly ScriptedXRRig rig = new();

    // Field initialisers run before the base constructor resets the world, so the rig connects here.
    public InputActionTests() => rig.Connect();

    // One letter per frame: P pressed this frame, H held, R released this frame, - none.
    static string Edges(InputAction action)
    {
        // A question mark stands for an edge that contradicts IsPressed. No expected string
        // contains one, so such a frame fails the comparison.
        if (action.WasPressedThisFrame()) return action.IsPressed() ? "P" : "?";
        if (action.WasReleasedThisFrame()) return action.IsPressed() ? "?" : "R";
        return action.IsPressed() ? "H" : "-";
    }

    /// <summary>
    /// The rows pin the press point: 0.49 leaves the trigger unpressed, exactly 0.5 presses it, and
    /// a grip falling from 0.6 to 0.45 is already released. The row "PRPR" shows that a value
    /// changing every frame gives an edge every frame, with no held frame in between.
    /// </summary>
    [Theory]
    [InlineData("<XRController>{LeftHand}/triggerButton", new[] { 0f, 1f, 1f, 0f, 0f, 1f }, "-PHR-P")]
    [InlineData("<XRController>{LeftHand}/trigger", new[] { 0.2f, 0.49f, 0.5f, 0.9f, 0.3f, 0f }, "--PHR-")]
    [InlineData("<XRController>{LeftHand}/trigger", new[] { 1f, 0f, 1f, 0f }, "PRPR")]
    [InlineData("<XRController>{LeftHand}/grip", new[] { 0.6f, 0.6f, 0.45f }, "PHR")]
    [InlineData("<XRController>{LeftHand}/primary2DAxis", new[] { 0.4f, 0.8f, 0.2f }, "-PR")]
    public void PressAndReleaseEdgesFollowTheFrames(string path, float[] values, string expected)
    {
        var action = new InputAction("a", InputActionType.Button, path);
        action.Enable();
        var seen = new System.Text.StringBuilder();
        foreach (float v in values)
        {
            // All three controls get the same value so that a row can bind any of them. The stick
            // is pushed along y only, which makes its length equal to v.
            rig.left.SetTrigger(v);
            rig.left.SetGrip(v);
            rig.left.SetFeature(CommonUsages.primary2DAxis, new Vector2(0f, v));
            Step();
            seen.Append(Edges(action));
        }
        Assert.Equal(expected, seen.ToString());
    }

    [Fact]
    public void APressScriptedBeforeTheFrameIsSeenInThatFrame()
    {
        var action = new InputAction("fire", InputActionType.Button, "<XRController>{RightHand}/primaryButton");
        action.Enable();
        // Three idle frames run first, so the press falls in the fourth, which is the count
        // checked below.
        Step(3);
        rig.right.SetFeature(CommonUsages.primaryButton, true);
        Step();
        int frame = Time.frameCount;
        Assert.True(action.WasPressedThisFrame());
        Assert.True(action.triggered);
        Assert.Equal(4, frame);
        // The button is still set, so this second frame drops the edge and triggered but keeps
        // IsPressed true.
        Step();
        Assert.False(action.WasPressedThisFrame());
        Assert.False(action.triggered);
        Assert.True(action.IsPressed());
    }

    /// <summary>
    /// A Button follows the press point, so 0.3, 0.45, 0.3 raises nothing. A Value starts on
    /// leaving zero, performs on each change and cancels on return to zero: 0, 0.3, 0.6, 0.6, 0
    /// gives one start, performs for 0.3 and 0.6, and one cancel. A PassThrough only performs, once
    /// per change and also for the change to zero, so 0.1, 0.1, 0.5, 0 gives three.
    /// </summary>
    [Theory]
    // Trigger values per frame, then started / performed / canceled counts.
    [InlineData(InputActionType.Button, new[] { 0f, 1f, 1f, 0f, 1f, 0f }, 2, 2, 2)]
    [InlineData(InputActionType.Button, new[] { 0.3f, 0.45f, 0.3f, 0f }, 0, 0, 0)]
    [InlineData(InputActionType.Button, new[] { 0.3f, 0.6f, 0.7f, 0.4f }, 1, 1, 1)]
    [InlineData(InputActionType.Value, new[] { 0f, 0.3f, 0.6f, 0.6f, 0f }, 1, 2, 1)]
    [InlineData(InputActionType.Value, new[] { 0.2f, 0f, 0.2f, 0f }, 2, 2, 2)]
    [InlineData(InputActionType.PassThrough, new[] { 0.1f, 0.1f, 0.5f, 0f }, 0, 3, 0)]
    public void CallbacksFireOncePerEdge(InputActionType type, float[] values, int started, int performed, int canceled)
    {
        var action = new InputAction("a", type, "<XRController>{LeftHand}/trigger");
        int s = 0, p = 0, c = 0;
        // The counters cannot show order, so the three handlers also share this list, which keeps
        // the phases in the order they were raised.
        var phases = new List<InputActionPhase>();
        action.started += ctx => { s++; phases.Add(ctx.phase); };
        action.performed += ctx => { p++; phases.Add(ctx.phase); };
        action.canceled += ctx => { c++; phases.Add(ctx.phase); };
        action.Enable();
        foreach (float v in values)
        {
            rig.left.SetTrigger(v);
            Step();
        }
        Assert.Equal((started, performed, canceled), (s, p, c));
        // A start is always followed by a perform before anything else.
        for (int i = 0; i < phases.Count; i++)
        {
            // A start recorded last would make phases[i + 1] throw, so that case fails the test
            // too.
            if (phases[i] == InputActionPhase.Started)
                Assert.Equal(InputActionPhase.Performed, phases[i + 1]);
        }
    }

    [Fact]
    public void CallbacksAreRaisedInsideTheInputSlotAndReadTheNewValue()
    {
        var action = new InputAction("a", InputActionType.Button, "<XRController>{RightHand}/trigger");
        // Both variables start at values that the asserts reject, so a handler that never runs
        // fails the test.
        float readInHandler = -1f;
        bool inFrame = false;
        // InFrame is sampled inside the handler because by the time Step() returns the frame is
        // over.
        action.performed += ctx => { readInHandler = ctx.ReadValue<float>(); inFrame = QvArena.Engine.Core.World.InFrame; };
        action.Enable();
        rig.right.SetTrigger(0.75f);
        Step();
        Assert.Equal(0.75f, readInHandler);
        Assert.True(inFrame);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheActionKeepsWorking()
    {
        var action = new InputAction("a", InputActionType.Button, "<XRController>{LeftHand}/triggerButton");
        action.performed += _ => throw new InvalidOperationException("boom");
        action.Enable();
        rig.left.SetTrigger(1f);
        Step();
        // The exception must not escape Step(); it has to arrive as a log entry of type Exception
        // instead.
        Assert.Contains(logged, l => l.type == QvArena.Engine.Diagnostics.LogType.Exception);
        Assert.True(action.IsPressed());
        // The release in the next frame shows that the action is still updated after its handler
        // threw.
        rig.left.SetTrigger(0f);
        Step();
        Assert.True(action.WasReleasedThisFrame());
    }

    [Fact]
    public void ValuesOfEveryTypeAreReadFromTheirControls()
    {
        var stick = new InputAction("move", InputActionType.Value, "<XRController>{LeftHand}/primary2DAxis");
        var hand = new InputAction("hand", InputActionType.Value, "<XRController>{RightHand}/devicePosition");
        var handRot = new InputAction("handRot", InputActionType.Value, "<XRController>{RightHand}/deviceRotation");
        var eye = new InputAction("eye", InputActionType.Value, "<XRHMD>/centerEyePosition");
        var grip = new InputAction("grip", InputActionType.Value, "<XRController>{RightHand}/grip");
        foreach (var a in new[] { stick, hand, handRot, eye, grip })
            a.Enable();

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        // The stick's length is the square root of 0.36 + 0.64, which is 1. That is what the float
        // read below returns, compared to five decimals because of rounding.
        rig.left.SetFeature(CommonUsages.primary2DAxis, new Vector2(0.6f, -0.8f));
        rig.right.SetPose(new Vector3(0.3f, 1.1f, 0.4f), turn);
        rig.head.SetPose(new Vector3(0f, 1.6f, 0f), Quaternion.Identity);
        rig.right.SetGrip(0.25f);
        Step();

        Assert.Equal(new Vector2(0.6f, -0.8f), stick.ReadValue<Vector2>());
        Assert.Equal(1f, stick.ReadValue<float>(), 5);
        Assert.True(stick.ReadValue<bool>());
        Assert.Equal(new Vector3(0.3f, 1.1f, 0.4f), hand.ReadValue<Vector3>());
        Assert.Equal(turn, handRot.ReadValue<Quaternion>());
        Assert.Equal(new Vector3(0f, 1.6f, 0f), eye.ReadValue<Vector3>());
        Assert.Equal(0.25f, grip.ReadValue<float>());
        // A bool read needs more than a non-zero value: 0.25 is short of the press point and reads
        // false.
        Assert.False(grip.ReadValue<bool>());
        // A type that the action cannot convert to throws instead of giving a default.
        Assert.Throws<InvalidOperationException>(() => grip.ReadValue<int>());
    }

    /// <summary>
    /// A path without a hand matches both controllers. An unknown hand or control, a control the
    /// device lacks, a layout without angle brackets, and a keyboard or mouse that was never added
    /// each resolve to nothing, without an exception.
    /// </summary>
    [Theory]
    [InlineData("<XRController>{LeftHand}/trigger", false, 0)]
    [InlineData("<XRController>{LeftHand}/trigger", true, 1)]
    [InlineData("<XRController>/trigger", true, 2)]
    [InlineData("<XRController>{LeftFoot}/trigger", true, 0)]
    [InlineData("<XRHMD>/trigger", true, 0)]
    [InlineData("<XRHMD>/centerEyeRotation", true, 1)]
    [InlineData("<XRController>{LeftHand}/noSuchControl", true, 0)]
    [InlineData("XRController/trigger", true, 0)]
    [InlineData("<Keyboard>/space", true, 0)]
    [InlineData("<Mouse>/delta", true, 0)]
    public void BoundControlsCountOnlyPresentDevices(string path, bool devicesPresent, int expected)
    {
        // The constructor has already connected the rig, so the case without devices resets the
        // world to drop them. This has to come before Enable(), since a reset also disables
        // actions.
        if (!devicesPresent)
            QvArena.Engine.Core.World.Reset();
        var action = new InputAction("a", InputActionType.Value, path);
        action.Enable();
        rig.left.SetTrigger(1f);
        rig.right.SetTrigger(1f);
        Step();
        Assert.Equal(expected, action.controls.Count);
        // bindingCount follows the resolved controls, not the paths: "<XRController>/trigger"
        // gives 2 here, while bindings still holds its single path.
        Assert.Equal(expected, action.bindingCount);
        Assert.Single(action.bindings);
        if (expected == 0)
        {
            // With nothing resolved, each read gives the default of its type; for a rotation that
            // is the identity, not a quaternion of zeros.
            Assert.Equal(0f, action.ReadValue<float>());
            Assert.False(action.ReadValue<bool>());
            Assert.False(action.IsPressed());
            Assert.Equal(Vector2.Zero, action.ReadValue<Vector2>());
            Assert.Equal(Vector3.Zero, action.ReadValue<Vector3>());
            Assert.Equal(Quaternion.Identity, action.ReadValue<Quaternion>());
        }
    }

    [Fact]
    public void ADeviceThatLeavesStopsResolvingAndCancelsTheAction()
    {
        var action = new InputAction("a", InputActionType.Button, "<XRController>{LeftHand}/triggerButton");
        int canceled = 0;
        action.canceled += _ => canceled++;
        action.Enable();
        rig.left.SetTrigger(1f);
        Step();
        // The trigger is still held when its device goes, so the release and the cancel can only
        // come from the loss of the control.
        InputDevices.RemoveDevice(rig.left);
        Step();
        Assert.Equal(0, action.controls.Count);
        Assert.True(action.WasReleasedThisFrame());
        Assert.Equal(1, canceled);
    }

    [Fact]
    public void TheMostActuatedOfSeveralBindingsDrivesTheAction()
    {
        // AddBinding returns the action itself, which lets the calls be chained.
        var action = new InputAction("either", InputActionType.Value)
            .AddBinding("<XRController>{LeftHand}/trigger")
            .AddBinding("<XRController>{RightHand}/trigger");
        action.Enable();
        rig.left.SetTrigger(0.3f);
        rig.right.SetTrigger(0.8f);
        Step();
        Assert.Equal(0.8f, action.ReadValue<float>());
        // The right trigger drops below the left one, so the left takes over at 0.3 although it
        // did not move in this frame.
        rig.right.SetTrigger(0.1f);
        Step();
        Assert.Equal(0.3f, action.ReadValue<float>());
        Assert.Equal(2, action.controls.Count);
    }

    [Fact]
    public void EnablingTakesTheCurrentStateAsBaselineAndDisablingReadsDefaults()
    {
        var action = new InputAction("a", InputActionType.Button, "<XRController>{LeftHand}/triggerButton");
        int performed = 0, canceled = 0;
        action.performed += _ => performed++;
        action.canceled += _ => canceled++;

        rig.left.SetTrigger(1f);
        Step();
        // The trigger is held, but an action that is not enabled reads as unpressed.
        Assert.False(action.IsPressed());
        action.Enable();
        Step();
        Assert.True(action.IsPressed());
        // A control already held at Enable() counts as pressed without an edge or a callback, so
        // enabling an action never fires it by surprise.
        Assert.False(action.WasPressedThisFrame());
        Assert.Equal(0, performed);

        // The trigger has to be let go and pulled again before the action performs for the first
        // time.
        rig.left.SetTrigger(0f);
        Step();
        rig.left.SetTrigger(1f);
        Step();
        Assert.True(action.WasPressedThisFrame());
        Assert.Equal(1, performed);

        action.Disable();
        // The count covers the release of the baseline hold as well as the Disable(), so only one
        // of the two may raise canceled. It is checked before the next Step(), so no further frame
        // is needed.
        Assert.Equal(1, canceled);
        Assert.False(action.enabled);
        Assert.False(action.IsPressed());
        Assert.Equal(0f, action.ReadValue<float>());
        Step();
        // Disabling while pressed is not reported as a release in the frame that follows.
        Assert.False(action.WasReleasedThisFrame());
    }

    [Fact]
    public void AWorldResetDisablesActionsWithoutCallbacks()
    {
        var action = new InputAction("a", InputActionType.Button, "<XRController>{LeftHand}/triggerButton");
        int canceled = 0;
        action.canceled += _ => canceled++;
        action.Enable();
        rig.left.SetTrigger(1f);
        Step();
        // The action is pressed at this point, so a reset that went through the normal cancel path
        // would raise the callback and fail the count below.
        QvArena.Engine.Core.World.Reset();
        Assert.False(action.enabled);
        Assert.Equal(0, canceled);
        Assert.Equal(0, InputSystem.enabledActionCount);
    }

    /// <summary>
    /// Key names are matched without regard to case, as "UPARROW" shows, and a bare digit names the
    /// key of the digit row.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/space", Key.Space)]
    [InlineData("<Keyboard>/leftShift", Key.LeftShift)]
    [InlineData("<Keyboard>/UPARROW", Key.UpArrow)]
    [InlineData("<Keyboard>/1", Key.Digit1)]
    [InlineData("<Keyboard>/f1", Key.F1)]
    public void KeyboardKeysDriveBindingsByName(string path, Key key)
    {
        // The rig brings no keyboard, so the test adds one for the path to resolve to.
        Keyboard keyboard = Keyboard.Add();
        var action = new InputAction("k", InputActionType.Button, path);
        action.Enable();
        // This frame runs with the key up, so the press that follows is a change and gives an
        // edge.
        Step();
        Assert.Equal(1, action.controls.Count);
        keyboard.SetKey(key, true);
        Step();
        Assert.True(action.WasPressedThisFrame());
        // The keyboard keeps edges of its own, which must agree with those of the action in the
        // same frame.
        Assert.True(keyboard.WasPressedThisFrame(key));
        Step();
        Assert.True(action.IsPressed());
        Assert.False(keyboard.WasPressedThisFrame(key));
        keyboard.SetKey(key, false);
        Step();
        Assert.True(action.WasReleasedThisFrame());
    }

    [Fact]
    public void MouseButtonsAndMotionDriveBindingsAndMotionLastsOneFrame()
    {
        Mouse mouse = Mouse.Add();
        var click = new InputAction("click", InputActionType.Button, "<Mouse>/leftButton");
        var look = new InputAction("look", InputActionType.Value, "<Mouse>/delta");
        click.Enable();
        look.Enable();
        mouse.SetButton(MouseButton.Left, true);
        // The second vector is the one that "<Mouse>/delta" reads.
        mouse.SetMotion(new Vector2(10f, 10f), new Vector2(3f, -4f), Vector2.Zero);
        Step();
        Assert.True(click.WasPressedThisFrame());
        Assert.Equal(new Vector2(3f, -4f), look.ReadValue<Vector2>());
        // No new motion is set before this frame, so the delta falls back to zero, whereas the
        // button stays down until it is set otherwise.
        Step();
        Assert.Equal(Vector2.Zero, look.ReadValue<Vector2>());
        Assert.True(click.IsPressed());
    }

    [Fact]
    public void AnActionPropertyReadsThroughItsReference()
    {
        var action = new InputAction("a", InputActionType.Button, "<XRController>{LeftHand}/triggerButton");
        var shared = InputActionReference.Create(action);
        var viaReference = new InputActionProperty(shared);
        var direct = new InputActionProperty(action);
        Assert.Same(action, viaReference.action);
        Assert.Same(action, direct.action);
        // A default property holds neither an action nor a reference, and gives null instead of
        // throwing.
        Assert.Null(default(InputActionProperty).action);
        var other = new InputAction("b");
        // The property looks the action up through the reference on each read, so swapping it
        // there is seen by a property made earlier.
        shared.action = other;
        Assert.Same(other, viaReference.action);
    }
}

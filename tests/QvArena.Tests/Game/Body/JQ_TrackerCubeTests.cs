/*
 * Checks how JQ_TrackerCube moves a cube with a tracked device, tints it by tracking state and
 * writes a periodic status line. The constructor registers a simulated left foot tracker and an
 * offset parent; tests set the tracker's features, build a cube through AddCube, step time, and
 * then read the transform, the colour and the tagged log lines. Status text depends on the current
 * culture, so the constructor pins the culture and Dispose puts the earlier one back.
 */
using System.Globalization;
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Input;
using QvArena.Engine.Maths;
using QvArena.Engine.Rendering;
using QvArena.Engine.Timing;
using QvArena.Engine.XR;
using QvArena.Game;
using QvArena.Tests.Engine.Maths;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

public sealed class JQ_TrackerCubeTests : EngineTest
{
    /// <summary>
    /// The role in braces matches the one given to CreateTracker below, which is what lets these
    /// bindings resolve.
    /// </summary>
    const string Foot = "<TrackedDevice>{LeftFoot}/";
    // No device has this role, so bindings to it never resolve.
    const string Absent = "<TrackedDevice>{RightFoot}/";

    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>
    /// Differs from the green, red and grey the component uses, so a cube that was never tinted can
    /// be told from one that was.
    /// </summary>
    static readonly Color Marker = new(0.2f, 0.3f, 0.4f, 1f);

    readonly XRDeviceState tracker = XRDeviceState.CreateTracker("Left Foot Tracker", "LeftFoot");
    readonly GameObject parent;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch to the invariant one.
    /// </summary>
    readonly CultureInfo savedCulture = CultureInfo.CurrentCulture;

    public JQ_TrackerCubeTests()
    {
        InputDevices.AddDevice(tracker);
        parent = new GameObject("XR Origin");
        // Moved and turned, so that a pose applied in the parent's space and the same pose applied
        // in the world give different results.
        parent.transform.SetPositionAndRotation(new Vector3(1f, 0f, 2f), Quaternion.Euler(0f, 90f, 0f));
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public override void Dispose()
    {
        CultureInfo.CurrentCulture = savedCulture;
        base.Dispose();
    }

    /// <summary>
    /// A null path gives a null reference, which stands for a field left empty, as opposed to a
    /// path that binds to nothing.
    /// </summary>
    static InputActionReference? Ref(string? path, InputActionType type = InputActionType.Value) =>
        path is null ? null : InputActionReference.Create(new InputAction("Cube " + path, type, path));

    /// <summary>
    /// Builds the cube inactive, fills in the three actions and runs setup, then activates it, so
    /// the component wakes with its bindings in place. By default all three point at the simulated
    /// tracker.
    /// </summary>
    JQ_TrackerCube AddCube(string? position = Foot + "devicePosition", string? rotation = Foot + "deviceRotation",
        string? tracked = Foot + "isTracked", Action<JQ_TrackerCube>? setup = null)
    {
        GameObject cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.name = "Cube";
        cube.SetActive(false);
        cube.transform.SetParent(parent.transform, false);
        cube.GetComponent<MeshRenderer>()!.material.color = Marker;
        JQ_TrackerCube c = cube.AddComponent<JQ_TrackerCube>();
        c.positionAction = Ref(position);
        c.rotationAction = Ref(rotation);
        c.isTrackedAction = Ref(tracked);
        setup?.Invoke(c);
        cube.SetActive(true);
        return c;
    }

    /// <summary>
    /// Keeps the messages that begin with the component's tag, so other log output cannot disturb
    /// the counts.
    /// </summary>
    List<string> StatusLines() => logged.FindAll(l => l.message.StartsWith(JQ_TrackerCube.LogTag)).ConvertAll(l => l.message);

    static Color Tint(JQ_TrackerCube cube) => cube.cubeRenderer!.material.color;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCubeFollowsTheTrackerInItsParentsSpaceOrInTheWorld(bool useLocalSpace)
    {
        var pose = new Vector3(0.1f, 0.05f, -0.2f);
        Quaternion turn = Quaternion.Euler(0f, 30f, 10f);
        tracker.SetPose(pose, turn);
        JQ_TrackerCube cube = AddCube(setup: c => c.useLocalSpace = useLocalSpace);
        Step();

        Transform t = cube.transform;
        MathAssert.Close(pose, useLocalSpace ? t.localPosition : t.position, 1e-5f);
        MathAssert.SameRotation(turn, useLocalSpace ? t.localRotation : t.rotation);
    }

    [Fact]
    public void TheStatusLineReadsAsTheDiagnosticsExpect()
    {
        tracker.SetPose(new Vector3(0.1f, 0.05f, -0.2f), Quaternion.Identity);
        AddCube();
        // Just past the default interval of 1 s, so exactly one line has been written;
        // Assert.Single depends on that.
        StepSeconds(1.05f);
        Assert.Equal("[JQ_CUBO] Cube: pos=(0.10; 0.05; -0.20) binding=RISOLTO tracked=SI", Assert.Single(StatusLines()));
    }

    [Fact]
    public void NumbersUseTheDecimalSeparatorOfTheCurrentLocale()
    {
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // Only the decimal separator changes: 1.234 becomes 1,23 and 12 becomes 12,00. The
        // semicolons between the numbers keep the text readable when the decimals use commas.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = comma;
        tracker.SetPose(new Vector3(1.234f, -0.25f, 12f), Quaternion.Identity);
        AddCube(setup: c => c.useLocalSpace = false);
        StepSeconds(1.05f);
        Assert.Contains("pos=(1,23; -0,25; 12,00)", Assert.Single(StatusLines()));
    }

    /// <summary>
    /// The state is yes only above 0.5: 0.51 gives SI and green, 0.5 gives NO and red. An action
    /// that binds to nothing is neither, so it gives n/d and grey.
    /// </summary>
    public static TheoryData<string, float, string, Color> TrackedCases => new()
    {
        { Foot + "isTracked", 1f, "SI", new Color(0f, 1f, 0f, 1f) },
        { Foot + "isTracked", 0f, "NO", new Color(1f, 0f, 0f, 1f) },
        { Foot + "trigger", 0.51f, "SI", new Color(0f, 1f, 0f, 1f) },
        { Foot + "trigger", 0.5f, "NO", new Color(1f, 0f, 0f, 1f) },
        { Absent + "isTracked", 1f, "n/d", Grey },
    };

    [Theory]
    [MemberData(nameof(TrackedCases))]
    public void TheTrackedActionTintsTheCubeAndNamesItsState(string path, float value, string word, Color tint)
    {
        // The tracked flag drives the first cases, a float control the 0.5 boundary.
        tracker.SetFeature(CommonUsages.isTracked, value > 0.5f);
        tracker.SetFeature(CommonUsages.trigger, value);
        JQ_TrackerCube cube = AddCube(tracked: path);
        StepSeconds(1.05f);
        Assert.EndsWith(" tracked=" + word, Assert.Single(StatusLines()));
        Assert.Equal(tint, Tint(cube));
    }

    [Fact]
    public void WithoutATrackedActionTheTintStaysAndTheStateIsUnknown()
    {
        // An empty field reads n/d like an unresolved action, but leaves the colour alone instead
        // of turning it grey.
        JQ_TrackerCube cube = AddCube(tracked: null);
        StepSeconds(1.05f);
        Assert.EndsWith(" tracked=n/d", Assert.Single(StatusLines()));
        Assert.Equal(Marker, Tint(cube));
    }

    [Fact]
    public void WithoutARendererOnlyTheTintingIsLost()
    {
        // An empty object has no renderer to tint. Its position and rotation actions stay empty
        // too, and the status line must still appear.
        var bare = new GameObject("Bare", parent.transform);
        bare.SetActive(false);
        JQ_TrackerCube cube = bare.AddComponent<JQ_TrackerCube>();
        cube.isTrackedAction = Ref(Foot + "isTracked");
        bare.SetActive(true);
        StepSeconds(1.05f);
        Assert.Null(cube.cubeRenderer);
        Assert.EndsWith(" tracked=SI", Assert.Single(StatusLines()));
        Assert.DoesNotContain(logged, l => l.type is LogType.Exception or LogType.Error);
    }

    [Theory]
    [InlineData(true, false, "RISOLTO")]
    [InlineData(false, true, "NON RISOLTO")]
    [InlineData(false, false, "NON RISOLTO")]
    public void AnUnboundPartOfThePoseStaysAndTheBindingWordFollowsThePositionOnly(bool positionBound, bool rotationBound, string word)
    {
        var pose = new Vector3(0.3f, 0.1f, 0.4f);
        Quaternion turn = Quaternion.Euler(0f, 45f, 0f);
        tracker.SetPose(pose, turn);
        JQ_TrackerCube cube = AddCube(
            position: (positionBound ? Foot : Absent) + "devicePosition",
            rotation: (rotationBound ? Foot : Absent) + "deviceRotation");
        var restPosition = new Vector3(9f, 9f, 9f);
        Quaternion restTurn = Quaternion.Euler(0f, -20f, 0f);
        // Set after activation but before the first frame, so a part that has no bound control
        // must still show these values at the end.
        cube.transform.SetLocalPositionAndRotation(restPosition, restTurn);
        StepSeconds(1.05f);

        MathAssert.Close(positionBound ? pose : restPosition, cube.transform.localPosition, 1e-5f);
        MathAssert.SameRotation(rotationBound ? turn : restTurn, cube.transform.localRotation);
        Assert.Contains(" binding=" + word + " ", Assert.Single(StatusLines()));
    }

    /// <summary>
    /// Over 5.05 s an interval of 1 gives 5 lines; zero and negative intervals switch the log off,
    /// and so does stopped time. At half speed only 2.525 scaled seconds pass, enough for one line
    /// at an interval of 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 5)]
    [InlineData(0f, 1f, 0)]
    [InlineData(-1f, 1f, 0)]
    [InlineData(1f, 0f, 0)]
    [InlineData(2f, 0.5f, 1)]
    public void StatusLinesComeEveryIntervalOfScaledTime(float interval, float timeScale, int expectedLines)
    {
        Time.timeScale = timeScale;
        AddCube(setup: c => c.logInterval = interval);
        StepSeconds(5.05f);
        Assert.Equal(expectedLines, StatusLines().Count);
    }

    [Fact]
    public void TheActionsAreEnabledWithTheComponentAndStayEnabledAfterIt()
    {
        JQ_TrackerCube cube = AddCube();
        Assert.True(cube.positionAction!.action!.enabled);
        Assert.True(cube.rotationAction!.action!.enabled);
        Assert.True(cube.isTrackedAction!.action!.enabled);

        // Disabling the component does not disable its actions, so anything else that reads them
        // keeps working.
        cube.enabled = false;
        Assert.True(cube.positionAction.action.enabled);
        Assert.True(cube.isTrackedAction.action.enabled);
    }

    [Fact]
    public void ResolvingNeedsAnActionWithABoundControl()
    {
        // The cases climb step by step: no reference, a reference without an action, an action
        // whose path matches no device, and one that matches the tracker. The test does not enable
        // the last action, so resolving does not require the caller to.
        Assert.False(JQ_TrackerCube.IsBindingResolved(null));
        Assert.False(JQ_TrackerCube.IsBindingResolved(new InputActionReference()));
        Assert.False(JQ_TrackerCube.IsBindingResolved(Ref(Absent + "devicePosition")));
        Assert.True(JQ_TrackerCube.IsBindingResolved(Ref(Foot + "devicePosition")));
    }
}

/*
 * Checks that a tracked pose driver copies a scripted headset's pose onto its object, in the space
 * of the rig root. The constructor connects the rig and sets a head pose, AddHead builds a driver
 * under the root, and each case steps frames and compares transforms. Together they cover which
 * parts of the pose are written, when in the frame that happens, and what is left alone when the
 * device is missing or the driver is disabled.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Input;
using QvArena.Engine.Maths;
using QvArena.Engine.XR;
using QvArena.Tests.Engine.Maths;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.XR;

public class TrackedPoseDriverTests : EngineTest
{
    static readonly Vector3 HeadPose = new(0.2f, 1.6f, -0.3f);
    static readonly Quaternion HeadTurn = Quaternion.Euler(10f, 30f, 0f);

    readonly ScriptedXRRig rig;
    readonly GameObject root;

    public TrackedPoseDriverTests()
    {
        // Made here, after the base constructor's world reset, which would drop them.
        rig = new ScriptedXRRig().Connect();
        // The root is both moved and turned, so a pose written in world space by mistake would not
        // pass for a local one.
        root = new GameObject("XR Origin");
        root.transform.SetPositionAndRotation(new Vector3(5f, 0f, 2f), Quaternion.Euler(0f, 90f, 0f));
        rig.head.SetPose(HeadPose, HeadTurn);
    }

    /// <summary>Records the local pose its object has when Update runs.</summary>
    sealed class PoseProbe : Behaviour
    {
        public Vector3 seenPosition;

        protected override void Update() => seenPosition = transform.localPosition;
    }

    TrackedPoseDriver AddHead(TrackingType tracking = TrackingType.RotationAndPosition, UpdateType update = UpdateType.UpdateAndBeforeRender,
        string position = "<XRHMD>/centerEyePosition", string rotation = "<XRHMD>/centerEyeRotation")
    {
        var head = new GameObject("Main Camera", root.transform);
        // The object stays inactive until the actions and modes are set, so the driver is first
        // enabled with its inputs in place.
        head.SetActive(false);
        TrackedPoseDriver driver = head.AddComponent<TrackedPoseDriver>();
        driver.positionInput = new InputActionProperty(new InputAction("pos", InputActionType.Value, position));
        driver.rotationInput = new InputActionProperty(new InputAction("rot", InputActionType.Value, rotation));
        driver.trackingType = tracking;
        driver.updateType = update;
        head.SetActive(true);
        return driver;
    }

    [Fact]
    public void ThePoseIsWrittenInTheRigRootsSpaceAndTheActionsAreEnabledByTheDriver()
    {
        TrackedPoseDriver driver = AddHead();
        // AddHead never enables the actions itself, so the driver must have done it.
        Assert.True(driver.positionInput.action!.enabled);
        Assert.True(driver.rotationInput.action!.enabled);

        Step();

        MathAssert.Close(HeadPose, driver.transform.localPosition);
        MathAssert.SameRotation(HeadTurn, driver.transform.localRotation);
        MathAssert.Close(root.transform.TransformPoint(HeadPose), driver.transform.position);
    }

    [Theory]
    [InlineData(TrackingType.RotationAndPosition, true, true)]
    [InlineData(TrackingType.PositionOnly, true, false)]
    [InlineData(TrackingType.RotationOnly, false, true)]
    public void TheTrackingTypeChoosesThePartsWritten(TrackingType tracking, bool movesPosition, bool turns)
    {
        TrackedPoseDriver driver = AddHead(tracking);
        // These values differ from the headset's pose, so a part that should be left alone can be
        // told from one that was written.
        var keptPosition = new Vector3(0f, 1f, 0f);
        Quaternion keptRotation = Quaternion.Euler(0f, -45f, 0f);
        driver.transform.SetLocalPositionAndRotation(keptPosition, keptRotation);

        Step();

        MathAssert.Close(movesPosition ? HeadPose : keptPosition, driver.transform.localPosition);
        MathAssert.SameRotation(turns ? HeadTurn : keptRotation, driver.transform.localRotation);
    }

    [Theory]
    [InlineData(UpdateType.UpdateAndBeforeRender, true)]
    [InlineData(UpdateType.Update, true)]
    [InlineData(UpdateType.BeforeRender, false)]
    public void UpdateSeesThisFramesPoseUnlessTheDriverWaitsForDrawing(UpdateType update, bool seenInUpdate)
    {
        TrackedPoseDriver driver = AddHead(update: update);
        PoseProbe probe = driver.gameObject.AddComponent<PoseProbe>();
        // This frame leaves HeadPose on the object, the old value that a driver waiting for
        // drawing still shows during the next Update.
        Step();

        var moved = new Vector3(-0.4f, 1.2f, 0.5f);
        rig.head.SetPose(moved, HeadTurn);
        Step();

        // With BeforeRender the probe sees the previous frame's HeadPose. The object reaches the
        // new pose by the end of the step in every mode, as the next check shows.
        MathAssert.Close(seenInUpdate ? moved : HeadPose, probe.seenPosition);
        MathAssert.Close(moved, driver.transform.localPosition);
    }

    [Fact]
    public void AMissingDeviceLeavesTheObjectWhereItWasAndADisabledDriverStopsFollowing()
    {
        // The case sets up no left foot tracker, so these bindings have no device to read.
        TrackedPoseDriver hand = AddHead(position: "<XRTracker>{LeftFoot}/devicePosition", rotation: "<XRTracker>{LeftFoot}/deviceRotation");
        var placed = new Vector3(0.3f, 1f, 0.4f);
        hand.transform.localPosition = placed;
        TrackedPoseDriver head = AddHead();

        Step();
        MathAssert.Close(placed, hand.transform.localPosition);
        MathAssert.Close(HeadPose, head.transform.localPosition);

        head.enabled = false;
        // The headset moves after the driver is disabled, so a driver still following would end at
        // zero.
        rig.head.SetPose(Vector3.Zero, Quaternion.Identity);
        Step();
        MathAssert.Close(HeadPose, head.transform.localPosition);
        // Disabling also takes the driver out of the static list, not just out of the updates.
        Assert.DoesNotContain(head, TrackedPoseDriver.All);
    }
}

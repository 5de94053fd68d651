using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Input;
using QvArena.Engine.Maths;
using QvArena.Engine.XR;
using QvArena.Game;
using QvArena.Tests.Engine.Maths;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

public sealed class QV_MirrorHandleTests : MatchCoreTest
{
    readonly ScriptedXRRig xr;
    readonly Transform handL;
    readonly Transform handR;
    readonly GameObject mirror;
    QV_MirrorHandle handle = null!;

    public QV_MirrorHandleTests()
    {
        xr = new ScriptedXRRig().Connect();
        handL = new GameObject("LeftHand Bone").transform;
        handR = new GameObject("RightHand Bone").transform;
        handL.position = new Vector3(-3f, 1f, 0f);
        handR.position = new Vector3(3f, 1f, 0f);
        QV_PlayerLocomotion.HandBoneLeft = handL;
        QV_PlayerLocomotion.HandBoneRight = handR;
        mirror = new GameObject("Mirror");
        mirror.transform.rotation = Quaternion.Euler(0f, 30f, 0f);
    }

    public override void Dispose()
    {
        QV_PlayerLocomotion.HandBoneLeft = null;
        QV_PlayerLocomotion.HandBoneRight = null;
        base.Dispose();
    }

    static InputActionReference Grip(string hand) =>
        InputActionReference.Create(new InputAction(hand + " Grip", InputActionType.Button, "<XRController>{" + hand + "}/gripPressed"));

    void AddHandle(bool leftGrip = true, bool rightGrip = true)
    {
        mirror.SetActive(false);
        handle = mirror.AddComponent<QV_MirrorHandle>();
        handle.gripLeftAct = leftGrip ? Grip("LeftHand") : null;
        handle.gripRightAct = rightGrip ? Grip("RightHand") : null;
        mirror.SetActive(true);
    }

    static void Hold(XRDeviceState device, bool down) => device.SetGrip(down ? 1f : 0f);

    // ---- Taking it ----

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.4f, true)]
    [InlineData(0.401f, false)]
    [InlineData(1f, false)]
    public void AFreshGripPressWithinTheRadiusOfTheHandBoneGrabs(float distance, bool grabs)
    {
        AddHandle();
        handL.position = new Vector3(distance, 0f, 0f);
        Hold(xr.left, true);
        Step();
        Assert.Equal(grabs, handle.isGrabbed);
        Assert.Equal(grabs, handle.grabbedWithLeft);
    }

    [Fact]
    public void AGripHeldBeforeTheHandCameIntoReachNeedsANewPress()
    {
        AddHandle();
        Hold(xr.right, true);
        Step();
        handR.position = new Vector3(0.1f, 0f, 0f);
        Step(3);
        Assert.False(handle.isGrabbed);

        Hold(xr.right, false);
        Step();
        Hold(xr.right, true);
        Step();
        Assert.True(handle.isGrabbed);
        Assert.False(handle.grabbedWithLeft);
    }

    [Fact]
    public void BothGripsInReachInOneFrameGrabWithTheLeftAndTheRightCannotTakeItOver()
    {
        AddHandle();
        handL.position = new Vector3(-0.1f, 0f, 0f);
        handR.position = new Vector3(0.1f, 0f, 0f);
        Hold(xr.left, true);
        Hold(xr.right, true);
        Step();
        Assert.True(handle.grabbedWithLeft);

        Hold(xr.right, false);
        Step();
        Hold(xr.right, true);
        handL.position = new Vector3(-0.3f, 0.2f, 0f);
        Step();
        Assert.True(handle.isGrabbed);
        Assert.True(handle.grabbedWithLeft);
        MathAssert.Close(new Vector3(-0.2f, 0.2f, 0f), mirror.transform.position, 1e-5f);
    }

    public static TheoryData<string> NoHand => new() { "never calibrated", "destroyed" };

    [Theory]
    [MemberData(nameof(NoHand))]
    public void WithoutHandBonesNothingCanGrab(string why)
    {
        AddHandle();
        if (why == "destroyed")
        {
            EngineObject.Destroy(handL.gameObject);
            EngineObject.Destroy(handR.gameObject);
        }
        else
        {
            QV_PlayerLocomotion.HandBoneLeft = null;
            QV_PlayerLocomotion.HandBoneRight = null;
        }
        Hold(xr.left, true);
        Hold(xr.right, true);
        Step();
        Assert.False(handle.isGrabbed, why);
    }

    [Fact]
    public void ASideWithoutAGripActionNeverGrabsWhileTheOtherStillDoes()
    {
        AddHandle(leftGrip: false);
        handL.position = new Vector3(0.1f, 0f, 0f);
        Hold(xr.left, true);
        Step();
        Assert.False(handle.isGrabbed);

        handR.position = new Vector3(0.2f, 0f, 0f);
        Hold(xr.right, true);
        Step();
        Assert.True(handle.isGrabbed);
        Assert.False(handle.grabbedWithLeft);
    }

    [Fact]
    public void TheGripActionsAreSwitchedOnWhenTheHandleIsEnabled()
    {
        AddHandle();
        Assert.True(handle.gripLeftAct!.action!.enabled);
        Assert.True(handle.gripRightAct!.action!.enabled);
    }

    // ---- Carrying and letting go ----

    [Fact]
    public void TheHeldMirrorKeepsItsPoseInTheHandAndStaysWhereItIsLetGo()
    {
        AddHandle();
        handR.SetPositionAndRotation(new Vector3(0.25f, -0.1f, 0.1f), Quaternion.Euler(10f, -40f, 0f));
        Vector3 offset = handR.InverseTransformPoint(mirror.transform.position);
        Quaternion turn = Quaternion.Inverse(handR.rotation) * mirror.transform.rotation;
        Hold(xr.right, true);
        Step();
        Assert.True(handle.isGrabbed);
        MathAssert.Close(offset, handle.grabPositionOffset, 1e-5f);
        MathAssert.SameRotation(turn, handle.grabRotationOffset);

        handR.SetPositionAndRotation(new Vector3(2f, 1.5f, -1f), Quaternion.Euler(-20f, 90f, 15f));
        Step();
        MathAssert.Close(handR.TransformPoint(offset), mirror.transform.position, 1e-4f);
        MathAssert.SameRotation(handR.rotation * turn, mirror.transform.rotation, 1e-2f);

        Vector3 dropped = mirror.transform.position;
        Quaternion droppedTurn = mirror.transform.rotation;
        Hold(xr.right, false);
        handR.position = new Vector3(5f, 0f, 0f);
        Step();
        Assert.False(handle.isGrabbed);
        Assert.Equal(dropped, mirror.transform.position);
        Assert.Equal(droppedTurn, mirror.transform.rotation);
    }

    [Fact]
    public void LosingTheHoldingHandBoneDropsTheMirrorWhereItIs()
    {
        AddHandle();
        handL.position = new Vector3(0.3f, 0f, 0f);
        Hold(xr.left, true);
        Step();
        handL.position = new Vector3(1f, 1f, 1f);
        Step();
        Vector3 carried = mirror.transform.position;

        QV_PlayerLocomotion.HandBoneLeft = null;
        Step();
        Assert.False(handle.isGrabbed);
        Assert.Equal(carried, mirror.transform.position);
    }

    [Fact]
    public void AReleasedGripEndsTheHoldEvenIfTheOtherGripIsDown()
    {
        AddHandle();
        handL.position = new Vector3(0.3f, 0f, 0f);
        Hold(xr.left, true);
        Step();
        Hold(xr.right, true);
        Step();
        Hold(xr.left, false);
        Step();
        Assert.False(handle.isGrabbed);
        // The right grip was already down: it does not take over without a new press.
        handR.position = new Vector3(0.1f, 0f, 0f);
        Step();
        Assert.False(handle.isGrabbed);
    }
}

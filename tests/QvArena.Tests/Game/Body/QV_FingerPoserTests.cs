using QvArena.Engine.Animation;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Timing;
using QvArena.Engine.XR;
using QvArena.Game;
using QvArena.Tests.Fixtures;
using System.Numerics;

namespace QvArena.Tests.Game;

public class QV_FingerPoserTests : EngineTest
{
    readonly ScriptedXRRig xr = new();

    public QV_FingerPoserTests()
    {
        // After the base class has reset the world, which forgets every device.
        xr.Connect();
        Time.timeScale = 1f;
    }

    public override void Dispose()
    {
        Time.timeScale = 1f;
        base.Dispose();
    }

    /// <summary>A T-pose humanoid (palms down, thumbs forward) with the poser set up as the avatar builder does it.</summary>
    /// <remarks>
    /// The knuckle rows are arched as in a real hand, index and little knuckles a little toward the palm: a perfectly
    /// flat hand has no palm side for the curl direction to be found from.
    /// </remarks>
    static (Animator animator, QV_FingerPoser poser) Avatar(float maxCurl = 80f, Action<Animator>? before = null)
    {
        var go = new GameObject("Avatar");
        go.SetActive(false);
        Avatar map = HumanoidBuilder.Build(go.transform);
        foreach (string side in new[] { "Left", "Right" })
        {
            foreach (string finger in new[] { "Index", "Little" })
                go.transform.FindDeep(side + finger + "Proximal")!.localPosition += new Vector3(0f, -0.008f, 0f);
        }
        Animator animator = go.AddComponent<Animator>();
        animator.avatar = map;
        before?.Invoke(animator);
        QV_FingerPoser poser = go.AddComponent<QV_FingerPoser>();
        poser.anim = animator;
        poser.maxCurl = maxCurl;
        go.SetActive(true);
        return (animator, poser);
    }

    static float Bend(Transform bone, Quaternion rest) => Quaternion.Angle(rest, bone.localRotation);

    // The curl direction is found per hand and then turned over once more on the left, so on a mirror-symmetric
    // model one hand needs its invert flag: here the left, as the avatar builder would set it for this model.
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void SqueezingBothControllersMovesTheFingertipsTowardThePalmWithTheModelsInvertFlag(bool invertLeft, bool leftTowardPalm)
    {
        (Animator a, QV_FingerPoser poser) = Avatar();
        poser.invertLeft = invertLeft;
        Step();
        var before = new Dictionary<HumanBodyBones, Vector3>();
        for (HumanBodyBones b = HumanBodyBones.LeftThumbDistal; b <= HumanBodyBones.RightLittleDistal; b += 3)
            before[b] = a.GetBoneTransform(b)!.position;
        Vector3 palmL = PalmCentre(a, HumanBodyBones.LeftIndexProximal);
        Vector3 palmR = PalmCentre(a, HumanBodyBones.RightIndexProximal);

        xr.left.SetGrip(1f);
        xr.left.SetTrigger(1f);
        xr.right.SetGrip(1f);
        xr.right.SetTrigger(1f);
        Step(30);

        foreach ((HumanBodyBones b, Vector3 was) in before)
        {
            Vector3 now = a.GetBoneTransform(b)!.position;
            bool left = b < HumanBodyBones.RightThumbProximal;
            if (b == HumanBodyBones.LeftThumbDistal || b == HumanBodyBones.RightThumbDistal)
            {
                // The thumb closes across the palm, toward the middle of the knuckles, on both hands alike.
                Vector3 palm = left ? palmL : palmR;
                Assert.True(Vector3.Distance(now, palm) < Vector3.Distance(was, palm) - 0.005f, $"{b} moved from {was} to {now}");
                continue;
            }
            // The palms face down in this pose, so closing fingers lower their ends.
            bool towardPalm = now.Y < was.Y - 0.005f;
            Assert.True(towardPalm == (left ? leftTowardPalm : true), $"{b} moved from {was} to {now}");
        }
    }

    [Theory]
    [InlineData(1f, 0f, 80f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 80f, 20f)]
    [InlineData(0.5f, 0.25f, 40f, 20f, 5f)]
    public void EachJointBendsByTheFullCurlAngleTimesItsInputAndTheThumbByAQuarter(float grip, float trigger,
        float gripFingerAngle, float indexAngle, float thumbAngle)
    {
        (Animator a, QV_FingerPoser poser) = Avatar();
        Step();
        xr.right.SetGrip(grip);
        xr.right.SetTrigger(trigger);
        // A frame of 1/14 s or more at the default rate moves the curls straight to their targets.
        Step(1, 1f / 14f);

        for (int f = 0; f < 5; f++)
        {
            float expected = f == 0 ? thumbAngle : f == 1 ? indexAngle : gripFingerAngle;
            for (int j = 0; j < 3; j++)
                Assert.Equal(expected, Bend(poser.rightFingerBones[f][j]!, poser.rightRestRotations[f][j]), 2);
        }
    }

    [Theory]
    [InlineData(1f, EngineTest.Frame, 14f / 90f)]
    [InlineData(0f, EngineTest.Frame, 14f / 90f)]
    [InlineData(0.1f, EngineTest.Frame, 14f / 90f)]
    [InlineData(0f, 0.2f, 1f)]
    public void CurlsFollowTheControllersOnRealTimeAlsoWhilePausedOrSlowed(float timeScale, float delta, float expectedCurl)
    {
        (Animator _, QV_FingerPoser poser) = Avatar();
        Step();
        Time.timeScale = timeScale;
        xr.left.SetGrip(1f);
        Step(1, delta);
        Assert.Equal(expectedCurl, poser.leftCurls[2], 4);
        Assert.Equal(0f, poser.leftCurls[1]);
    }

    [Fact]
    public void TheHarderOfTwoControllersInOneHandCountsAndAHandWithoutOneOpensSmoothly()
    {
        var second = XRDeviceState.CreateController(true);
        InputDevices.AddDevice(second);
        (Animator _, QV_FingerPoser poser) = Avatar();
        Step();
        xr.left.SetGrip(0.8f);
        xr.left.SetTrigger(0.2f);
        second.SetGrip(0.3f);
        second.SetTrigger(0.9f);
        Step(1, 0.1f);
        Assert.Equal(0.8f, poser.leftCurls[3], 4);
        Assert.Equal(0.9f, poser.leftCurls[0], 4);

        InputDevices.RemoveDevice(xr.left);
        InputDevices.RemoveDevice(second);
        Step();
        Assert.Equal(0.8f * (1f - 14f / 90f), poser.leftCurls[3], 4);
    }

    [Fact]
    public void AModelWithoutAHumanoidDescriptionDisablesThePoserAndKeepsItsPose()
    {
        (Animator a, QV_FingerPoser poser) = Avatar(before: static anim => anim.avatar = QvArena.Engine.Animation.Avatar.CreateGeneric("Prop"));
        Transform finger = a.transform.FindDeep("RightMiddleProximal")!;
        Quaternion rest = finger.localRotation;
        xr.right.SetGrip(1f);
        Step(5);
        Assert.False(poser.enabled);
        Assert.False(poser.isReady);
        Assert.Equal(rest, finger.localRotation);
    }

    [Fact]
    public void ABoneTheModelLacksIsLeftAloneWhileTheRestOfItsFingerCurls()
    {
        (Animator a, QV_FingerPoser poser) = Avatar(before: static anim => anim.avatar!.SetBoneName(HumanBodyBones.RightRingIntermediate, null));
        Transform unmapped = a.transform.FindDeep("RightRingIntermediate")!;
        Quaternion rest = unmapped.localRotation;
        Step();
        Assert.Null(poser.rightFingerBones[3][1]);
        xr.right.SetGrip(1f);
        Step(1, 0.1f);
        Assert.Equal(rest, unmapped.localRotation);
        Assert.Equal(80f, Bend(poser.rightFingerBones[3][0]!, poser.rightRestRotations[3][0]), 2);
        Assert.Equal(80f, Bend(poser.rightFingerBones[3][2]!, poser.rightRestRotations[3][2]), 2);
    }

    [Fact]
    public void WithoutALittleFingerTheSignTestRunsAcrossWorldX()
    {
        (Animator a, QV_FingerPoser poser) = Avatar(before: static anim => anim.avatar!.SetBoneName(HumanBodyBones.RightLittleProximal, null));
        Step();
        Transform middle = poser.rightFingerBones[2][0]!;
        Vector3 axis = middle.TransformDirection(poser.rightCurlAxes[2]);
        Assert.Equal(1f, MathF.Abs(axis.X), 4);
    }

    static Vector3 PalmCentre(Animator a, HumanBodyBones indexProximal)
    {
        Vector3 sum = Vector3.Zero;
        for (int f = 0; f < 4; f++)
            sum += a.GetBoneTransform(indexProximal + f * 3)!.position;
        return sum / 4f;
    }
}

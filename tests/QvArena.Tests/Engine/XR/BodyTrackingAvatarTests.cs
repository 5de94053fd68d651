/*
 * Drives a BodyTrackingAvatar from a hand-filled BodyTrackingState, first tracked and then lost,
 * taking one Step after each change so that the avatar has read the state before its joint
 * transforms are checked.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.XR;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.XR;

public class BodyTrackingAvatarTests : EngineTest
{
    [Fact]
    public void JointsFollowTheTrackedBodyInItsLocalSpaceAndKeepTheirPosesWhileItIsLost()
    {
        var state = new BodyTrackingState { isTracking = true };
        var root = new GameObject("Body");
        root.transform.position = new Vector3(2f, 0.5f, 0f);
        BodyTrackingAvatar avatar = root.AddComponent<BodyTrackingAvatar>();
        avatar.state = state;
        Transform ankle = avatar.GetJoint(BodyJoint.LeftAnkle)!;
        Assert.Equal(new[] { "Pelvis", "LeftAnkle", "RightAnkle" }, Enumerable.Range(0, root.transform.childCount).Select(i => root.transform.GetChild(i).name));

        state.SetJoint(BodyJoint.LeftAnkle, new Vector3(-0.1f, 0.08f, 0.2f), Quaternion.Euler(0f, 20f, 0f));
        Step();
        // The root is unrotated at (2, 0.5, 0), so the local (-0.1, 0.08, 0.2) lands at (1.9,
        // 0.58, 0.2) in the world.
        Assert.Equal(new Vector3(1.9f, 0.58f, 0.2f), ankle.position);
        // A joint never reported stays where it was made.
        Assert.Equal(Vector3.Zero, avatar.GetJoint(BodyJoint.RightAnkle)!.localPosition);

        state.isTracking = false;
        // A different pose is still written, so only the cleared isTracking can keep the old one
        // in place.
        state.SetJoint(BodyJoint.LeftAnkle, new Vector3(0.5f, 0.5f, 0.5f), Quaternion.Identity);
        Step();
        Assert.Equal(new Vector3(-0.1f, 0.08f, 0.2f), ankle.localPosition);
    }
}

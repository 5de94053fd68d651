using System.Numerics;

namespace QvArena.Engine.XR;

/// <summary>The writable state of a body-tracking source: whether it tracks a body, and each joint's pose in tracking space.</summary>
/// <remarks>A backend (a motion-tracker runtime, a test) writes it whenever it likes; <see cref="BodyTrackingAvatar"/> shows it.</remarks>
public sealed class BodyTrackingState
{
    readonly Vector3[] positions = new Vector3[JointCount];
    readonly Quaternion[] rotations = new Quaternion[JointCount];
    readonly bool[] present = new bool[JointCount];

    static int JointCount => (int)BodyJoint.RightAnkle + 1;

    /// <summary>Whether a body is being tracked; while false the avatar's joints keep their last poses.</summary>
    public bool isTracking { get; set; }

    /// <summary>Writes a joint's pose and marks it present.</summary>
    public void SetJoint(BodyJoint joint, Vector3 position, Quaternion rotation)
    {
        int i = (int)joint;
        if ((uint)i >= (uint)JointCount)
            return;
        positions[i] = position;
        rotations[i] = rotation;
        present[i] = true;
    }

    /// <summary>The joint's pose, or false when it was never reported.</summary>
    public bool TryGetJoint(BodyJoint joint, out Vector3 position, out Quaternion rotation)
    {
        int i = (int)joint;
        if ((uint)i < (uint)JointCount && present[i])
        {
            position = positions[i];
            rotation = rotations[i];
            return true;
        }
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        return false;
    }
}

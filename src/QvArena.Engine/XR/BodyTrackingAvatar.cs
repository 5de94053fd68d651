using QvArena.Engine.Core;

namespace QvArena.Engine.XR;

/// <summary>A body-tracking avatar: one child object per joint, named after it ("Pelvis", "LeftAnkle", "RightAnkle"), posed from a body-tracking state every frame.</summary>
/// <remarks>
/// The avatar's object is the tracking-space origin, at floor level, so joint poses are written as local poses of
/// direct children and each joint's parent is the floor. The joints exist from the wake on; while the state is missing
/// or not tracking, or a joint was never reported, they keep their last poses.
/// </remarks>
public sealed class BodyTrackingAvatar : Behaviour
{
    static readonly string[] jointNames = { "Pelvis", "LeftAnkle", "RightAnkle" };

    Transform[] joints = Array.Empty<Transform>();

    /// <summary>The source the joints follow.</summary>
    public BodyTrackingState? state;

    /// <summary>The joint object, or null before the wake.</summary>
    public Transform? GetJoint(BodyJoint joint) => (uint)joint < (uint)joints.Length ? joints[(int)joint] : null;

    protected internal override void Awake()
    {
        joints = new Transform[jointNames.Length];
        for (int i = 0; i < jointNames.Length; i++)
        {
            Transform? existing = transform.Find(jointNames[i]);
            joints[i] = Exists(existing) ? existing! : new GameObject(jointNames[i], transform).transform;
        }
    }

    protected internal override void Update() => ApplyPoses();

    /// <summary>Writes the current joint poses at once, as the frame update does.</summary>
    public void ApplyPoses()
    {
        BodyTrackingState? s = state;
        if (s is null || !s.isTracking)
            return;
        for (int i = 0; i < joints.Length; i++)
        {
            if (s.TryGetJoint((BodyJoint)i, out var position, out var rotation) && Exists(joints[i]))
                joints[i].SetLocalPositionAndRotation(position, rotation);
        }
    }
}

namespace QvArena.Engine.Animation;

/// <summary>The limb ends that the animator's IK pass can pull toward a goal.</summary>
public enum AvatarIKGoal
{
    LeftFoot,
    RightFoot,
    LeftHand,
    RightHand,
}

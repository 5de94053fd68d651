using QvArena.Engine.Core;

namespace QvArena.Engine.Animation;

/// <summary>The bones, goal objects and weights of a two-bone IK constraint.</summary>
public struct TwoBoneIKConstraintData
{
    public TwoBoneIKConstraintData()
    {
    }

    /// <summary>The first bone of the chain (upper arm, upper leg).</summary>
    public Transform? root;

    /// <summary>The middle joint (lower arm, lower leg).</summary>
    public Transform? mid;

    /// <summary>The end (hand, foot) that reaches for the target.</summary>
    public Transform? tip;

    public Transform? target;

    /// <summary>An object on the side the mid joint should bend toward.</summary>
    public Transform? hint;

    public float targetPositionWeight = 1f;

    public float targetRotationWeight = 1f;

    public float hintWeight = 1f;

    /// <summary>Keep the tip's offset from the target as it was when the rig was built, instead of snapping onto it.</summary>
    public bool maintainTargetPositionOffset;

    /// <summary>Keep the tip's rotation offset from the target as it was when the rig was built.</summary>
    public bool maintainTargetRotationOffset;
}

using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;

namespace QvArena.Engine.Animation;

/// <summary>Pulls a chain of two bones so that its tip reaches a target object, bending toward a hint, as part of a rig.</summary>
/// <remarks>
/// All three weights are scaled by the constraint's <see cref="weight"/> and the rig's weight. The bone references
/// are not redirected when an object holding the constraint is copied, so rigs are built at run time on the copy.
/// </remarks>
public sealed class TwoBoneIKConstraint : Behaviour
{
    TwoBoneIKConstraintData dataValue = new();

    [NonSerialized] Vector3 positionOffset;
    [NonSerialized] Quaternion rotationOffset = Quaternion.Identity;

    float weightValue = 1f;

    /// <summary>The chain and its settings, changed in place: <c>constraint.data.root = bone</c>.</summary>
    public ref TwoBoneIKConstraintData data => ref dataValue;

    /// <summary>How strongly the constraint acts, 0..1.</summary>
    public float weight
    {
        get => weightValue;
        set => weightValue = Mathf.Clamp01(value);
    }

    /// <summary>Takes the tip's present offsets from the target, for the maintain-offset settings; the rig builder calls it when it builds.</summary>
    internal void CaptureOffsets()
    {
        positionOffset = Vector3.Zero;
        rotationOffset = Quaternion.Identity;
        Transform? tip = dataValue.tip;
        Transform? target = dataValue.target;
        if (!Exists(tip) || !Exists(target))
            return;
        Quaternion inverse = Quaternion.Inverse(target!.rotation);
        if (dataValue.maintainTargetPositionOffset)
            positionOffset = Vector3.Transform(tip!.position - target.position, inverse);
        if (dataValue.maintainTargetRotationOffset)
            rotationOffset = inverse * tip!.rotation;
    }

    internal void Solve(float rigWeight)
    {
        float w = rigWeight * weightValue;
        if (!(w > 0f))
            return;
        ref TwoBoneIKConstraintData d = ref dataValue;
        if (!Exists(d.root) || !Exists(d.mid) || !Exists(d.tip) || !Exists(d.target))
            return;
        Transform target = d.target!;
        Quaternion targetRotation = target.rotation;
        Vector3 goal = d.maintainTargetPositionOffset ? target.position + Vector3.Transform(positionOffset, targetRotation) : target.position;
        Quaternion goalRotation = d.maintainTargetRotationOffset ? targetRotation * rotationOffset : targetRotation;
        bool hasHint = Exists(d.hint);
        TwoBoneIKSolver.Solve(d.root!, d.mid!, d.tip!, goal, goalRotation,
            d.targetPositionWeight * w, d.targetRotationWeight * w,
            hasHint, hasHint ? d.hint!.position : Vector3.Zero, d.hintWeight * w, Vector3.Zero);
    }
}

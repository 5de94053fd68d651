using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;

namespace QvArena.Engine.Animation;

/// <summary>Analytic two-bone IK: turns the root and mid joints so that the tip reaches a target, bending in the plane a hint picks.</summary>
/// <remarks>
/// Bone lengths are the world distances of the current pose, read at every solve, so a bone scaled at run time (an
/// arm stretched to the player's reach) is solved with its new length. The mid joint's angle comes from the law of
/// cosines; a target beyond reach straightens the limb toward it, one too close folds it as far as the lengths allow.
///
/// The mid joint only ever turns about the normal of the root-mid-tip plane, as an elbow or a knee does, and the root
/// carries its bone's frame from the old (bone, normal) pair onto the new one. The result is a function of the target,
/// the bend side and the bone's roll about the bend plane, not of the path the target took: rigs that no animation
/// resets each frame (bones held by the IK alone) never wind up a twist, and a tip left at rotation weight 0 takes no
/// roll from a joint that swung it sideways.
/// </remarks>
internal static class TwoBoneIKSolver
{
    const float Tiny = 1e-6f;

    // Below this sine of the root-mid-tip angle a limb counts as straight: its plane no longer says which way it bends.
    const float StraightSine = 1e-4f;

    public static void Solve(Transform root, Transform mid, Transform tip, Vector3 targetPosition, Quaternion targetRotation,
        float positionWeight, float rotationWeight, bool hasHint, Vector3 hintPosition, float hintWeight, Vector3 fallbackBend)
    {
        positionWeight = Mathf.Clamp01(positionWeight);
        rotationWeight = Mathf.Clamp01(rotationWeight);
        hintWeight = Mathf.Clamp01(hintWeight);

        if (positionWeight > 0f)
            Reach(root, mid, tip, targetPosition, positionWeight, hasHint, hintPosition, hintWeight, fallbackBend);

        // Blended from the tip's rotation after the reach, so weight 0 leaves it as it rides on the mid bone.
        if (rotationWeight > 0f)
            tip.rotation = Quaternion.SlerpUnclamped(tip.rotation, targetRotation, rotationWeight);
    }

    static void Reach(Transform root, Transform mid, Transform tip, Vector3 targetPosition, float weight,
        bool hasHint, Vector3 hintPosition, float hintWeight, Vector3 fallbackBend)
    {
        Vector3 a = root.position;
        Vector3 b = mid.position;
        Vector3 c = tip.position;
        Vector3 upperBone = b - a;
        Vector3 lowerBone = c - b;
        float upper = upperBone.Length();
        float lower = lowerBone.Length();
        if (upper < Tiny || lower < Tiny || !float.IsFinite(upper + lower))
            return;

        Vector3 target = c + (targetPosition - c) * weight;
        Vector3 toTarget = target - a;
        float distance = toTarget.Length();
        Vector3 dir = distance > Tiny ? toTarget / distance : Vector3.SafeNormalize(c - a);
        if (dir == Vector3.Zero || !float.IsFinite(dir.X + dir.Y + dir.Z))
            return;

        Vector3 oldNormal = Vector3.Cross(upperBone, lowerBone);
        bool bentNow = oldNormal.Length() > StraightSine * upper * lower;

        // The bend side: the mid joint's side of the present root-tip line (not of the root-target line, which would
        // flip a straight limb backward whenever the target moves off its axis), turned toward the hint's side by the
        // hint weight. A straight limb has no side of its own, so any hint weight hands the side wholly to the hint.
        Vector3 bend = Vector3.Zero;
        if (bentNow)
        {
            Vector3 limb = Vector3.SafeNormalize(c - a);
            bend = Unit(Across(Across(upperBone, limb), dir));
        }
        if (hasHint && hintWeight > 0f)
        {
            Vector3 toward = Unit(Across(hintPosition - a, dir));
            if (toward != Vector3.Zero)
                bend = bend == Vector3.Zero ? toward : TurnAbout(bend, toward, dir, hintWeight);
        }
        if (bend == Vector3.Zero)
            bend = Unit(Across(fallbackBend, dir));
        if (bend == Vector3.Zero)
            bend = Vector3Extensions.AnyPerpendicular(dir);

        float reach = Math.Clamp(distance, Math.Max(Math.Abs(upper - lower), Tiny), upper + lower);
        float cosine = Math.Clamp((upper * upper + reach * reach - lower * lower) / (2f * upper * reach), -1f, 1f);
        float sine = MathF.Sqrt(Math.Max(0f, 1f - cosine * cosine));
        Vector3 upperWanted = dir * cosine + bend * sine;
        Vector3 midWanted = a + upperWanted * upper;
        Vector3 tipWanted = a + dir * reach;

        // A limb already in the solved pose is left bit for bit as it is, so that solving it again every frame adds
        // no rounding drift of its own.
        float settled = 1e-6f * (upper + lower);
        if (Vector3.DistanceSquared(midWanted, b) < settled * settled && Vector3.DistanceSquared(tipWanted, c) < settled * settled)
            return;

        // The new plane's normal, in the same sense as the old one's (upper bone crossed with lower bone).
        Vector3 newNormal = Vector3.Normalize(Vector3.Cross(bend, dir));
        oldNormal = bentNow
            ? Vector3.Normalize(oldNormal)
            : Unit(Across(newNormal, upperBone / upper));
        if (oldNormal == Vector3.Zero)
            oldNormal = Vector3Extensions.AnyPerpendicular(upperBone / upper);

        Quaternion swing = Quaternion.LookRotation(upperWanted, newNormal) * Quaternion.Inverse(Quaternion.LookRotation(upperBone, oldNormal));
        root.rotation = Quaternion.Normalize(swing * root.rotation);

        // The lower bone now lies in the new plane; the hinge closes or opens it about that plane's normal.
        Vector3 midNow = mid.position;
        Vector3 from = Across(tip.position - midNow, newNormal);
        Vector3 to = Across(tipWanted - midNow, newNormal);
        float angle = MathF.Atan2(Vector3.Dot(newNormal, Vector3.Cross(from, to)), Vector3.Dot(from, to));
        if (float.IsFinite(angle) && angle != 0f)
            mid.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(newNormal, angle) * mid.rotation);
    }

    static Vector3 Across(Vector3 v, Vector3 unitAxis) => v - unitAxis * Vector3.Dot(v, unitAxis);

    // SafeNormalize with a far smaller floor: a joint a fraction of a millimetre off a line still names a side.
    static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-7f && float.IsFinite(length) ? v / length : Vector3.Zero;
    }

    // Turns the unit vector from toward the unit vector to about the axis both are perpendicular to, by a share of the angle.
    static Vector3 TurnAbout(Vector3 from, Vector3 to, Vector3 axis, float share)
    {
        float angle = MathF.Atan2(Vector3.Dot(axis, Vector3.Cross(from, to)), Vector3.Dot(from, to));
        return Unit(Vector3.Transform(from, Quaternion.CreateFromAxisAngle(axis, angle * share)));
    }
}

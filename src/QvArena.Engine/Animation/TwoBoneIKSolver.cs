using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;

namespace QvArena.Engine.Animation;

/// <summary>Analytic two-bone IK: turns the root and mid joints so that the tip reaches a target, bending in the plane a hint picks.</summary>
/// <remarks>
/// Bone lengths are the world distances of the current pose, read at every solve, so a bone scaled at run time (an
/// arm stretched to the player's reach) is solved with its new length. The mid joint's angle comes from the law of
/// cosines; a target beyond reach straightens the limb toward it, one too close folds it as far as the lengths allow.
/// </remarks>
internal static class TwoBoneIKSolver
{
    const float Tiny = 1e-6f;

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
        float upper = Vector3.Distance(a, b);
        float lower = Vector3.Distance(b, c);
        if (upper < Tiny || lower < Tiny)
            return;

        Vector3 target = c + (targetPosition - c) * weight;
        Vector3 toTarget = target - a;
        float distance = toTarget.Length();
        Vector3 dir = distance > Tiny ? toTarget / distance : Vector3.SafeNormalize(c - a);
        if (dir == Vector3.Zero)
            return;

        // The bend side: the mid joint's side of the present root-tip line (not of the root-target line, which would
        // flip a straight limb backward whenever the target moves off its axis), then turned toward the hint's side.
        Vector3 limb = Vector3.SafeNormalize(c - a);
        Vector3 bend = Vector3.Zero;
        Vector3 side = Across(b - a, limb);
        if (limb != Vector3.Zero && side.LengthSquared() > 1e-10f * upper * upper)
            bend = Vector3.SafeNormalize(Across(side, dir));
        if (bend == Vector3.Zero)
            bend = Vector3.SafeNormalize(Across(fallbackBend, dir));
        if (bend == Vector3.Zero)
            bend = Vector3Extensions.AnyPerpendicular(dir);
        if (hasHint && hintWeight > 0f)
        {
            Vector3 toward = Vector3.SafeNormalize(Across(hintPosition - a, dir));
            if (toward != Vector3.Zero)
            {
                Vector3 mixed = Vector3.SafeNormalize(bend + (toward - bend) * hintWeight);
                bend = mixed == Vector3.Zero ? toward : mixed;
            }
        }

        float reach = Math.Clamp(distance, Math.Max(Math.Abs(upper - lower), Tiny), upper + lower);
        float cosine = Math.Clamp((upper * upper + reach * reach - lower * lower) / (2f * upper * reach), -1f, 1f);
        float sine = MathF.Sqrt(Math.Max(0f, 1f - cosine * cosine));
        Vector3 midWanted = a + dir * (upper * cosine) + bend * (upper * sine);

        root.rotation = Quaternion.FromToRotation(b - a, midWanted - a) * root.rotation;
        Vector3 midNow = mid.position;
        Vector3 tipWanted = a + dir * reach;
        mid.rotation = Quaternion.FromToRotation(tip.position - midNow, tipWanted - midNow) * mid.rotation;
    }

    static Vector3 Across(Vector3 v, Vector3 unitAxis) => v - unitAxis * Vector3.Dot(v, unitAxis);
}

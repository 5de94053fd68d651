/*
 * Compares floats by absolute difference, vectors by the distance between them and rotations by
 * the angle between them, with inclusive bounds. NaN fails each check, because a comparison with
 * it is false; two equal infinities fail as well, since their difference is NaN.
 */
using System.Numerics;
using QvArena.Engine.Maths;

namespace QvArena.Tests.Engine.Maths;

/// <summary>Tolerant comparisons for vectors and rotations, with messages that show both values.</summary>
internal static class MathAssert
{
    public static void Close(float expected, float actual, float tolerance = 1e-5f)
    {
        Assert.True(Math.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
    }

    public static void Close(Vector2 expected, Vector2 actual, float tolerance = 1e-5f)
    {
        // The tolerance bounds the whole distance, not each component: errors of 3 and 4 count as
        // 5.
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
    }

    public static void Close(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
    }

    /// <summary>Passes when both quaternions describe the same rotation (q and -q included), to within toleranceDegrees.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 1e-3f)
    {
        // Checked before the angle is taken, so a NaN or infinite rotation is reported as such and
        // not as a puzzling angle.
        Assert.True(Mathf.IsFinite(actual), $"rotation {actual} is not finite");
        float angle = Quaternion.Angle(expected, actual);
        Assert.True(angle <= toleranceDegrees, $"expected {expected}, got {actual}: {angle} degrees apart");
    }

    public static void UnitRotation(Quaternion q)
    {
        // Finiteness comes first here too, so the message names the cause.
        Assert.True(Mathf.IsFinite(q), $"rotation {q} is not finite");
        Close(1f, q.Length(), 1e-5f);
    }
}

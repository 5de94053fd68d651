/*
 * Checks the 2D vector helpers with small cases worked out by hand, most of them built on the
 * 3-4-5 triangle or the unit axes. Each theory makes one helper's result and compares it within a
 * small tolerance, covering zero, tiny and oversized inputs.
 */
using System.Numerics;
using QvArena.Engine.Maths;

namespace QvArena.Tests.Engine.Maths;

public class Vector2ExtensionsTests
{
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(0f, 1f, 1f, 0f, -90f)]
    [InlineData(1f, 0f, -1f, 0f, 180f)]
    // Here the cross product comes out as -0, where atan2 would say -180.
    [InlineData(-1f, 0f, 1f, 0f, 180f)]
    [InlineData(1f, 0f, 1f, -1f, -45f)]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    public void SignedAngleIsPositiveCounterClockwise(float fx, float fy, float tx, float ty, float expected)
    {
        var from = new Vector2(fx, fy);
        var to = new Vector2(tx, ty);

        MathAssert.Close(expected, Vector2.SignedAngle(from, to), 1e-4f);
        // The unsigned angle has to be the size of the signed one, also at 180 and for a zero
        // vector, whose angle counts as 0.
        MathAssert.Close(Math.Abs(expected), Vector2.Angle(from, to), 1e-4f);
    }

    /// <summary>
    /// A length of 1e-6 counts as zero, while 1e30 still has to give (1, 0) although its square
    /// overflows a float.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1e-6f, 0f, 0f, 0f)]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    [InlineData(1e30f, 0f, 1f, 0f)]
    [InlineData(float.NaN, 0f, 0f, 0f)]
    public void NormalisingKeepsZeroTinyAndBrokenVectorsAtZero(float x, float y, float ex, float ey)
    {
        MathAssert.Close(new Vector2(ex, ey), new Vector2(x, y).normalized, 1e-6f);
    }

    [Theory]
    [InlineData(3f, 4f, 1f, 0.6f, 0.8f)]
    [InlineData(3f, 4f, 9f, 3f, 4f)]
    public void MoveTowardsStopsExactlyOnTheTarget(float tx, float ty, float maxDelta, float ex, float ey)
    {
        MathAssert.Close(new Vector2(ex, ey), Vector2.MoveTowards(Vector2.zero, new Vector2(tx, ty), maxDelta), 1e-6f);
    }

    /// <summary>
    /// (3, 4) has length 5, so a limit of 2 scales it by 0.4, and a limit of 5 leaves it alone.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 2f, 1.2f, 1.6f)]
    [InlineData(3f, 4f, 5f, 3f, 4f)]
    public void ClampMagnitudeShortensOnlyLongVectors(float x, float y, float max, float ex, float ey)
    {
        MathAssert.Close(new Vector2(ex, ey), Vector2.ClampMagnitude(new Vector2(x, y), max), 1e-6f);
    }
}

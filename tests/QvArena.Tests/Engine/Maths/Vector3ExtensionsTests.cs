/*
 * Checks the 3D vector helpers: normalising, angles, projection, and the methods that move or turn
 * one vector toward another. Most theories take rows of inputs with a result worked out by hand,
 * including the awkward ones such as zero, opposite or non-finite vectors. Some also check a
 * result through a second helper, for instance by turning a vector through the signed angle just
 * measured. Only the smoothing test carries state, a position and a velocity, from one call to the
 * next.
 */
using System.Numerics;
using QvArena.Engine.Maths;

namespace QvArena.Tests.Engine.Maths;

public class Vector3ExtensionsTests
{
    /// <summary>
    /// The cut-off is on length, not on single components: three components of 5e-6 make a length
    /// of about 8.7e-6 and give zero, while 2e-5 is normalised. The 1e30 row has a squared length
    /// that overflows a float and still needs a proper direction.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Normalising => new()
    {
        { Vector3.Zero, Vector3.Zero },
        { new Vector3(1e-6f, 0f, 0f), Vector3.Zero },
        { new Vector3(5e-6f, 5e-6f, 5e-6f), Vector3.Zero },
        { new Vector3(2e-5f, 0f, 0f), new Vector3(1f, 0f, 0f) },
        { new Vector3(3f, 4f, 0f), new Vector3(0.6f, 0.8f, 0f) },
        { new Vector3(0f, -7f, 0f), new Vector3(0f, -1f, 0f) },
        { new Vector3(1e30f, 1e30f, 0f), new Vector3(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f), 0f) },
        { new Vector3(float.NaN, 1f, 0f), Vector3.Zero },
        { new Vector3(float.PositiveInfinity, 1f, 0f), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Normalising))]
    public void NormalisingKeepsZeroTinyAndBrokenVectorsAtZero(Vector3 v, Vector3 expected)
    {
        MathAssert.Close(expected, v.normalized, 1e-6f);
        MathAssert.Close(expected, Vector3.SafeNormalize(v), 1e-6f);
    }

    /// <summary>
    /// Reversing the axis flips the sign, and the axis length has no effect, as the row with an
    /// axis of length 3 shows.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, float> SignedAngles => new()
    {
        { Vector3.forward, Vector3.right, Vector3.up, 90f },
        { Vector3.forward, Vector3.left, Vector3.up, -90f },
        { Vector3.forward, Vector3.right, Vector3.down, -90f },
        { Vector3.right, Vector3.forward, Vector3.up, -90f },
        { Vector3.up, Vector3.forward, Vector3.right, 90f },
        { Vector3.right, Vector3.up, Vector3.forward, 90f },
        { Vector3.forward, new Vector3(1f, 0f, 1f), new Vector3(0f, 3f, 0f), 45f },
        { Vector3.forward, new Vector3(-2f, 0f, 2f), Vector3.up, -45f },
    };

    [Theory]
    [MemberData(nameof(SignedAngles))]
    public void SignedAngleIsPositiveWhereATurnAboutTheAxisLeads(Vector3 from, Vector3 to, Vector3 axis, float expected)
    {
        float angle = Vector3.SignedAngle(from, to, axis);

        MathAssert.Close(expected, angle, 1e-3f);
        // Turning from by the measured angle has to lead to the target. Each from here is
        // perpendicular to its axis and stays so while turning, so the target is first flattened
        // onto that plane.
        Vector3 flatTo = Vector3.ProjectOnPlane(to, axis).normalized;
        MathAssert.Close(flatTo, (Quaternion.AngleAxis(angle, axis) * from).normalized, 1e-5f);
    }

    /// <summary>
    /// In the last row the vectors are 1e-4 radians apart, about 0.0057 degrees. The cosine of that
    /// rounds to 1 in single precision, so an arc cosine would give 0 and fail.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> Angles => new()
    {
        { Vector3.Zero, Vector3.forward, 0f },
        { Vector3.forward, Vector3.Zero, 0f },
        { Vector3.forward, Vector3.forward * 3f, 0f },
        { Vector3.forward, Vector3.back, 180f },
        { Vector3.forward, Vector3.up, 90f },
        { new Vector3(1f, 0f, 0f), new Vector3(1f, 1e-4f, 0f), 0.0057295776f },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void AngleIsUnsignedDegreesAndExactForNearlyParallelVectors(Vector3 from, Vector3 to, float expected)
    {
        MathAssert.Close(expected, Vector3.Angle(from, to), 1e-5f);
    }

    /// <summary>
    /// In the last row the distance is zero, so there is no direction to step along, and dividing
    /// by it would give NaN.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> Moves => new()
    {
        { Vector3.Zero, new Vector3(3f, 4f, 0f), 1f, new Vector3(0.6f, 0.8f, 0f) },
        { Vector3.Zero, new Vector3(3f, 4f, 0f), 5f, new Vector3(3f, 4f, 0f) },
        { Vector3.Zero, new Vector3(3f, 4f, 0f), 50f, new Vector3(3f, 4f, 0f) },
        { Vector3.one, Vector3.one, 1f, Vector3.one },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void MoveTowardsStopsExactlyOnTheTarget(Vector3 current, Vector3 target, float maxDelta, Vector3 expected)
    {
        MathAssert.Close(expected, Vector3.MoveTowards(current, target, maxDelta), 1e-6f);
    }

    /// <summary>
    /// Direction and length are limited separately: the first row turns 45 degrees while the length
    /// goes from 2 to 3. Opposite vectors turn by way of up. A negative angle turns away from the
    /// target and stops at its opposite, so -10 radians from forward ends at left. A zero vector
    /// takes the target's direction and grows by the length limit.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float, Vector3> RotateSteps => new()
    {
        { Vector3.forward * 2f, Vector3.right * 4f, MathF.PI / 4f, 1f, new Vector3(1f, 0f, 1f).normalized * 3f },
        { Vector3.forward * 2f, Vector3.right * 4f, 10f, 10f, Vector3.right * 4f },
        { Vector3.forward, Vector3.back, MathF.PI / 2f, 0f, Vector3.up },
        { Vector3.forward, Vector3.right, -MathF.PI / 4f, 0f, new Vector3(-1f, 0f, 1f).normalized },
        { Vector3.forward, Vector3.right, -10f, 0f, Vector3.left },
        { Vector3.Zero, Vector3.right * 4f, 1f, 1f, Vector3.right },
    };

    [Theory]
    [MemberData(nameof(RotateSteps))]
    public void RotateTowardsLimitsTheTurnAndTheChangeOfLength(Vector3 current, Vector3 target, float maxRadians, float maxMagnitude, Vector3 expected)
    {
        Vector3 result = Vector3.RotateTowards(current, target, maxRadians, maxMagnitude);

        MathAssert.Close(expected, result, 1e-5f);
    }

    /// <summary>
    /// The length is blended on its own, so halfway between lengths 1 and 3 it is 2. Opposite
    /// vectors pass through up, and a zero start borrows the other vector's direction.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> Slerps => new()
    {
        { Vector3.forward, Vector3.right * 3f, 0.5f, new Vector3(1f, 0f, 1f).normalized * 2f },
        { Vector3.forward, Vector3.right * 3f, 2f, Vector3.right * 3f },
        { Vector3.forward, Vector3.right * 3f, -1f, Vector3.forward },
        { Vector3.forward, Vector3.back, 0.5f, Vector3.up },
        { Vector3.Zero, Vector3.right * 2f, 0.5f, Vector3.right },
    };

    [Theory]
    [MemberData(nameof(Slerps))]
    public void SlerpTurnsTheDirectionAndBlendsTheLengthWithTClamped(Vector3 a, Vector3 b, float t, Vector3 expected)
    {
        MathAssert.Close(expected, Vector3.Slerp(a, b, t), 1e-5f);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(3f, 10f)]
    public void LerpClampedKeepsTInRangeWhereTheSystemNumericsLerpDoesNot(float t, float expectedX)
    {
        Vector3 a = Vector3.Zero;
        Vector3 b = new(10f, 0f, 0f);

        MathAssert.Close(new Vector3(expectedX, 0f, 0f), Vector3.LerpClamped(a, b, t), 1e-6f);
        // The unclamped version has to run past both ends: t = 3 gives 30 and t = -1 gives -10.
        MathAssert.Close(new Vector3(10f * t, 0f, 0f), Vector3.LerpUnclamped(a, b, t), 1e-6f);
    }

    /// <summary>
    /// The normal need not have unit length. For (1, 1, 0) the dot product is 7 and the squared
    /// length 2, so the part along it is 3.5 times the normal. A zero normal gives nothing along
    /// and leaves the whole vector across.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Projections => new()
    {
        { new Vector3(3f, 4f, 5f), Vector3.up * 7f, new Vector3(0f, 4f, 0f) },
        { new Vector3(3f, 4f, 5f), new Vector3(1f, 1f, 0f), new Vector3(3.5f, 3.5f, 0f) },
        { new Vector3(3f, 4f, 5f), Vector3.Zero, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void ProjectAndProjectOnPlaneSplitTheVector(Vector3 v, Vector3 normal, Vector3 expectedAlong)
    {
        Vector3 along = Vector3.Project(v, normal);
        Vector3 across = Vector3.ProjectOnPlane(v, normal);

        MathAssert.Close(expectedAlong, along, 1e-5f);
        // The two parts have to add up to the input, and the across part has to be perpendicular
        // to the normal; together these rule out an error shared by both.
        MathAssert.Close(v, along + across, 1e-5f);
        Assert.True(Math.Abs(Vector3.Dot(across, normal)) < 1e-4f);
    }

    [Theory]
    [InlineData(3f, 4f, 0f, 2f, 1.2f, 1.6f)]
    [InlineData(3f, 4f, 0f, 5f, 3f, 4f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f)]
    public void ClampMagnitudeShortensOnlyLongVectors(float x, float y, float z, float max, float ex, float ey)
    {
        MathAssert.Close(new Vector3(ex, ey, 0f), Vector3.ClampMagnitude(new Vector3(x, y, z), max), 1e-6f);
    }

    [Fact]
    public void SmoothDampReachesTheTargetWithoutPassingIt()
    {
        Vector3 current = Vector3.Zero;
        Vector3 target = new(4f, -2f, 6f);
        Vector3 velocity = Vector3.Zero;
        float previousDistance = Vector3.Distance(current, target);

        for (int frame = 0; frame < 600; frame++)
        {
            // The velocity is read and updated on each call, so the same variable has to be passed
            // throughout. The loop covers 10 seconds, forty times the smoothing time of 0.25, with
            // no limit on speed.
            current = Vector3.SmoothDamp(current, target, ref velocity, 0.25f, Mathf.Infinity, 1f / 60f);
            float distance = Vector3.Distance(current, target);
            Assert.True(distance <= previousDistance + 1e-6f, $"frame {frame}: moved away to {current}");
            // The motion starts at the origin, so the target vector is also the direction of
            // travel. A negative dot product with the way still to go would mean the point had
            // passed the target.
            Assert.True(Vector3.Dot(target - current, target) >= -1e-5f, $"frame {frame}: passed the target at {current}");
            previousDistance = distance;
        }
        MathAssert.Close(target, current, 1e-3f);
    }
}

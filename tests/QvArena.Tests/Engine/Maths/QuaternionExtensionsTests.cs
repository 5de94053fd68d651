/*
 * Checks the quaternion helpers, which take and give angles in degrees, against vectors worked out
 * by hand and against rotations composed in another way. A typical theory builds a rotation, then
 * either turns a basis vector with it or reads its angles back and rebuilds it. A quaternion and
 * its negation are the same rotation, so rebuilt rotations are compared with SameRotation, while
 * exact equality is kept for results such as identity that have to match component for component.
 * The tests share no mutable state and can run in any order.
 */
using System.Numerics;
using QvArena.Engine.Maths;

namespace QvArena.Tests.Engine.Maths;

public class QuaternionExtensionsTests
{
    // The later rows only come out right when z turns first, then x, then y.
    public static TheoryData<Vector3, Vector3, Vector3> EulerTurns => new()
    {
        { new Vector3(0f, 90f, 0f), Vector3.forward, Vector3.right },
        { new Vector3(0f, 90f, 0f), Vector3.right, Vector3.back },
        { new Vector3(90f, 0f, 0f), Vector3.forward, Vector3.down },
        { new Vector3(-90f, 0f, 0f), Vector3.forward, Vector3.up },
        { new Vector3(0f, 0f, 90f), Vector3.right, Vector3.up },
        { new Vector3(90f, 90f, 0f), Vector3.forward, Vector3.down },
        { new Vector3(0f, 90f, 90f), Vector3.up, Vector3.forward },
        { new Vector3(90f, 0f, 90f), Vector3.right, Vector3.forward },
    };

    /// <summary>
    /// The row (0, 90, 90) shows the order: the z turn takes up to left, x does nothing, and the y
    /// turn takes left to forward. With y first, up would stay put and the z turn would end at
    /// left.
    /// </summary>
    [Theory]
    [MemberData(nameof(EulerTurns))]
    public void EulerTurnsAboutZThenXThenY(Vector3 angles, Vector3 input, Vector3 expected)
    {
        // The two overloads are checked separately, since swapped arguments in one would not show
        // in the other.
        MathAssert.Close(expected, Quaternion.Euler(angles) * input, 1e-6f);
        MathAssert.Close(expected, Quaternion.Euler(angles.X, angles.Y, angles.Z) * input, 1e-6f);
    }

    /// <summary>
    /// The last row goes past a full turn: 400 has to act as 40 and -725 as -5.
    /// </summary>
    public static TheoryData<Vector3> AngleTriples => new()
    {
        new Vector3(30f, 45f, 60f),
        new Vector3(-20f, 170f, 95f),
        new Vector3(80f, -130f, -45f),
        new Vector3(400f, 10f, -725f),
    };

    [Theory]
    [MemberData(nameof(AngleTriples))]
    public void EulerEqualsQyTimesQxTimesQz(Vector3 angles)
    {
        Quaternion qx = Quaternion.AngleAxis(angles.X, Vector3.right);
        Quaternion qy = Quaternion.AngleAxis(angles.Y, Vector3.up);
        Quaternion qz = Quaternion.AngleAxis(angles.Z, Vector3.forward);
        // The library's builder takes radians in the order y, x, z, and gives a second reference
        // that does not depend on AngleAxis.
        Quaternion yawPitchRoll = Quaternion.CreateFromYawPitchRoll(angles.Y * Mathf.Deg2Rad, angles.X * Mathf.Deg2Rad, angles.Z * Mathf.Deg2Rad);

        // The right-hand factor of a product acts on a vector first, so this product turns about
        // z, then x, then y.
        MathAssert.SameRotation(qy * qx * qz, Quaternion.Euler(angles), 1e-3f);
        MathAssert.SameRotation(yawPitchRoll, Quaternion.Euler(angles), 1e-3f);
    }

    /// <summary>
    /// Many rows crowd round x = 90 and x = -90, where yaw and roll turn about the same line and
    /// cannot be told apart. Others sit at the seam of the circle, where -0.0001 has to wrap to
    /// just under 360 or to 0, but not to 360 itself.
    /// </summary>
    public static TheoryData<Vector3> RoundTrips => new()
    {
        new Vector3(0f, 0f, 0f),
        new Vector3(10f, 20f, 30f),
        new Vector3(-45f, 200f, -170f),
        new Vector3(89.9f, 40f, 25f),
        new Vector3(89.999f, 40f, 25f),
        new Vector3(89.99999f, 40f, 25f),
        new Vector3(90f, 40f, 25f),
        new Vector3(90.001f, 40f, 25f),
        new Vector3(-89.9999f, 300f, 10f),
        new Vector3(-90f, 300f, 10f),
        new Vector3(270f, 15f, 0f),
        new Vector3(180f, 0f, 0f),
        new Vector3(0f, 359.999f, 0f),
        new Vector3(0f, 0f, -0.0001f),
    };

    /// <summary>
    /// The angles read may differ from those put in, as a turn of (180, 0, 0) is also (0, 180,
    /// 180). So the test compares the rotation rebuilt from them, not the angles.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void EulerAnglesRebuildTheSameRotationAndStayInRange(Vector3 angles)
    {
        Quaternion q = Quaternion.Euler(angles);

        Vector3 read = q.eulerAngles;

        foreach (float component in new[] { read.X, read.Y, read.Z })
            Assert.True(component >= 0f && component < 360f, $"{read} has a component outside [0, 360)");
        MathAssert.SameRotation(q, Quaternion.Euler(read), 2e-3f);
    }

    /// <summary>
    /// These inputs keep x between -90 and 90, so each has one expected reading, wrapped into 0 to
    /// 360: -10 reads as 350 and -160 as 200. At x = 90 the yaw left is 30 - 20 = 10, and at x =
    /// -90 it is 30 + 20 = 50.
    /// </summary>
    public static TheoryData<Vector3, Vector3> CanonicalReads => new()
    {
        { new Vector3(10f, 20f, 30f), new Vector3(10f, 20f, 30f) },
        { new Vector3(-10f, -160f, -30f), new Vector3(350f, 200f, 330f) },
        { new Vector3(45f, 720f, 0f), new Vector3(45f, 0f, 0f) },
        // Straight up or down only the difference (or sum) of yaw and roll is defined; it all goes into yaw.
        { new Vector3(90f, 30f, 0f), new Vector3(90f, 30f, 0f) },
        { new Vector3(90f, 30f, 20f), new Vector3(90f, 10f, 0f) },
        { new Vector3(-90f, 30f, 20f), new Vector3(270f, 50f, 0f) },
    };

    [Theory]
    [MemberData(nameof(CanonicalReads))]
    public void EulerAnglesReadBackTheAnglesThatBuiltTheRotation(Vector3 angles, Vector3 expected)
    {
        Vector3 read = Quaternion.Euler(angles).eulerAngles;

        // The difference is taken the short way round the circle, so reading 359.999 where 0 is
        // expected counts as 0.001 off and not as almost a full turn.
        for (int i = 0; i < 3; i++)
            MathAssert.Close(0f, Mathf.DeltaAngle(expected[i], read[i]), 2e-3f);
    }

    [Fact]
    public void EulerAnglesIgnoreTheLengthOfTheQuaternion()
    {
        Quaternion q = Quaternion.Euler(20f, 50f, 70f);

        MathAssert.Close(q.eulerAngles, Quaternion.Multiply(q, 3f).eulerAngles, 1e-3f);
        // A default quaternion is all zeros, so dividing by its length would give NaN; it has to
        // read as zero angles.
        Assert.Equal(Vector3.Zero, default(Quaternion).eulerAngles);
    }

    /// <summary>
    /// From the fifth row on, up is parallel to forward, nearly so, or zero, which leaves no usable
    /// cross product to take the x axis from.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Looks => new()
    {
        { Vector3.forward, Vector3.up },
        { Vector3.right, Vector3.up },
        { new Vector3(1f, 2f, 3f), Vector3.up },
        { new Vector3(-4f, -1f, -0.5f), new Vector3(0f, 2f, 0.3f) },
        { Vector3.up, Vector3.up },
        { Vector3.down, Vector3.up },
        { new Vector3(0f, 5f, 0f), Vector3.up },
        { new Vector3(1e-7f, 1f, 0f), Vector3.up },
        { Vector3.right, new Vector3(-2f, 0f, 0f) },
        { new Vector3(0f, 0f, 3f), Vector3.forward },
        { new Vector3(0.3f, -0.2f, 1f), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void LookRotationPointsZAlongForwardWithXFromUpCrossForward(Vector3 forward, Vector3 up)
    {
        Quaternion q = Quaternion.LookRotation(forward, up);

        MathAssert.UnitRotation(q);
        MathAssert.Close(forward.normalized, q * Vector3.forward, 1e-5f);
        // With both inputs normalised, the length of the cross product is the sine of the angle
        // between them. The limit of 1e-3 is therefore about 0.06 degrees, below which the
        // direction of x is left open.
        Vector3 x = Vector3.Cross(up.normalized, forward.normalized);
        if (x.Length() > 1e-3f)
        {
            MathAssert.Close(x.normalized, q * Vector3.right, 1e-5f);
            // The y axis has to lean toward up but need not equal it, because up is not always
            // perpendicular to forward.
            Assert.True(Vector3.Dot(q * Vector3.up, up) > 0f);
        }
        else
        {
            // No up to lean toward: the x axis must still be a proper perpendicular.
            Assert.True(Math.Abs(Vector3.Dot(q * Vector3.right, forward.normalized)) < 1e-5f);
        }
    }

    /// <summary>
    /// A positive turn about x tips forward downwards, so looking up is a pitch of -90. In the two
    /// vertical rows forward is parallel to the default up, and the expected angles pin the result
    /// to a yaw of 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3> StraightLooks => new()
    {
        { Vector3.up, new Vector3(-90f, 0f, 0f) },
        { Vector3.down, new Vector3(90f, 0f, 0f) },
        { Vector3.right, new Vector3(0f, 90f, 0f) },
        { Vector3.back, new Vector3(0f, 180f, 0f) },
    };

    [Theory]
    [MemberData(nameof(StraightLooks))]
    public void LookRotationWithTheDefaultUpMatchesPlainPitchAndYaw(Vector3 forward, Vector3 angles)
    {
        MathAssert.SameRotation(Quaternion.Euler(angles), Quaternion.LookRotation(forward), 1e-3f);
    }

    /// <summary>
    /// A forward of length 1e-7 counts as no direction, just like zero, and the result has to equal
    /// identity exactly.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1e-7f, 0f, 0f)]
    public void LookRotationOfNoDirectionIsIdentity(float x, float y, float z)
    {
        Assert.Equal(Quaternion.identity, Quaternion.LookRotation(new Vector3(x, y, z), Vector3.up));
    }

    /// <summary>
    /// Opposite vectors have a zero cross product and so no axis of their own; a perpendicular one
    /// has to be picked. The last row is about 0.006 degrees short of opposite, where the cross
    /// product is tiny but not zero.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromTos => new()
    {
        { Vector3.forward, Vector3.right },
        { Vector3.right, new Vector3(1f, 1f, 1f) },
        { Vector3.forward * 2f, Vector3.forward * 5f },
        { Vector3.forward, Vector3.back },
        { Vector3.up, Vector3.down * 3f },
        { Vector3.right, Vector3.left },
        { new Vector3(1f, 2f, 3f), new Vector3(-1f, -2f, -3f) },
        { Vector3.right, new Vector3(-1f, 1e-4f, 0f) },
    };

    [Theory]
    [MemberData(nameof(FromTos))]
    public void FromToRotationTakesFromOntoToEvenWhenTheyAreOpposite(Vector3 from, Vector3 to)
    {
        Quaternion q = Quaternion.FromToRotation(from, to);

        MathAssert.UnitRotation(q);
        // Lengths are dropped before comparing, since a rotation cannot stretch one vector to the
        // length of the other.
        MathAssert.Close(to.normalized, (q * from).normalized, 1e-4f);
        // The turn has to be no larger than the angle between the vectors. A rotation with an
        // extra twist about the target would pass the check above and fail here.
        MathAssert.Close(Vector3.Angle(from, to), Quaternion.Angle(Quaternion.identity, q), 2e-2f);
    }

    [Fact]
    public void FromToRotationFromOrToNothingIsIdentity()
    {
        Assert.Equal(Quaternion.identity, Quaternion.FromToRotation(Vector3.Zero, Vector3.up));
        Assert.Equal(Quaternion.identity, Quaternion.FromToRotation(Vector3.up, Vector3.Zero));
    }

    /// <summary>
    /// An axis of length 5 has to turn exactly as a unit one does, and a zero axis has to leave
    /// forward where it is.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 5f, 0f, 1f, 0f, 0f)]
    [InlineData(-90f, 0f, 1f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 0f, 0f, 1f)]
    public void AngleAxisNormalisesTheAxisAndIgnoresAZeroOne(float angle, float ax, float ay, float az, float ex, float ey, float ez)
    {
        Quaternion q = Quaternion.AngleAxis(angle, new Vector3(ax, ay, az));

        MathAssert.UnitRotation(q);
        MathAssert.Close(new Vector3(ex, ey, ez), q * Vector3.forward, 1e-6f);
    }

    /// <summary>
    /// A turn of 270 counts as 90, because going the other way is shorter. The 0.01 row guards
    /// small angles: the cosine of half that angle rounds to 1 in single precision, so an arc
    /// cosine of it would give 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.01f, 0.01f)]
    [InlineData(90f, 90f)]
    [InlineData(180f, 180f)]
    [InlineData(270f, 90f)]
    [InlineData(360f, 0f)]
    public void AngleIsTheSmallestTurnBetweenRotations(float turn, float expected)
    {
        Quaternion a = Quaternion.Euler(10f, 20f, 30f);
        Quaternion b = a * Quaternion.AngleAxis(turn, new Vector3(1f, 2f, -1f));

        MathAssert.Close(expected, Quaternion.Angle(a, b), 2e-3f);
        MathAssert.Close(expected, Quaternion.Angle(a, Quaternion.Negate(b)), 2e-3f);
    }

    /// <summary>
    /// With 90 degrees between the rotations, a step of -30 leaves 120. A step of -500 stops at the
    /// opposite rotation, 180 away, and does not go round past it.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 60f)]
    [InlineData(90f, 120f, 0f)]
    [InlineData(90f, 90f, 0f)]
    [InlineData(0f, 10f, 0f)]
    [InlineData(90f, -30f, 120f)]
    [InlineData(90f, -500f, 180f)]
    public void RotateTowardsTurnsByAtMostTheDeltaAndAwayWhenItIsNegative(float apart, float maxDegrees, float expectedLeft)
    {
        Quaternion from = Quaternion.Euler(0f, 20f, 0f);
        Quaternion to = Quaternion.Euler(0f, 20f + apart, 0f);

        Quaternion result = Quaternion.RotateTowards(from, to, maxDegrees);

        MathAssert.UnitRotation(result);
        MathAssert.Close(expectedLeft, Quaternion.Angle(result, to), 2e-3f);
        // The turn made and the turn left add up to the starting gap only on the direct arc.
        // Negative steps are left out because they widen the gap: 30 made and 120 left do not add
        // up to 90.
        if (maxDegrees >= 0f)
            MathAssert.Close(apart, Quaternion.Angle(from, result) + expectedLeft, 2e-3f);
        // A step that covers the whole gap has to return the target itself, with no rounding left
        // over.
        if (maxDegrees >= apart)
            Assert.Equal(to, result);
    }

    [Theory]
    [InlineData(0.5f, 45f)]
    [InlineData(2f, 90f)]
    [InlineData(-1f, 0f)]
    public void SlerpClampedInterpolatesAlongTheShortArcWithTClamped(float t, float expectedYaw)
    {
        Quaternion a = Quaternion.identity;
        // The negated quaternion is the same rotation; the short arc must still be the 90 degree one.
        Quaternion b = Quaternion.Negate(Quaternion.Euler(0f, 90f, 0f));

        MathAssert.SameRotation(Quaternion.Euler(0f, expectedYaw, 0f), Quaternion.SlerpClamped(a, b, t), 1e-3f);
    }

    [Fact]
    public void RotatingAVectorWithTheOperatorMatchesTransform()
    {
        Quaternion q = Quaternion.Euler(33f, -71f, 12f);
        var v = new Vector3(1f, -2f, 3f);

        // Compared exactly, because the operator has to give the same floats as Transform and not
        // just close ones.
        Assert.Equal(Vector3.Transform(v, q), q * v);
        MathAssert.Close(v, Quaternion.Inverse(q) * (q * v), 1e-5f);
    }
}

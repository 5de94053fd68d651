/*
 * Checks the random generator for repeatability, for bounds and for even spread. Its state is
 * static, so a test seeds it before drawing whenever the outcome depends on the sequence, and the
 * class saves the state when constructed and puts it back in Dispose. The spread tests count or
 * average many samples from a fixed seed, so a given generator produces the same figures on each
 * run.
 */
using System.Numerics;
using QvArena.Engine.Maths;

namespace QvArena.Tests.Engine.Maths;

public sealed class RngTests : IDisposable
{
    /// <summary>
    /// With 20000 draws, a share of one quarter has a standard deviation of about 0.003, so bounds
    /// of 0.23 to 0.27 lie more than six deviations out.
    /// </summary>
    const int Samples = 20000;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this captures the state just before that
    /// case runs.
    /// </summary>
    readonly ulong _savedState = Rng.state;

    public void Dispose() => Rng.state = _savedState;

    /// <summary>
    /// Two rounds of six different draws. Values in the second round also depend on how far each
    /// earlier draw moved the state, so a member that took its randomness from elsewhere would
    /// upset the comparison.
    /// </summary>
    static float[] Draw(int seed)
    {
        Rng.Seed(seed);
        var values = new float[12];
        for (int i = 0; i < values.Length; i += 6)
        {
            values[i] = Rng.value;
            values[i + 1] = Rng.Range(-5f, 5f);
            values[i + 2] = Rng.Range(0, 1000);
            values[i + 3] = Rng.insideUnitCircle.X;
            values[i + 4] = Rng.onUnitSphere.Z;
            values[i + 5] = Rng.rotationUniform.W;
        }
        return values;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-123456)]
    [InlineData(int.MaxValue)]
    public void ASeedAlwaysGivesTheSameSequenceAndItsNeighbourAnother(int seed)
    {
        float[] first = Draw(seed);
        float[] second = Draw(seed);
        // The unchecked sum lets int.MaxValue + 1 wrap to int.MinValue whatever overflow setting
        // the project is built with.
        float[] neighbour = Draw(unchecked(seed + 1));

        Assert.Equal(first, second);
        Assert.NotEqual(first, neighbour);
    }

    [Fact]
    public void RestoringTheStateReplaysTheSequence()
    {
        Rng.Seed(7);
        // One draw moves the state on, so the saved value comes from inside a sequence and not
        // straight from the seed.
        Rng.Range(0, 10);
        ulong saved = Rng.state;
        float a = Rng.value;
        int b = Rng.RangeInclusive(-3, 3);

        Rng.state = saved;

        Assert.Equal(a, Rng.value);
        Assert.Equal(b, Rng.RangeInclusive(-3, 3));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(0, 1)]
    [InlineData(10, 17)]
    public void IntegerRangeCoversEveryValueButNeverTheUpperBound(int min, int maxExclusive)
    {
        Rng.Seed(11);
        var counts = new int[maxExclusive - min];

        for (int i = 0; i < Samples; i++)
        {
            int value = Rng.Range(min, maxExclusive);
            Assert.InRange(value, min, maxExclusive - 1);
            counts[value - min]++;
        }

        // Each value has to come within a tenth of its even share. For 10 to 17 there are 7 values
        // and a share of about 2857, so counts from 2572 to 3142 pass.
        float expected = (float)Samples / counts.Length;
        foreach (int count in counts)
            Assert.InRange(count, expected * 0.9f, expected * 1.1f);
    }

    /// <summary>
    /// With at most three possible values and 1000 draws, an end that can be reached is all but
    /// certain to turn up.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(-1, 1)]
    public void InclusiveRangeReachesBothEnds(int min, int max)
    {
        Rng.Seed(12);
        bool sawMin = false, sawMax = false;

        for (int i = 0; i < 1000; i++)
        {
            int value = Rng.RangeInclusive(min, max);
            Assert.InRange(value, min, max);
            sawMin |= value == min;
            sawMax |= value == max;
        }

        Assert.True(sawMin && sawMax);
    }

    /// <summary>
    /// Equal or reversed bounds return the first argument and do not throw, so (7, 3) gives 7. No
    /// seed is needed, as the result does not depend on the state.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(7, 3, 7)]
    public void EmptyIntegerRangesGiveTheMinimum(int min, int max, int expected)
    {
        Assert.Equal(expected, Rng.Range(min, max));
        Assert.Equal(expected, Rng.RangeInclusive(min, max));
    }

    [Fact]
    public void TheWidestIntegerRangesStayInBounds()
    {
        Rng.Seed(13);
        bool sawNegative = false, sawPositive = false;

        for (int i = 0; i < 1000; i++)
        {
            // The width of this range is 4294967295, which would come out as -1 if it were
            // computed in an int.
            int value = Rng.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, value);
            sawNegative |= value < 0;
            sawPositive |= value > 0;
            // This range holds 2^32 values, one more than the largest uint. Any int is a valid
            // result, so the call only has to return without throwing.
            Rng.RangeInclusive(int.MinValue, int.MaxValue);
        }

        Assert.True(sawNegative && sawPositive);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3f, 2f)]
    [InlineData(4f, 4f)]
    public void FloatRangesStayInsideTheirBounds(float min, float max)
    {
        Rng.Seed(14);
        float sum = 0f;

        for (int i = 0; i < Samples; i++)
        {
            float value = Rng.Range(min, max);
            Assert.InRange(value, min, max);
            Assert.InRange(Rng.value, 0f, 1f);
            sum += value;
        }

        // The mean may be off by a fiftieth of the width: 0.1 for the range -3 to 2. The added
        // 1e-5 keeps the tolerance above zero when both bounds are equal.
        MathAssert.Close((min + max) * 0.5f, sum / Samples, (max - min) * 0.02f + 1e-5f);
    }

    [Fact]
    public void DiscSamplesAreInsideTheUnitDiscAndSpreadByArea()
    {
        Rng.Seed(15);
        int innerHalf = 0;
        Vector2 sum = Vector2.Zero;

        for (int i = 0; i < Samples; i++)
        {
            Vector2 p = Rng.insideUnitCircle;
            Assert.True(p.LengthSquared() <= 1f, $"{p} is outside the unit disc");
            if (p.Length() < 0.5f)
                innerHalf++;
            sum += p;
        }

        // A disc of half the radius holds a quarter of the area.
        Assert.InRange(innerHalf / (float)Samples, 0.23f, 0.27f);
        // A mean near the centre rules out samples bunched to one side, which the count by radius
        // cannot see.
        Assert.True((sum / Samples).Length() < 0.02f);
    }

    [Fact]
    public void BallSamplesAreInsideTheUnitBallAndSpreadByVolume()
    {
        Rng.Seed(16);
        int innerHalf = 0;

        for (int i = 0; i < Samples; i++)
        {
            Vector3 p = Rng.insideUnitSphere;
            Assert.True(p.LengthSquared() <= 1f, $"{p} is outside the unit ball");
            if (p.Length() < 0.5f)
                innerHalf++;
        }

        // A ball of half the radius holds an eighth of the volume, 0.125.
        Assert.InRange(innerHalf / (float)Samples, 0.11f, 0.14f);
    }

    [Fact]
    public void SphereDirectionsAndUniformRotationsCoverTheSphereEvenly()
    {
        Rng.Seed(17);
        int onSphereCap = 0, rotatedCap = 0;
        Vector3 onSphereSum = Vector3.Zero, rotatedSum = Vector3.Zero;

        for (int i = 0; i < Samples; i++)
        {
            Vector3 direction = Rng.onUnitSphere;
            MathAssert.Close(1f, direction.Length(), 1e-5f);
            Quaternion q = Rng.rotationUniform;
            MathAssert.UnitRotation(q);
            // Uniform rotations carry any fixed axis evenly over the sphere, so the turned axis
            // has to pass the same checks as a direction drawn directly.
            Vector3 rotated = q * Vector3.right;

            if (direction.Y > 0.5f)
                onSphereCap++;
            if (rotated.Y > 0.5f)
                rotatedCap++;
            onSphereSum += direction;
            rotatedSum += rotated;
        }

        // The cap above height 0.5 is a quarter of a sphere's area.
        Assert.InRange(onSphereCap / (float)Samples, 0.23f, 0.27f);
        Assert.InRange(rotatedCap / (float)Samples, 0.23f, 0.27f);
        // The cap count looks only at height, so the mean also checks that no side is favoured.
        Assert.True((onSphereSum / Samples).Length() < 0.03f);
        Assert.True((rotatedSum / Samples).Length() < 0.03f);
    }
}

/*
 * Pins down the scalar helpers of Mathf with tables of inputs and expected results, including
 * wrapped angles, empty ranges and factors outside 0 to 1. Results are compared exactly where the
 * rows allow it and through MathAssert.Close elsewhere. SmoothDamp is also run over many frames,
 * with its velocity carried from call to call.
 */
using QvArena.Engine.Maths;

namespace QvArena.Tests.Engine.Maths;

public class MathfTests
{
    /// <summary>
    /// The three methods must agree on each row: 2.5 goes down to 2 and 3.5 up to 4. For -0.5 a
    /// negative zero passes too, since it equals 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(0.49f, 0)]
    [InlineData(0.51f, 1)]
    [InlineData(-2.51f, -3)]
    public void RoundingSendsHalvesToTheEvenNeighbour(float value, int expected)
    {
        Assert.Equal(expected, Mathf.RoundToInt(value));
        Assert.Equal((float)expected, Mathf.RoundHalfToEven(value));
        Assert.Equal((float)expected, Mathf.Round(value));
    }

    /// <summary>
    /// For -1e-8 the wrapped value 360 - 1e-8 rounds to 360 as a float, which lies outside the
    /// range, so 0 is expected. 1e7 is 27777 turns of 360 plus 280. A zero or negative length gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(720f, 360f, 0f)]
    [InlineData(360f, 360f, 0f)]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    [InlineData(-1e-8f, 360f, 0f)]
    [InlineData(1e7f, 360f, 280f)]
    [InlineData(3f, 0f, 0f)]
    [InlineData(3f, -2f, 0f)]
    public void RepeatWrapsIntoZeroUpToLengthExclusive(float t, float length, float expected)
    {
        float result = Mathf.Repeat(t, length);

        // A length of zero or less leaves no valid range, so only the lower bound is checked for
        // it.
        Assert.True(result >= 0f && (result < length || length <= 0f), $"{result} is outside [0, {length})");
        MathAssert.Close(expected, result, 1e-4f);
    }

    /// <summary>
    /// Results lie above -180 and up to 180, so half a turn is +180 in both directions. From 10 to
    /// 350 the difference is 340, and taking off a full turn gives -20.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(0f, 270f, -90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(180f, 0f, 180f)]
    [InlineData(720f, 0f, 0f)]
    [InlineData(-170f, 170f, -20f)]
    [InlineData(45f, -315f, 0f)]
    public void DeltaAngleIsTheShortWayRound(float current, float target, float expected)
    {
        MathAssert.Close(expected, Mathf.DeltaAngle(current, target), 1e-4f);
    }

    /// <summary>
    /// A negative delta moves away from the target: from 0 towards 10 by -2 gives -2.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 20f, 10f)]
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(10f, 0f, 10f, 0f)]
    [InlineData(5f, 5f, 1f, 5f)]
    [InlineData(0f, 10f, -2f, -2f)]
    public void MoveTowardsStepsByAtMostTheDeltaAndNeverOvershoots(float current, float target, float maxDelta, float expected)
    {
        Assert.Equal(expected, Mathf.MoveTowards(current, target, maxDelta));
    }

    /// <summary>
    /// 350 and 10 are 20 degrees apart, so a step of 30 reaches the target, which comes back as
    /// given: 10, not 370.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 30f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(0f, 90f, 100f, 90f)]
    public void MoveTowardsAngleCrossesZeroTheShortWay(float current, float target, float maxDelta, float expected)
    {
        MathAssert.Close(expected, Mathf.MoveTowardsAngle(current, target, maxDelta), 1e-4f);
    }

    /// <summary>
    /// The result is not wrapped: halfway from 350 to 10 is 360, not 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void LerpAngleGoesTheShortWayWithTClamped(float a, float b, float t, float expected)
    {
        MathAssert.Close(expected, Mathf.LerpAngle(a, b, t), 1e-4f);
    }

    /// <summary>
    /// One full bounce takes twice the length: with length 2, 3 is on its way back at 1, and 4 is
    /// at 0 again.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(5f, 2f, 1f)]
    [InlineData(-1f, 2f, 1f)]
    public void PingPongBouncesBetweenZeroAndLength(float t, float length, float expected)
    {
        MathAssert.Close(expected, Mathf.PingPong(t, length), 1e-5f);
    }

    /// <summary>
    /// A reversed range works as well: (2 - 10) / (0 - 10) is 0.8. Equal ends give 0 instead of a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, 2f, 0f)]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, 15f, 1f)]
    [InlineData(10f, 0f, 2f, 0.8f)]
    [InlineData(0f, 10f, -5f, 0f)]
    public void InverseLerpIsClampedAndZeroForAnEmptyRange(float a, float b, float value, float expected)
    {
        MathAssert.Close(expected, Mathf.InverseLerp(a, b, value), 1e-6f);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.001f, -1f)]
    public void SignOfZeroIsOne(float value, float expected)
    {
        Assert.Equal(expected, Mathf.Sign(value));
    }

    /// <summary>
    /// A gap of 0.5 passes at a million while 0.001 fails at 1. Around zero the tolerance nearly
    /// vanishes: the smallest float above zero passes, 1e-30 does not.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 1e-45f, true)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(1e6f, 1000000.5f, true)]
    public void ApproximatelyUsesARelativeTolerance(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathf.Approximately(a, b));
    }

    /// <summary>
    /// The step limit only bites in the last row, as an infinite maxSpeed makes its bound infinite.
    /// Covering 10 units at speed 2 takes at least 5 seconds, well within the 20 simulated.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.3f, float.PositiveInfinity)]
    [InlineData(10f, -4f, 0.1f, float.PositiveInfinity)]
    [InlineData(0f, 10f, 0.3f, 2f)]
    public void SmoothDampClosesInMonotonicallyWithinTheSpeedLimit(float start, float target, float smoothTime, float maxSpeed)
    {
        const float dt = 1f / 60f;
        float current = start;
        float velocity = 0f;
        // Multiplying by this sign lets the same two checks serve rising and falling runs.
        float direction = Math.Sign(target - start);

        for (int frame = 0; frame < 60 * 20; frame++)
        {
            float next = Mathf.SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, dt);

            Assert.True((next - current) * direction >= 0f, $"frame {frame}: moved backwards from {current} to {next}");
            Assert.True((target - next) * direction >= 0f, $"frame {frame}: overshot to {next}");
            // The clamp limits the spring's extension, so allow a little over the nominal speed per step.
            Assert.True(Math.Abs(next - current) <= maxSpeed * dt * 1.05f + 1e-5f, $"frame {frame}: moved {Math.Abs(next - current)} in one step");
            current = next;
        }
        MathAssert.Close(target, current, 1e-3f);
    }

    /// <summary>
    /// Dividing by a time step of zero would give NaN or infinity, so both the position and the
    /// incoming velocity must come back unchanged.
    /// </summary>
    [Fact]
    public void SmoothDampWithNoTimePassingDoesNotMove()
    {
        float velocity = 3f;

        Assert.Equal(1f, Mathf.SmoothDamp(1f, 5f, ref velocity, 0.2f, Mathf.Infinity, 0f));
        Assert.Equal(3f, velocity);
    }

    /// <summary>
    /// The curve is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625, times 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, 0.25f, 1.5625f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(0f, 10f, -1f, 0f)]
    public void SmoothStepEasesAndClamps(float from, float to, float t, float expected)
    {
        MathAssert.Close(expected, Mathf.SmoothStep(from, to, t), 1e-5f);
    }
}

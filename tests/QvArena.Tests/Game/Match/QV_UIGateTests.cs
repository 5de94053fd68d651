/*
 * Checks that the UI gate lets a press through at once, refuses another until five seconds of
 * unscaled time have passed, and ignores refused presses.
 */
using QvArena.Engine.Timing;
using QvArena.Game;

namespace QvArena.Tests.Game;

public class QV_UIGateTests : MatchCoreTest
{
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(4.75f, false)]
    [InlineData(5f, true)]
    [InlineData(7f, true)]
    public void SecondPassNeedsFiveSecondsOfRealTime(float secondsLater, bool expected)
    {
        // Real time only: a frozen world must not keep the buttons shut or open.
        Time.timeScale = 0f;
        Step(1, 1f);
        Assert.True(QV_UIGate.TryPass());

        Step(1, secondsLater);

        Assert.Equal(expected, QV_UIGate.TryPass());
    }

    [Fact]
    public void FirstPressAfterLaunchPasses() => Assert.True(QV_UIGate.TryPass());

    /// <summary>
    /// The second press comes 3 s after the pass and the third 5 s after it; had the refusal
    /// restarted the wait, only 2 s would count.
    /// </summary>
    [Fact]
    public void RefusedPressDoesNotRestartTheCooldown()
    {
        Assert.True(QV_UIGate.TryPass());
        Step(1, 3f);
        Assert.False(QV_UIGate.TryPass());

        Step(1, 2f);

        Assert.True(QV_UIGate.TryPass());
    }
}

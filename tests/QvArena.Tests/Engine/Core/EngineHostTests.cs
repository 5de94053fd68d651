/*
 * Checks that RunFrames reports how many frames it ran, whether the limit or Application.Quit
 * ended the loop, and that starting an unregistered scene returns false with one logged error.
 * QuitAtFrame asks to quit from its Update once Time.frameCount reaches the chosen frame.
 */
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Scenes;
using QvArena.Engine.Timing;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.Core;

public class EngineHostTests : EngineTest
{
    sealed class QuitAtFrame : Behaviour
    {
        public int frame;

        protected override void Update()
        {
            if (Time.frameCount >= frame)
                Application.Quit();
        }
    }

    [Theory]
    [InlineData(10, 0, 10)]
    [InlineData(10, 4, 4)]
    [InlineData(-1, 7, 7)]
    public void RunsTheAskedFramesOrStopsAfterTheQuittingFrame(int frames, int quitAt, int expected)
    {
        SceneManager.Register("HostScene", () =>
        {
            // With quitAt 0 no quitter exists and the limit ends the run. With a limit of -1 only
            // the quitter ends it, and the quitting frame still counts, so quitAt 7 gives 7.
            if (quitAt > 0)
                new GameObject("Quitter").AddComponent<QuitAtFrame>().frame = quitAt;
        });
        Assert.True(EngineHost.Start("HostScene"));

        int run = EngineHost.RunFrames(frames, Frame);

        Assert.Equal(expected, run);
        Assert.Equal(expected, Time.frameCount);
    }

    [Fact]
    public void StartingAnUnregisteredSceneLogsOneErrorAndBuildsNothing()
    {
        Assert.False(EngineHost.Start("NoSuchScene"));

        Assert.Single(logged, l => l.type == LogType.Error && l.message.Contains("NoSuchScene"));
        Assert.Empty(World.Objects);
        Assert.Equal(3, EngineHost.RunFrames(3, Frame));
    }
}

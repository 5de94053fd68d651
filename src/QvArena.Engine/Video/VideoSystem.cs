using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Timing;

namespace QvArena.Engine.Video;

/// <summary>Moves every enabled video player on once per frame, in the before-render slot.</summary>
internal static class VideoSystem
{
    static readonly List<VideoPlayer> players = new();

    internal static int PlayerCount => players.Count;
    // The players' own handlers may enable, disable or destroy players, so the frame walks a copy.
    static readonly List<VideoPlayer> stepping = new();
    static readonly Action<float> step = Step;

    internal static void Install()
    {
        // A world reset runs no disables, so the list may still hold the last world's players.
        players.Clear();
        stepping.Clear();
        World.AddSystem(FramePhase.BeforeRender, step);
    }

    internal static void Register(VideoPlayer player)
    {
        if (!players.Contains(player))
            players.Add(player);
    }

    internal static void Unregister(VideoPlayer player) => players.Remove(player);

    static void Step(float unscaledDelta)
    {
        if (players.Count == 0)
            return;
        for (int i = 0; i < players.Count; i++)
            stepping.Add(players[i]);
        double now = Time.realtimeSinceStartup;
        for (int i = 0; i < stepping.Count; i++)
        {
            VideoPlayer player = stepping[i];
            if (!player.isActiveAndEnabled)
                continue;
            try
            {
                player.Step(now);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        stepping.Clear();
    }
}

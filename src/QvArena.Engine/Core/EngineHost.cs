using QvArena.Engine.Diagnostics;
using QvArena.Engine.Scenes;

namespace QvArena.Engine.Core;

/// <summary>Runs the engine without a window: the first scene, then frames of a fixed real delta.</summary>
public static class EngineHost
{
    /// <summary>Loads the first scene; a name that is not registered logs an error and leaves the world empty.</summary>
    public static bool Start(string sceneName)
    {
        if (!SceneManager.IsInBuild(sceneName))
        {
            Log.Error("Start scene \"" + sceneName + "\" is not registered; running with an empty world.");
            return false;
        }
        SceneManager.LoadScene(sceneName);
        return true;
    }

    /// <summary>Runs up to <paramref name="frames"/> frames (without end when negative), stopping after the frame in which the application asked to quit; returns the frames run.</summary>
    public static int RunFrames(int frames, float realDelta)
    {
        int run = 0;
        while ((frames < 0 || run < frames) && !Application.QuitRequested)
        {
            World.Tick(realDelta);
            run++;
        }
        return run;
    }
}

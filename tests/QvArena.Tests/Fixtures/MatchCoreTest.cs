using QvArena.Engine.Audio;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Scenes;
using QvArena.Engine.Storage;
using QvArena.Game;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Fixtures;

/// <summary>Base of the match-core tests: in-memory settings, no registered scenes, a fresh button gate, unpaused audio and a fixed random seed.</summary>
public abstract class MatchCoreTest : EngineTest
{
    protected readonly List<(AudioSource source, AudioClip? clip)> played = new();

    protected MatchCoreTest()
    {
        Preferences.FilePath = null;
        SceneManager.ClearRegistrations();
        AudioListener.pause = false;
        AudioEvents.Reset();
        AudioEvents.Played += OnPlayed;
        Rng.Seed(1234);
    }

    void OnPlayed(AudioSource source, AudioClip? clip, float volume) => played.Add((source, clip));

    public override void Dispose()
    {
        AudioEvents.Reset();
        SceneManager.ClearRegistrations();
        AudioListener.pause = false;
        Preferences.FilePath = null;
        base.Dispose();
    }

    /// <summary>Adds a component whose fields must be in place before it wakes, as a scene would have them.</summary>
    protected static T Spawn<T>(string name, Action<T>? setup = null) where T : Component, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        T component = go.AddComponent<T>();
        setup?.Invoke(component);
        go.SetActive(true);
        return component;
    }

    /// <summary>Registers empty scenes and makes the first one the active scene.</summary>
    protected static void LoadScenes(string active, params string[] others)
    {
        SceneManager.Register(active, static () => { });
        foreach (string name in others)
            SceneManager.Register(name, static () => { });
        SceneManager.LoadScene(active);
    }

    /// <summary>Seeds the shared random source so that its next few draws all lie above 0.5 (or all at or below it).</summary>
    protected static void SeedDraws(bool above, int draws = 4)
    {
        for (int seed = 0; ; seed++)
        {
            Rng.Seed(seed);
            bool all = true;
            for (int i = 0; i < draws && all; i++)
                all = Rng.value > 0.5f == above;
            if (all)
            {
                Rng.Seed(seed);
                return;
            }
        }
    }
}

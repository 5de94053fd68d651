using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;

namespace QvArena.Engine.Scenes;

/// <summary>Scenes registered by name as builders in code, and their loading.</summary>
/// <remarks>
/// A load asked for during a frame happens at the end of that frame, after deferred destruction, so no
/// component sees the world change under it mid-frame; asked for outside a frame it happens at once.
/// A single load destroys every object that is not kept across loads, builds the new scene, then raises
/// <see cref="sceneLoaded"/>. The new scene's components wake while it is built and start in the next frame.
/// </remarks>
public static class SceneManager
{
    static readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    static readonly List<string> buildOrder = new();
    static readonly List<SceneLoadOperation> pending = new();
    static int nextHandle = 2;
    static Scene active;

    /// <summary>The scene that holds objects kept across loads.</summary>
    public static Scene PersistentScene { get; } = new("DontDestroyOnLoad", 1);

    /// <summary>Raised after a scene has been built, with its name and the mode it was loaded in.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    internal static Scene ActiveSceneForNewObjects => active;

    internal static void Reset()
    {
        pending.Clear();
        sceneLoaded = null;
        active = default;
    }

    /// <summary>Registers (or replaces) the builder of a scene; the builder creates the scene's objects.</summary>
    public static void Register(string sceneName, Action builder)
    {
        if (!builders.ContainsKey(sceneName))
            buildOrder.Add(sceneName);
        builders[sceneName] = builder;
    }

    /// <summary>Forgets every registered scene.</summary>
    public static void ClearRegistrations()
    {
        builders.Clear();
        buildOrder.Clear();
    }

    /// <summary>True when a scene of that name can be loaded.</summary>
    public static bool IsInBuild(string? sceneName) => sceneName is not null && builders.ContainsKey(sceneName);

    /// <summary>True from a load being asked for until its scene is built, held-back loads included: a host shows that it is loading.</summary>
    public static bool IsLoading => pending.Count > 0;

    /// <summary>The registered scene names in the order they were registered.</summary>
    public static IReadOnlyList<string> SceneNames => buildOrder;

    public static Scene GetActiveScene() => active;

    /// <summary>Loads a scene: at the end of the current frame, or at once outside a frame; an unknown name logs an error.</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        SceneLoadOperation? op = LoadSceneAsync(sceneName, mode);
        if (op is not null && !World.InFrame)
            ProcessPending();
    }

    /// <summary>Starts a load and returns its operation, or null for a name that is not registered.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!IsInBuild(sceneName))
        {
            Log.Error("Scene '" + sceneName + "' couldn't be loaded because it is not registered.");
            return null;
        }
        var op = new SceneLoadOperation(sceneName, mode) { progress = 0.9f };
        pending.Add(op);
        return op;
    }

    internal static void ProcessPending()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            SceneLoadOperation op = pending[i];
            if (!op.allowSceneActivation)
                continue;
            pending.RemoveAt(i--);
            Build(op);
        }
    }

    static void Build(SceneLoadOperation op)
    {
        if (op.mode == LoadSceneMode.Single)
            World.UnloadSceneObjects(PersistentScene);
        var scene = new Scene(op.sceneName, nextHandle++);
        Scene previous = active;
        if (op.mode == LoadSceneMode.Single || !previous.IsValid)
            active = scene;
        Log.Info("Loaded scene \"" + op.sceneName + "\" (" + op.mode + ")");

        // New objects join the scene being built, even when it loads beside the active one.
        Scene keepActive = active;
        active = scene;
        try
        {
            builders[op.sceneName]();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        active = op.mode == LoadSceneMode.Single ? scene : keepActive;
        op.progress = 1f;
        op.isDone = true;
        sceneLoaded?.Invoke(scene, op.mode);
    }
}

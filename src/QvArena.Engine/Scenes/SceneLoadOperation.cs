using QvArena.Engine.Routines;

namespace QvArena.Engine.Scenes;

/// <summary>A scene load in progress; a routine can yield it, or poll <see cref="progress"/>.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(string sceneName, LoadSceneMode mode)
    {
        this.sceneName = sceneName;
        this.mode = mode;
    }

    public string sceneName { get; }

    public LoadSceneMode mode { get; }

    /// <summary>True once the new scene is in place.</summary>
    public bool isDone { get; internal set; }

    /// <summary>0 when asked, 0.9 while held back by <see cref="allowSceneActivation"/>, 1 when done.</summary>
    public float progress { get; internal set; }

    /// <summary>While false the load stops at 0.9 and the old scene stays.</summary>
    public bool allowSceneActivation { get; set; } = true;
}

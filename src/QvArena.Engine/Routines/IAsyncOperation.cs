namespace QvArena.Engine.Routines;

/// <summary>Work that finishes in a later frame (a scene load, an HTTP request); a routine can yield it to wait.</summary>
public interface IAsyncOperation
{
    bool isDone { get; }

    /// <summary>0 to 1.</summary>
    float progress { get; }
}

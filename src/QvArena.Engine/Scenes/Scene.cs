namespace QvArena.Engine.Scenes;

/// <summary>A loaded scene, by name; the default value is no scene.</summary>
public readonly record struct Scene(string name, int handle)
{
    /// <summary>True for a scene that has been loaded (and the persistent one).</summary>
    public bool IsValid => handle != 0;
}

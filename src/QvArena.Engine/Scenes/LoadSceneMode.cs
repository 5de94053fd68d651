namespace QvArena.Engine.Scenes;

/// <summary>Single replaces every object not kept across loads; Additive adds the scene beside the others.</summary>
public enum LoadSceneMode
{
    Single,
    Additive,
}

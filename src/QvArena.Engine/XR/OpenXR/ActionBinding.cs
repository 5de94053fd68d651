namespace QvArena.Engine.XR.OpenXR;

/// <summary>Where an action reads from: an input path of an interaction profile, on the listed user paths or, without a list, on every device of the map.</summary>
public sealed class ActionBinding
{
    public string interactionProfileName = "";
    public string interactionPath = "";
    public List<string>? userPaths;
}

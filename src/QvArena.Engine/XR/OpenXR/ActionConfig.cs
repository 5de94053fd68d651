namespace QvArena.Engine.XR.OpenXR;

/// <summary>One action of an action map, with its usages and bindings.</summary>
public sealed class ActionConfig
{
    public string name = "";
    public string localizedName = "";
    public ActionType type;
    public List<string> usages = new();
    public List<ActionBinding> bindings = new();
}

namespace QvArena.Engine.Input;

/// <summary>The controls an action's bindings reach right now; only their number is exposed.</summary>
public readonly struct InputControlList
{
    internal InputControlList(int count) => Count = count;

    public int Count { get; }
}

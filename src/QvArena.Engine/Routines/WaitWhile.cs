namespace QvArena.Engine.Routines;

/// <summary>Yielded from a routine: resume in the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    internal Func<bool> condition { get; } = condition;
}

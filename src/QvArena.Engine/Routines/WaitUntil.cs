namespace QvArena.Engine.Routines;

/// <summary>Yielded from a routine: resume in the first frame the condition holds, tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    internal Func<bool> condition { get; } = condition;
}

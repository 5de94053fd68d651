namespace QvArena.Engine.Routines;

/// <summary>Yielded from a routine: resume after this many scaled seconds (never while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

namespace QvArena.Engine.Routines;

/// <summary>A wait of the caller's own making: the routine resumes once <see cref="keepWaiting"/> turns false.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

namespace QvArena.Engine.Animation;

/// <summary>Which clock advances an animator.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled frame time: slows with the time scale and stops at 0.</summary>
    Normal,

    /// <summary>Unscaled frame time: ignores the time scale.</summary>
    UnscaledTime,
}

namespace QvArena.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky (a plain sky colour on the desktop).</summary>
    Skybox = 1,

    /// <summary>The camera's background colour.</summary>
    SolidColor = 2,

    /// <summary>Depth only: what was drawn before stays visible.</summary>
    Depth = 3,

    /// <summary>Nothing at all.</summary>
    Nothing = 4,
}

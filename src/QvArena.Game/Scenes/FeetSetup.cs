namespace QvArena.Game.Scenes;

/// <summary>What drives the avatar's feet in the program's scenes.</summary>
public enum FeetSetup
{
    /// <summary>Controllers only: the animator walks the legs.</summary>
    None,

    /// <summary>Two foot trackers through the foot-tracker interaction profile, with the VIVE foot tracking.</summary>
    Trackers,

    /// <summary>The ankles of a tracked body model, with the PICO foot tracking.</summary>
    Body,
}

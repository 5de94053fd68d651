namespace QvArena.Engine.Core;

/// <summary>The slots of a frame in which engine services run, in frame order.</summary>
public enum FramePhase
{
    /// <summary>Input and XR devices are sampled, before anything else.</summary>
    Input,

    /// <summary>Physics integration and contacts, once per fixed step, after FixedUpdate.</summary>
    Physics,

    /// <summary>Navigation agents move, after Update, routines and delayed calls, before animation.</summary>
    Navigation,

    /// <summary>State machines, clips, the IK pass and rig layers, after routines.</summary>
    Animation,

    /// <summary>Tracked poses, particles, video and audio, after LateUpdate, just before drawing.</summary>
    BeforeRender,

    /// <summary>Drawing the frame, before deferred destruction.</summary>
    Render,
}

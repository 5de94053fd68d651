namespace QvArena.Engine.XR;

/// <summary>When in the frame a <see cref="TrackedPoseDriver"/> writes its pose.</summary>
public enum UpdateType
{
    /// <summary>In the input slot, so the frame's Update sees this frame's pose, and again just before drawing.</summary>
    UpdateAndBeforeRender,

    /// <summary>Only in the input slot, before every Update.</summary>
    Update,

    /// <summary>Only just before drawing, after LateUpdate.</summary>
    BeforeRender,
}

namespace QvArena.Engine.XR;

/// <summary>Which parts of a tracked pose a <see cref="TrackedPoseDriver"/> writes.</summary>
public enum TrackingType
{
    /// <summary>Both the rotation and the position.</summary>
    RotationAndPosition,

    /// <summary>Only the rotation; the position stays where it is.</summary>
    RotationOnly,

    /// <summary>Only the position; the rotation stays where it is.</summary>
    PositionOnly,
}

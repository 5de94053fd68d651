namespace QvArena.Engine.XR.OpenXR;

/// <summary>The value an action of an action map carries.</summary>
public enum ActionType
{
    Binary,
    Axis1D,
    Axis2D,
    Pose,
    Vibrate,
}

namespace QvArena.Engine.XR;

/// <summary>The tracked places of the player's body and room that a device can stand for.</summary>
public enum XRNode
{
    LeftEye,
    RightEye,
    CenterEye,
    Head,
    LeftHand,
    RightHand,
    GameController,
    TrackingReference,
    HardwareTracker,
}

namespace QvArena.Engine.XR;

/// <summary>What a row of the desktop key map does to the stand-in rig.</summary>
public enum StandInControl
{
    LeftStickUp, LeftStickDown, LeftStickLeft, LeftStickRight, LeftStickClick,
    RightStickUp, RightStickDown, RightStickLeft, RightStickRight, RightStickClick,
    LeftTrigger, RightTrigger, LeftGrip, RightGrip,
    LeftPrimary, LeftSecondary, RightPrimary, RightSecondary, LeftMenu,
    LeftPunch, RightPunch,
    Crouch, HeadForward, HeadBack, HeadLeft, HeadRight,
    CycleMouseHand, ToggleAlwaysLook, ResetPose, ToggleHelp,

    /// <summary>Held: look with the mouse; in mouse-hand mode, the moved hand's grip.</summary>
    LookOrHandGrip,

    /// <summary>In mouse-hand mode, the moved hand's trigger.</summary>
    HandTrigger,

    /// <summary>Mouse motion: look, or move the chosen hand in the view plane.</summary>
    MouseMotion,

    /// <summary>Mouse wheel: move the chosen hand forward or back.</summary>
    MouseWheel,
}

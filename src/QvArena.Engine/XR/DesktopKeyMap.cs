using QvArena.Engine.Input;

namespace QvArena.Engine.XR;

/// <summary>The one table of keys and mouse buttons that drive the desktop stand-in; the stand-in, the desktop and its help read it.</summary>
public static class DesktopKeyMap
{
    static readonly DesktopKeyMapEntry[] table =
    {
        Row(Key.W, StandInControl.LeftStickUp, "left stick up (move forward)"),
        Row(Key.S, StandInControl.LeftStickDown, "left stick down (move back)"),
        Row(Key.A, StandInControl.LeftStickLeft, "left stick left (strafe left)"),
        Row(Key.D, StandInControl.LeftStickRight, "left stick right (strafe right)"),
        Row(Key.LeftShift, StandInControl.LeftStickClick, "left stick click"),
        Row(Key.LeftArrow, StandInControl.RightStickLeft, "right stick left (turn left)"),
        Row(Key.RightArrow, StandInControl.RightStickRight, "right stick right (turn right)"),
        Row(Key.UpArrow, StandInControl.RightStickUp, "right stick up"),
        Row(Key.DownArrow, StandInControl.RightStickDown, "right stick down"),
        Row(Key.RightShift, StandInControl.RightStickClick, "right stick click"),
        Row(Key.Q, StandInControl.LeftTrigger, "left trigger"),
        Row(Key.E, StandInControl.RightTrigger, "right trigger"),
        Row(Key.Z, StandInControl.LeftGrip, "left grip"),
        Row(Key.C, StandInControl.RightGrip, "right grip"),
        Row(Key.X, StandInControl.LeftPrimary, "left primary button (X)"),
        Row(Key.Y, StandInControl.LeftSecondary, "left secondary button (Y)"),
        Row(Key.N, StandInControl.RightPrimary, "right primary button (A)"),
        Row(Key.B, StandInControl.RightSecondary, "right secondary button (B)"),
        Row(Key.M, StandInControl.LeftMenu, "menu button (left controller)"),
        Row(Key.F, StandInControl.LeftPunch, "left punch"),
        Row(Key.G, StandInControl.RightPunch, "right punch"),
        Row(Key.LeftCtrl, StandInControl.Crouch, "crouch (hold)"),
        Row(Key.I, StandInControl.HeadForward, "step head forward in the play area"),
        Row(Key.K, StandInControl.HeadBack, "step head back in the play area"),
        Row(Key.J, StandInControl.HeadLeft, "lean / step head left"),
        Row(Key.L, StandInControl.HeadRight, "lean / step head right"),
        Row(Key.T, StandInControl.CycleMouseHand, "mouse moves: view, left hand, right hand"),
        Row(Key.Tab, StandInControl.ToggleAlwaysLook, "look with the mouse without holding a button"),
        Row(Key.Backspace, StandInControl.ResetPose, "reset head and hands"),
        Row(Key.F1, StandInControl.ToggleHelp, "show / hide this help"),
        // A program key of the game's desktop view, not a stand-in control; it rides on a control slot nothing reads.
        new(Key.F2, MouseButton.None, KeyNames.DisplayName(Key.F2), StandInControl.MouseWheel, "view: headset / avatar from outside"),
        new(Key.None, MouseButton.Right, "Right mouse", StandInControl.LookOrHandGrip, "hold to look; moving a hand: that hand's grip"),
        new(Key.None, MouseButton.Left, "Left mouse", StandInControl.HandTrigger, "moving a hand: that hand's trigger"),
        new(Key.None, MouseButton.None, "Mouse move", StandInControl.MouseMotion, "look, or move the chosen hand across the view"),
        new(Key.None, MouseButton.None, "Mouse wheel", StandInControl.MouseWheel, "move the chosen hand forward / back"),
    };

    /// <summary>Every row, in the order the help shows them.</summary>
    public static IReadOnlyList<DesktopKeyMapEntry> entries => table;

    /// <summary>The name printed on the key that drives a control, for texts that tell the player which key to press.</summary>
    public static string NameFor(StandInControl control) => KeyNames.DisplayName(KeyFor(control));

    /// <summary>The key that drives a control, or <see cref="Key.None"/> when a mouse input does.</summary>
    public static Key KeyFor(StandInControl control)
    {
        for (int i = 0; i < table.Length; i++)
        {
            if (table[i].control == control)
                return table[i].key;
        }
        return Key.None;
    }

    static DesktopKeyMapEntry Row(Key key, StandInControl control, string description) =>
        new(key, MouseButton.None, KeyNames.DisplayName(key), control, description);
}

using QvArena.Engine.Input;
using QvArena.Engine.XR;
using static QvArena.Engine.XR.StandInControl;

namespace QvArena.Desktop.Input;

/// <summary>What the stand-in's keys do in the game, for the help beside the device map: the player's words, not the controllers'.</summary>
/// <remarks>The key names come from the stand-in's key map, so a remapped key shows here as it is.</remarks>
public static class GameKeyWords
{
    /// <summary>Keys, and what they do in the game, in the order the help shows them.</summary>
    public static readonly (string keys, string meaning)[] rows =
    {
        ("Mouse, left click", "press buttons, toggles and sliders on a panel"),
        (Keys(LeftStickUp, LeftStickLeft, LeftStickDown, LeftStickRight), "walk"),
        (Pair(RightStickLeft, RightStickRight), "turn"),
        (Key(RightPrimary), "jump"),
        (Pair(LeftPunch, RightPunch), "punch left / right (hold " + Pair(LeftGrip, RightGrip) + ": a fist, more damage)"),
        (Pair(LeftSecondary, RightSecondary), "kick left / right"),
        (Key(RightTrigger) + ", held", "charge a magic orb; let go after 4 s to throw it"),
        (Key(RightGrip) + ", charging", "in the first 2 s: take the charge back"),
        ("Right mouse", "hold and move: look; the hands aim where you look"),
        (Pair(LeftGrip, RightGrip), "grab the weapon the hand's ray is on; let go to throw"),
        (Pair(LeftGrip, RightGrip) + " at mirror", "carry the mirror"),
        (Key(LeftPrimary), "recalibrate the avatar to your height"),
        ("Esc / P / " + Key(LeftMenu), "pause and resume"),
        ("F2", "spectator view: yourself from outside"),
        (Key(CycleMouseHand), "the mouse moves: the view, the left hand, the right hand"),
    };

    static string Key(StandInControl control) => DesktopKeyMap.NameFor(control);

    static string Pair(StandInControl left, StandInControl right) => Key(left) + " / " + Key(right);

    static string Keys(params StandInControl[] controls) => string.Join(" ", Array.ConvertAll(controls, Key));
}

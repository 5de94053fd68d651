namespace QvArena.Desktop.Input;

/// <summary>What the stand-in's keys do in the game, for the help beside the device map: the player's words, not the controllers'.</summary>
public static class GameKeyWords
{
    /// <summary>Keys, and what they do in the game, in the order the help shows them.</summary>
    public static readonly (string keys, string meaning)[] rows =
    {
        ("Mouse, left click", "press buttons, toggles and sliders on a panel"),
        ("W A S D", "walk"),
        ("Left / Right", "turn"),
        ("N", "jump"),
        ("F / G", "punch left / right (hold Z / C: a fist, more damage)"),
        ("Y / B", "kick left / right"),
        ("E, held", "charge a magic orb; let go after 4 s to throw it"),
        ("C, charging", "in the first 2 s: take the charge back"),
        ("Right mouse", "hold and move: look; the hands aim where you look"),
        ("Z / C", "grab the weapon the hand's ray is on; let go to throw"),
        ("Z / C at mirror", "carry the mirror"),
        ("X", "recalibrate the avatar to your height"),
        ("Esc / P / M", "pause and resume"),
        ("F2", "spectator view: yourself from outside"),
        ("T", "the mouse moves: the view, the left hand, the right hand"),
    };
}

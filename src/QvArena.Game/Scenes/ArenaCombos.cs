using ComboDef = QvArena.Game.QV_ComboManager.ComboDef;
using ComboMove = QvArena.Game.QV_ComboManager.ComboMove;

namespace QvArena.Game.Scenes;

/// <summary>The arena's combo manager with its combos and its two sounds (a bright chime for a combo, a low boom for a blast), and the hit sparks its bonus hits need.</summary>
public static class ArenaCombos
{
    /// <summary>Adds the manager as a child of the given object, with its combos in place before it wakes.</summary>
    public static QV_ComboManager AddManager(Transform parent)
    {
        // Asleep until filled in: the manager builds its combo tables when it wakes.
        var go = new GameObject("Combo Manager", parent);
        go.SetActive(false);
        QV_ComboManager manager = go.AddComponent<QV_ComboManager>();
        manager.comboSFX = AudioClip.Tone("QV_ComboChime", 880f, 0.35f, 0.9f);
        manager.blastSFX = AudioClip.Tone("QV_BlastBoom", 90f, 0.6f, 1f);
        // Short combos pay little so that plain punching is not the best way to score; a kick to finish pays more.
        manager.combos =
        [
            new ComboDef { name = "One-Two", sequence = [ComboMove.LeftPunch, ComboMove.RightPunch], damageBonus = 15f, points = 50 },
            new ComboDef { name = "Jab Jab Kick", sequence = [ComboMove.Punch, ComboMove.Punch, ComboMove.Kick], damageBonus = 25f, points = 75 },
            new ComboDef { name = "Double Kick", sequence = [ComboMove.Kick, ComboMove.Kick], damageBonus = 20f, points = 60 },
            new ComboDef
            {
                name = "Flurry",
                sequence = [ComboMove.Punch, ComboMove.Punch, ComboMove.Punch, ComboMove.Punch, ComboMove.Kick],
                damageBonus = 40f,
                points = 150,
            },
        ];
        go.SetActive(true);
        return manager;
    }
}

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
        KeepBonusSparks();
        return manager;
    }

    // A completed combo lands its bonus as a second hit in the frame of the strike, so a combo-heavy fight has more hit
    // sparks alive than plain hits would; these are built while the arena loads rather than in the middle of a fight.
    const int BonusSparkCopies = 8;

    static void KeepBonusSparks()
    {
        QV_SafeSpawner? spawner = QV_SafeSpawner.Instance;
        if (!EngineObject.Exists(spawner))
            return;
        KeepSparks(spawner!.groundPrefabs);
        KeepSparks(spawner.airPrefabs);
    }

    static void KeepSparks(List<GameObject?>? templates)
    {
        if (templates is null)
            return;
        for (int i = 0; i < templates.Count; i++)
        {
            GameObject? spark = templates[i]?.GetComponent<QV_Character>()?.vfxHit;
            if (spark is not null)
                EngineObject.Prewarm(spark, BonusSparkCopies);
        }
    }
}

/*
 * Checks QV_ComboManager, which matches strikes on a target against combo sequences and rewards
 * the completed ones. Manager and Enemy spawn the two sides and run a Step; the tests then call
 * RegisterStrike and read targetStates, where a target has one progress count and one time left
 * per combo. On a mismatch progress falls back through failureTables, so a strike may continue a
 * shorter partial match. A completion is seen from outside, in played clips, controller pulses,
 * enemy health, score, mana and player health. Stepping frames lets windows run out and removes
 * targets with nothing in progress.
 */
using System.Numerics;
using QvArena.Engine.Audio;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Scenes;
using QvArena.Engine.Timing;
using QvArena.Engine.UI;
using QvArena.Game;
using QvArena.Tests.Fixtures;
using ComboDef = QvArena.Game.QV_ComboManager.ComboDef;
using ComboMove = QvArena.Game.QV_ComboManager.ComboMove;
using StrikeType = QvArena.Game.QV_WeaponDamage.StrikeType;

namespace QvArena.Tests.Game;

public sealed class QV_ComboManagerTests : EnemyAITest
{
    readonly ScriptedXRRig rig = new();
    /// <summary>
    /// Three separate clips let Plays tell a completed combo, a blast and a damaging hit on an
    /// enemy apart.
    /// </summary>
    readonly AudioClip comboClip = AudioClip.Tone("combo", 880f, 0.1f);
    readonly AudioClip blastClip = AudioClip.Tone("blast", 90f, 0.1f);
    readonly AudioClip enemyHitClip = AudioClip.Tone("enemy hit", 140f, 0.1f);

    public QV_ComboManagerTests()
    {
        // The static references outlive a test, and the cases without HUD, waves, caster or player
        // need them to be empty.
        QV_ComboManager.Instance = null;
        QV_UIManager.Instance = null;
        QV_WaveDirector.Instance = null;
        QV_MagicCaster.Instance = null;
        QV_Character.PlayerInstance = null;
        QV_SecondWind.Instance = null;
        QV_GameDirector.Instance = null;
        // Difficulty sets the combo healing, and 3 gives the 10 health that the reward tests
        // expect.
        QV_Settings.Difficulty = 3;
        rig.Connect();
    }

    // Combos written as "P P K": P and K are the generic moves, LP / RP / LK / RK the sided ones.
    static ComboDef Combo(string moves, float bonus = 25f, int points = 75) => new()
    {
        sequence = Array.ConvertAll(moves.Split(' '), static m => m switch
        {
            "P" => ComboMove.Punch,
            "K" => ComboMove.Kick,
            "LP" => ComboMove.LeftPunch,
            "RP" => ComboMove.RightPunch,
            "LK" => ComboMove.LeftKick,
            "RK" => ComboMove.RightKick,
            _ => throw new ArgumentException(m),
        }),
        damageBonus = bonus,
        points = points,
    };

    // Strikes written as "LP RP M W": the four body strikes, M for magic and W for a held weapon.
    static StrikeType[] Strikes(string strikes) => Array.ConvertAll(strikes.Split(' '), static s => s switch
    {
        "LP" => StrikeType.LeftPunch,
        "RP" => StrikeType.RightPunch,
        "LK" => StrikeType.LeftKick,
        "RK" => StrikeType.RightKick,
        "M" => StrikeType.Magic,
        "W" => StrikeType.GenericWeapon,
        _ => throw new ArgumentException(s),
    });

    QV_ComboManager Manager(params ComboDef?[]? combos)
    {
        // The fields are set before the Step, so start-up builds its tables from them. The list
        // itself may be null, and so may its entries.
        QV_ComboManager manager = Spawn<QV_ComboManager>("Combo Manager", m =>
        {
            m.combos = combos;
            m.comboSFX = comboClip;
            m.blastSFX = blastClip;
        });
        Step();
        return manager;
    }

    QV_Character Enemy(float maxHp = 1000f)
    {
        QV_Character enemy = Spawn<QV_Character>("Enemy", c =>
        {
            c.maxHp = maxHp;
            // The clip makes damage countable: one play for a damaging call, whatever the amount.
            c.sfxHit = enemyHitClip;
        });
        enemy.transform.position = new Vector3(0f, 0f, 1.5f);
        Step();
        return enemy;
    }

    int Plays(AudioClip clip) => played.Count(p => ReferenceEquals(p.clip, clip));

    // A killed enemy's copy comes back as a new spawn: whatever the old life had begun of a combo is not the new one's.
    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    public void An_enemy_brought_back_after_its_death_starts_its_combos_from_scratch(float timeScale)
    {
        QV_ComboManager manager = Manager(Combo("P P K"));
        // A 60 s window outlasts the wait below, which is 32 s at scale 0.1, so an expired window
        // cannot hide progress that was wrongly kept.
        manager.comboWindow = 60f;
        GameObject template = GameObject.CreateTemplate("Grunt");
        template.recycleCopies = true;
        template.AddComponent<QV_Character>().maxHp = 1000f;
        QV_Character enemy = EngineObject.Instantiate(template).GetComponent<QV_Character>()!;
        Step();
        Time.timeScale = timeScale;
        manager.RegisterStrike(StrikeType.LeftPunch, enemy);
        manager.RegisterStrike(StrikeType.RightPunch, enemy);
        EngineObject.Destroy(enemy.gameObject);
        StepSeconds(3.2f / timeScale);

        QV_Character next = EngineObject.Instantiate(template).GetComponent<QV_Character>()!;
        // The copy must be the very same object, since targetStates is keyed by it; with a new
        // object the test would prove nothing.
        Assert.Same(enemy, next);
        Step();
        // If the two old punches still counted, this kick would complete P P K. Alone it does not
        // match the first move, so progress is 0, yet the body strike has created an entry.
        manager.RegisterStrike(StrikeType.LeftKick, next);

        Assert.Equal(0, Plays(comboClip));
        Assert.Equal([0], manager.targetStates[next].progress);
    }

    [Fact]
    public void Waking_sets_the_instance_and_a_flat_sound_source_that_plays_the_blast()
    {
        QV_ComboManager manager = Manager(Combo("P P"));

        Assert.Same(manager, QV_ComboManager.Instance);
        Assert.Same(manager.gameObject, manager.sfxSource!.gameObject);
        Assert.Equal(0f, manager.sfxSource.spatialBlend);
        manager.PlayBlastSound();
        Assert.Equal([(manager.sfxSource, (AudioClip?)blastClip)], played);

        // With no clip the call does nothing, and the earlier play remains the only one.
        manager.blastSFX = null;
        manager.PlayBlastSound();
        Assert.Single(played);
    }

    [Theory]
    [InlineData("P P K", new[] { 0, 0, 1, 0 })]
    [InlineData("P LP K", new[] { 0, 0, 1, 0 })]
    [InlineData("K K K", new[] { 0, 0, 1, 2 })]
    // A sided prefix move never covers a generic later one: "LP" does not stand for the "P" it would have to match.
    [InlineData("LP P LP", new[] { 0, 0, 0, 1 })]
    [InlineData("P LP P", new[] { 0, 0, 1, 1 })]
    [InlineData("LP RP LP RP", new[] { 0, 0, 0, 1, 2 })]
    [InlineData("RK", new[] { 0, 0 })]
    public void Failure_tables_hold_the_longest_covering_prefix(string moves, int[] expected)
    {
        // A table has one entry per number of matched moves, from 0 to the full length. For P P K
        // entry 2 is 1: after two punches, the second can serve as the first of a new try. For K K
        // K entries 2 and 3 are 1 and 2.
        QV_ComboManager manager = Manager(Combo(moves), null, new ComboDef());

        Assert.Equal(3, manager.failureTables!.Length);
        Assert.Equal(expected, manager.failureTables[0]);
        // A missing combo or sequence counts as length 0.
        Assert.Equal([0], manager.failureTables[1]);
        Assert.Equal([0], manager.failureTables[2]);
    }

    public static TheoryData<ComboMove, StrikeType[]> Accepted => new()
    {
        { ComboMove.Punch, [StrikeType.LeftPunch, StrikeType.RightPunch] },
        { ComboMove.Kick, [StrikeType.LeftKick, StrikeType.RightKick] },
        { ComboMove.LeftPunch, [StrikeType.LeftPunch] },
        { ComboMove.RightPunch, [StrikeType.RightPunch] },
        { ComboMove.LeftKick, [StrikeType.LeftKick] },
        { ComboMove.RightKick, [StrikeType.RightKick] },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void A_move_accepts_its_own_strikes_and_nothing_else(ComboMove move, StrikeType[] accepted)
    {
        // Running through the whole enum also shows that magic and held weapons match no move.
        foreach (StrikeType strike in Enum.GetValues<StrikeType>())
            Assert.Equal(accepted.Contains(strike), QV_ComboManager.StrikeMatchesMove(move, strike));
    }

    [Theory]
    [InlineData(ComboMove.Punch, ComboMove.LeftPunch, true)]
    [InlineData(ComboMove.LeftPunch, ComboMove.Punch, false)]
    [InlineData(ComboMove.Kick, ComboMove.RightKick, true)]
    [InlineData(ComboMove.RightKick, ComboMove.Kick, false)]
    [InlineData(ComboMove.Punch, ComboMove.Kick, false)]
    [InlineData(ComboMove.LeftPunch, ComboMove.RightPunch, false)]
    [InlineData(ComboMove.Kick, ComboMove.Kick, true)]
    [InlineData(ComboMove.LeftKick, ComboMove.LeftKick, true)]
    public void A_generic_move_covers_its_sided_forms_but_not_the_reverse(ComboMove a, ComboMove b, bool covers)
    {
        // The first move covers the second when it accepts every strike the second accepts. Punch
        // takes both hands and so covers LeftPunch, while LeftPunch would refuse a right-hand
        // strike that Punch allows. Fallback needs this, because a table knows an earlier strike
        // only by the move it matched.
        Assert.Equal(covers, QV_ComboManager.MoveCovers(a, b));
    }

    // Strikes land a little apart; "progress" is the state after each strike, "done" marks the strikes that complete.
    [Theory]
    [InlineData("P P K", "LP RP RP LK", "1 2 2 0", "0 0 0 1")]
    [InlineData("P LP K", "LP RP LP LK", "1 1 2 0", "0 0 0 1")]
    [InlineData("P P", "LP RP LP RP", "1 0 1 0", "0 1 0 1")]
    [InlineData("K", "LK RK LK", "0 0 0", "1 1 1")]
    [InlineData("LP RP", "RP LP LP RP", "0 1 1 0", "0 0 0 1")]
    [InlineData("P P K", "LP LK RP", "1 0 1", "0 0 0")]
    // Magic and held weapons neither advance nor break a combo, nor restart its window.
    [InlineData("P P K", "LP M W RP LK", "1 1 1 2 0", "0 0 0 0 1")]
    [InlineData("K K", "M W", "0 0", "0 0")]
    public void Strikes_walk_the_combo_and_fall_back_to_the_longest_partial_it_still_continues(
        string moves, string strikes, string progress, string done)
    {
        // For P P K struck LP RP RP LK, progress is 1, then 2. The third punch is not the kick
        // wanted, so progress falls to entry 2 of the table, which is 1, and the punch matches
        // there and makes it 2 again. The kick then completes, and progress returns to 0.
        QV_ComboManager manager = Manager(Combo(moves));
        QV_Character enemy = Enemy();
        StrikeType[] sequence = Strikes(strikes);
        int[] expected = Array.ConvertAll(progress.Split(' '), int.Parse);
        // No partial match is carried over a completion: four punches against P P complete on the
        // second and fourth, not on the third.
        bool[] completes = Array.ConvertAll(done.Split(' '), static d => d == "1");

        for (int i = 0; i < sequence.Length; i++)
        {
            // Nine frames use up part of the window, so a restarted window can be told from one
            // left running.
            Step(9);
            bool known = manager.targetStates.TryGetValue(enemy, out QV_ComboManager.ComboState? before);
            float windowBefore = known ? before!.timeLeft[0] : 0f;
            int plays = Plays(comboClip);

            manager.RegisterStrike(sequence[i], enemy);

            bool bodyStrike = sequence[i] is not (StrikeType.Magic or StrikeType.GenericWeapon);
            // A body strike adds an entry for the target even when it matches nothing; magic or a
            // weapon keeps an existing entry but does not create one.
            Assert.Equal(bodyStrike || known, manager.targetStates.ContainsKey(enemy));
            if (!manager.targetStates.TryGetValue(enemy, out QV_ComboManager.ComboState? state))
            {
                Assert.Equal(0, expected[i]);
                continue;
            }
            Assert.Equal(expected[i], state.progress[0]);
            Assert.Equal(completes[i] ? 1 : 0, Plays(comboClip) - plays);
            // The time left after a body strike that ends at progress 0 is not checked, since the
            // combo is not running then.
            if (!bodyStrike)
                Assert.Equal(windowBefore, state.timeLeft[0]);
            else if (expected[i] > 0)
                Assert.Equal(manager.comboWindow, state.timeLeft[0]);
        }
    }

    [Fact]
    public void Each_combo_is_tracked_on_its_own_for_each_target()
    {
        QV_ComboManager manager = Manager(Combo("P P K"), Combo("K K"));
        QV_Character first = Enemy();
        QV_Character second = Enemy();

        manager.RegisterStrike(StrikeType.LeftPunch, first);
        manager.RegisterStrike(StrikeType.RightKick, second);
        manager.RegisterStrike(StrikeType.RightPunch, first);

        // The numbers follow the order of the combos: two punches bring P P K to 2 on the first
        // target, and one kick brings K K to 1 on the second.
        Assert.Equal([2, 0], manager.targetStates[first].progress);
        Assert.Equal([0, 1], manager.targetStates[second].progress);
        manager.RegisterStrike(StrikeType.LeftKick, second);
        Assert.Equal([0, 0], manager.targetStates[second].progress);
        Assert.Equal(1, Plays(comboClip));
        // The second target's completion must not clear the first one's partial match.
        Assert.Equal([2, 0], manager.targetStates[first].progress);
    }

    [Fact]
    public void A_completed_combo_plays_pops_up_pulses_hurts_scores_staggers_and_restores()
    {
        QV_UIManager hud = Spawn<QV_UIManager>("HUD", h =>
        {
            h.popupImage = new GameObject("Popup").AddComponent<Image>();
            h.comboSprite = new QvArena.Engine.Rendering.Texture2D(2, 2) { name = "combo" };
            h.blastSprite = new QvArena.Engine.Rendering.Texture2D(2, 2) { name = "blast" };
        });
        hud.popupImage!.gameObject.SetActive(false);
        QV_WaveDirector waves = Spawn<QV_WaveDirector>("Waves");
        QV_MagicCaster caster = Spawn<QV_MagicCaster>("Caster", c =>
        {
            c.activeManaPerHit = 15f;
            // Without regeneration, passing frames add no mana, so the 30 checked below is the
            // reward alone: two hits' worth at 15 each.
            c.passiveManaRegen = 0f;
        });
        QV_Character player = Spawn<QV_Character>("Player", c => c.isPlayer = true);
        QV_EnemyAI ai = Spawn(BareTemplate(), new Vector3(0f, 0f, 3f), Head(0f, 0f));
        QV_Character enemy = ai.GetComponent<QV_Character>()!;
        enemy.sfxHit = enemyHitClip;
        QV_ComboManager manager = Manager(Combo("P K", bonus: 12f, points: 75));
        player.currentHp = 50f;
        float enemyHp = enemy.currentHp;
        // Emptied, so that the reward's mana is all the caster holds afterwards.
        caster.AddMana(-caster.maxMana);

        manager.RegisterStrike(StrikeType.RightPunch, enemy);
        // A first matched move earns nothing yet, neither a pulse nor a stagger.
        Assert.Equal(0, rig.left.hapticImpulseCount);
        Assert.False(ai.isBusy);
        manager.RegisterStrike(StrikeType.LeftKick, enemy);

        Assert.Equal([(manager.sfxSource!, (AudioClip?)comboClip)], played.Where(p => p.clip == comboClip));
        Assert.True(hud.popupImage.gameObject.activeSelf);
        Assert.Same(hud.comboSprite, hud.popupImage.sprite);
        Assert.Equal((1, 1), (rig.left.hapticImpulseCount, rig.right.hapticImpulseCount));
        Assert.Equal((1f, 0.4f), (rig.right.haptic.amplitude, rig.right.haptic.duration));
        Assert.Equal(enemyHp - 12f, enemy.currentHp, 3);
        // The bonus is physical damage on an enemy: it scores its own points besides the combo's.
        Assert.Equal(12 + 75, waves.score);
        Assert.True(ai.isBusy);
        Assert.Equal(30f, caster.currentMana);
        // Difficulty 3 heals 10 by default.
        Assert.Equal(60f, player.currentHp);
        Assert.Empty(logged);
    }

    [Fact]
    public void Combos_completing_on_one_strike_are_rewarded_once_with_their_sums()
    {
        QV_WaveDirector waves = Spawn<QV_WaveDirector>("Waves");
        QV_Character enemy = Enemy();
        QV_ComboManager manager = Manager(Combo("P K", 10f, 100), Combo("K", 5f, 20), Combo("K K", 40f, 400));

        // The punch starts P K. The kick completes P K and K together and leaves K K at 1, so the
        // sums are 10 + 5 = 15 damage and 100 + 20 = 120 points.
        manager.RegisterStrike(StrikeType.LeftPunch, enemy);
        manager.RegisterStrike(StrikeType.RightKick, enemy);

        Assert.Equal(1, Plays(comboClip));
        // The summed bonus lands as one damaging call, hence a single hit sound.
        Assert.Equal(1, Plays(enemyHitClip));
        Assert.Equal((1, 1), (rig.left.hapticImpulseCount, rig.right.hapticImpulseCount));
        Assert.Equal(1000f - 15f, enemy.currentHp, 3);
        Assert.Equal(15 + 120, waves.score);
        Assert.Equal([0, 0, 1], manager.targetStates[enemy].progress);
    }

    [Theory]
    [InlineData(0f, 75, 0f, 75)]
    [InlineData(25f, 0, 25f, 25)]
    [InlineData(0f, 0, 0f, 0)]
    public void A_zero_bonus_deals_no_damage_and_zero_points_add_no_score(float bonus, int points, float expectedLoss, int expectedScore)
    {
        QV_WaveDirector waves = Spawn<QV_WaveDirector>("Waves");
        QV_Character enemy = Enemy();
        QV_ComboManager manager = Manager(Combo("K", bonus, points));

        manager.RegisterStrike(StrikeType.LeftKick, enemy);

        Assert.Equal(1, Plays(comboClip));
        Assert.Equal(expectedLoss > 0f ? 1 : 0, Plays(enemyHitClip));
        Assert.Equal(1000f - expectedLoss, enemy.currentHp, 3);
        // Damage scores by itself, so a bonus of 25 with 0 points still gives 25, and a bonus of 0
        // with 75 points gives 75 without a hit on the enemy.
        Assert.Equal(expectedScore, waves.score);
    }

    [Fact]
    public void Without_hud_waves_caster_or_player_a_completion_still_plays_pulses_and_hurts()
    {
        QV_Character enemy = Enemy();
        QV_ComboManager manager = Manager(Combo("K"));
        // A disabled source has to be tolerated as well as an absent HUD or player; damage and
        // pulses do not depend on sound.
        manager.sfxSource!.enabled = false;

        manager.RegisterStrike(StrikeType.RightKick, enemy);

        Assert.Equal(1000f - 25f, enemy.currentHp, 3);
        Assert.Equal((1, 1), (rig.left.hapticImpulseCount, rig.right.hapticImpulseCount));
        Assert.Empty(logged);

        // A destroyed source is absent: no sound, and nothing breaks.
        EngineObject.Destroy(manager.sfxSource);
        // This second completion adds another default bonus of 25, so the loss is 50 in all.
        manager.RegisterStrike(StrikeType.RightKick, enemy);
        manager.PlayBlastSound();
        Assert.Equal(1000f - 50f, enemy.currentHp, 3);
        Assert.Empty(logged);
    }

    // Real time runs on between the two strikes, at the given time scale; slow motion and pause never stretch the window.
    [Theory]
    [InlineData(2.1f, 1f, false)]
    [InlineData(2.1f, 0.1f, false)]
    [InlineData(2.1f, 0f, false)]
    [InlineData(1.9f, 1f, true)]
    [InlineData(1.9f, 0.1f, true)]
    public void The_window_between_two_strikes_runs_on_real_time(float gap, float timeScale, bool completes)
    {
        QV_Character enemy = Enemy();
        QV_ComboManager manager = Manager(Combo("P P"));
        Time.timeScale = timeScale;

        manager.RegisterStrike(StrikeType.LeftPunch, enemy);
        // Gaps of 1.9 and 2.1 s lie on either side of the default window. At scale 0 game time
        // stands still, so a window counted in it would not lapse.
        StepSeconds(gap);
        // A lapsed combo leaves its target with nothing running, and the target is dropped.
        Assert.Equal(!completes, !manager.targetStates.ContainsKey(enemy));
        manager.RegisterStrike(StrikeType.RightPunch, enemy);

        Assert.Equal(completes ? 1 : 0, Plays(comboClip));
        // After a lapse the second punch counts as a new first one and leaves 1; after a
        // completion progress is 0.
        Assert.Equal(completes ? 0 : 1, manager.targetStates[enemy].progress[0]);
    }

    [Fact]
    public void A_strike_that_keeps_a_combo_part_way_restarts_its_window()
    {
        QV_Character enemy = Enemy();
        QV_ComboManager manager = Manager(Combo("P P K"));

        // Each gap alone is within the window, all together far beyond it.
        manager.RegisterStrike(StrikeType.LeftPunch, enemy);
        StepSeconds(1.5f);
        manager.RegisterStrike(StrikeType.RightPunch, enemy);
        StepSeconds(1.5f);
        // This punch is not the kick wanted, but it falls back and stays at 2, and that too has to
        // restart the window, as 4.5 s pass before the closing kick.
        manager.RegisterStrike(StrikeType.RightPunch, enemy);
        StepSeconds(1.5f);
        manager.RegisterStrike(StrikeType.LeftKick, enemy);

        Assert.Equal(1, Plays(comboClip));
    }

    [Fact]
    public void A_target_killed_by_the_completing_strike_is_still_rewarded_and_then_dropped()
    {
        QV_WaveDirector waves = Spawn<QV_WaveDirector>("Waves");
        QV_Character player = Spawn<QV_Character>("Player", c => c.isPlayer = true);
        QV_Character enemy = Enemy(maxHp: 10f);
        // The kick completes the first combo and throws the second back to 0, so nothing is left
        // running for the enemy after the reward.
        QV_ComboManager manager = Manager(Combo("P K"), Combo("P P K"));
        player.currentHp = 50f;
        manager.RegisterStrike(StrikeType.LeftPunch, enemy);
        // The strike's own damage kills the enemy before strike damage reports it.
        enemy.TakeDamage(1000f, enemy.transform.position, false);
        Assert.True(enemy.isDead);
        int scoreBefore = waves.score;

        manager.RegisterStrike(StrikeType.LeftKick, enemy);

        Assert.Equal(1, Plays(comboClip));
        // The bonus finds the enemy dead: no damage and no damage score, only the combo's points.
        Assert.Equal(scoreBefore + 75, waves.score);
        Assert.Equal(60f, player.currentHp);
        // The entry is still there right after the strike; the next frame removes it.
        Assert.True(manager.targetStates.ContainsKey(enemy));
        Step();
        Assert.Empty(manager.targetStates);
    }

    [Fact]
    public void A_destroyed_target_is_dropped_at_once_and_ignored_afterwards()
    {
        QV_Character enemy = Enemy();
        QV_ComboManager manager = Manager(Combo("P P K"));
        manager.RegisterStrike(StrikeType.LeftPunch, enemy);

        EngineObject.Destroy(enemy.gameObject);
        Step();
        Assert.Empty(manager.targetStates);
        // The list of expired targets must be empty again too, or it would go on holding the
        // destroyed enemy.
        Assert.Empty(manager.expiredTargets);

        // The C# reference outlives the destroyed object, so a late strike can still arrive with
        // it and must not bring the target back.
        manager.RegisterStrike(StrikeType.RightPunch, enemy);
        Assert.Empty(manager.targetStates);
    }

    /// <summary>
    /// No list, an empty list, and a list whose entries have no moves: a null combo, one without a
    /// sequence and one with an empty sequence.
    /// </summary>
    public static TheoryData<ComboDef?[]?> NoUsableCombos => new()
    {
        null,
        Array.Empty<ComboDef?>(),
        new ComboDef?[] { null, new ComboDef(), new ComboDef { sequence = [] } },
    };

    [Theory]
    [MemberData(nameof(NoUsableCombos))]
    public void Without_usable_combos_strikes_change_nothing_and_report_nothing(ComboDef?[]? combos)
    {
        QV_WaveDirector waves = Spawn<QV_WaveDirector>("Waves");
        QV_Character enemy = Enemy();
        QV_ComboManager manager = Manager(combos);

        foreach (StrikeType strike in Strikes("LP RP LK RK LK RK"))
            manager.RegisterStrike(strike, enemy);
        Step();

        Assert.Equal(0, Plays(comboClip));
        Assert.Equal(1000f, enemy.currentHp);
        Assert.Equal(0, waves.score);
        // Checked after a Step, by which time a target with nothing in progress has been dropped.
        Assert.Empty(manager.targetStates);
        Assert.Empty(logged);
    }

    [Fact]
    public void Missing_combos_are_skipped_while_the_others_work()
    {
        QV_Character enemy = Enemy();
        QV_ComboManager manager = Manager(null, new ComboDef(), Combo("K K"), new ComboDef { sequence = [] });

        manager.RegisterStrike(StrikeType.LeftKick, enemy);
        // Unusable combos keep their slot with progress 0, so K K stays at index 2.
        Assert.Equal([0, 0, 1, 0], manager.targetStates[enemy].progress);
        manager.RegisterStrike(StrikeType.RightKick, enemy);

        Assert.Equal(1, Plays(comboClip));
        Assert.Empty(logged);
    }

    [Fact]
    public void A_change_in_the_number_of_combos_rebuilds_the_tables_and_clears_the_targets_progress()
    {
        QV_Character enemy = Enemy();
        QV_ComboManager manager = Manager(Combo("P P"));
        manager.RegisterStrike(StrikeType.LeftPunch, enemy);

        // Replacing the array is enough: the manager notices the new length at the next strike. If
        // the old progress of 1 were kept, P P would complete there.
        manager.combos = [Combo("P P"), Combo("P K")];
        manager.RegisterStrike(StrikeType.RightPunch, enemy);

        // The earlier punch no longer counts: the second punch starts both combos afresh.
        Assert.Equal(0, Plays(comboClip));
        Assert.Equal(2, manager.failureTables!.Length);
        Assert.Equal([1, 1], manager.targetStates[enemy].progress);
        // P K stands at 1 and completes with this kick, while P P falls back.
        manager.RegisterStrike(StrikeType.RightKick, enemy);
        Assert.Equal(1, Plays(comboClip));
    }

    [Fact]
    public void The_arena_has_a_manager_with_its_combos_and_sounds()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene("Arena");
        Step(10);

        QV_ComboManager manager = QV_ComboManager.Instance!;
        Assert.True(EngineObject.Exists(manager));
        Assert.NotNull(manager.comboSFX);
        Assert.NotNull(manager.blastSFX);
        Assert.NotSame(manager.comboSFX, manager.blastSFX);
        Assert.NotEmpty(manager.combos!);
        Assert.All(manager.combos!, c => Assert.NotEmpty(c!.sequence!));
        Assert.Equal(manager.combos!.Length, manager.failureTables!.Length);
        // Plain messages are allowed here; warnings, errors and other kinds are not.
        Assert.DoesNotContain(logged, static l => l.type != LogType.Log);
    }

    [Fact]
    public void Steady_strikes_completions_and_frames_allocate_nothing()
    {
        Spawn<QV_UIManager>("HUD", h => h.popupImage = new GameObject("Popup").AddComponent<Image>());
        Spawn<QV_WaveDirector>("Waves");
        Spawn<QV_MagicCaster>("Caster");
        Spawn<QV_Character>("Player", c => c.isPlayer = true);
        // A billion health keeps the enemies alive through the repeated bonuses, so no death gets
        // into the measurement.
        QV_Character[] enemies = [Enemy(1e9f), Enemy(1e9f), Enemy(1e9f)];
        QV_ComboManager manager = Manager(Combo("LP RP"), Combo("P P K"), Combo("K K"));
        // The order completes the three combos in turn: LP RP on the second strike, P P K on the
        // fourth and K K on the fifth. The rest leaves partial matches and adds magic and a
        // weapon.
        StrikeType[] strikes = Strikes("LP RP RP LK LK RK LP M W");

        // Each round strikes every enemy, then lets every combo lapse so that the targets are dropped and come back.
        void Round()
        {
            for (int s = 0; s < strikes.Length; s++)
            {
                for (int e = 0; e < enemies.Length; e++)
                    manager.RegisterStrike(strikes[s], enemies[e]);
                Step();
            }
            StepSeconds(2.2f);
        }
        // The recorder of played sounds is the test's own list; it must not grow while the game is measured.
        played.EnsureCapacity(4096);
        // A round before measuring lets collections grow to their working size and one-time work
        // happen. The empty targetStates then shows that the measured rounds add the targets anew.
        Round();
        Assert.Empty(manager.targetStates);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++)
            Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against an empty pass: zero allocation means something only if combos were
        // completed.
        Assert.True(Plays(comboClip) > 0);
    }
}

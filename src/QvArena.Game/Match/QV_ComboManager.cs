namespace QvArena.Game;

/// <summary>
/// Recognises combos: fixed runs of punches and kicks landed on one enemy, each within a real-time window of the last.
/// A completed combo rewards the player; the manager also holds the sound and the score of a magic blast.
/// </summary>
public class QV_ComboManager : Behaviour
{
    /// <summary>One step of a combo: a generic move accepts either side, a sided move only its own.</summary>
    public enum ComboMove
    {
        Punch = 0,
        Kick = 1,
        LeftPunch = 2,
        RightPunch = 3,
        LeftKick = 4,
        RightKick = 5,
    }

    /// <summary>One combo as the designer lists it.</summary>
    [Serializable]
    public class ComboDef
    {
        public string name = "Combo";
        public ComboMove[]? sequence;
        public float damageBonus = 25f;
        public int points = 75;
    }

    /// <summary>How far one target is into each combo, and how long each partial combo has left.</summary>
    public class ComboState
    {
        public int[] progress;
        public float[] timeLeft;

        public ComboState(int comboCount)
        {
            progress = new int[comboCount];
            timeLeft = new float[comboCount];
        }
    }

    public static QV_ComboManager? Instance;

    public AudioClip? comboSFX;
    public AudioClip? blastSFX;
    public ComboDef?[]? combos;
    public float comboWindow = 2f;
    public int blastPoints = 50;
    public AudioSource? sfxSource;
    public readonly Dictionary<QV_Character, ComboState> targetStates = new(PreparedTargets);
    public readonly List<QV_Character> expiredTargets = new(PreparedTargets);
    public int[][]? failureTables;

    // Enough for a full arena of enemies plus the ones just killed, so that a fight never grows the tables.
    const int PreparedTargets = 16;

    const float ComboPulseAmplitude = 1f;
    const float ComboPulseSeconds = 0.4f;

    // States of dropped targets wait here for the next target: strikes land many times a second and must not allocate.
    readonly List<ComboState> spareStates = new(PreparedTargets);

    protected override void Awake()
    {
        Instance = this;
        sfxSource = gameObject.AddComponent<AudioSource>();
        sfxSource.spatialBlend = 0f;
        BuildFailureTables();
        int count = ComboCount;
        for (int i = 0; i < PreparedTargets; i++)
            spareStates.Add(new ComboState(count));
    }

    int ComboCount => combos?.Length ?? 0;

    /// <summary>True when the strike type is one that the move accepts; never for weapons or magic.</summary>
    public static bool StrikeMatchesMove(ComboMove move, QV_WeaponDamage.StrikeType strikeType) => move switch
    {
        ComboMove.Punch => strikeType is QV_WeaponDamage.StrikeType.LeftPunch or QV_WeaponDamage.StrikeType.RightPunch,
        ComboMove.Kick => strikeType is QV_WeaponDamage.StrikeType.LeftKick or QV_WeaponDamage.StrikeType.RightKick,
        ComboMove.LeftPunch => strikeType == QV_WeaponDamage.StrikeType.LeftPunch,
        ComboMove.RightPunch => strikeType == QV_WeaponDamage.StrikeType.RightPunch,
        ComboMove.LeftKick => strikeType == QV_WeaponDamage.StrikeType.LeftKick,
        ComboMove.RightKick => strikeType == QV_WeaponDamage.StrikeType.RightKick,
        _ => false,
    };

    /// <summary>True when every strike that b accepts is also accepted by a (a generic move covers its sided forms, not the reverse).</summary>
    public static bool MoveCovers(ComboMove a, ComboMove b) =>
        a == b
        || (a == ComboMove.Punch && b is ComboMove.LeftPunch or ComboMove.RightPunch)
        || (a == ComboMove.Kick && b is ComboMove.LeftKick or ComboMove.RightKick);

    /// <summary>Rebuilds the prefix table of every combo, so that a wrong strike can fall back without re-reading earlier strikes.</summary>
    public void BuildFailureTables()
    {
        int count = ComboCount;
        var tables = new int[count][];
        for (int i = 0; i < count; i++)
        {
            ComboMove[]? s = combos![i]?.sequence;
            int n = s?.Length ?? 0;
            var f = new int[n + 1];
            for (int j = 2; j <= n; j++)
            {
                // The earlier (prefix) move must cover the later one: a prefix that asks for "Punch" is continued by
                // a left punch, but one that asks for a left punch is not continued by just any punch.
                int k = f[j - 1];
                while (k >= 1 && !MoveCovers(s![k], s[j - 1]))
                    k = f[k];
                if (MoveCovers(s![k], s[j - 1]))
                    k++;
                f[j] = k;
            }
            tables[i] = f;
        }
        failureTables = tables;
    }

    public void RegisterStrike(QV_WeaponDamage.StrikeType strikeType, QV_Character target)
    {
        // Weapons and magic neither advance nor break a combo.
        if (combos is null || combos.Length == 0 || !IsComboStrike(strikeType) || !EngineObject.Exists(target))
            return;

        ComboState state = StateOf(target);
        if (failureTables is null || failureTables.Length != combos.Length)
            BuildFailureTables();

        int pointsTotal = 0;
        float bonusTotal = 0f;
        bool completed = false;
        for (int i = 0; i < combos.Length; i++)
        {
            ComboDef? combo = combos[i];
            ComboMove[]? s = combo?.sequence;
            if (s is null || s.Length == 0)
                continue;
            int n = s.Length;
            int[] f = failureTables![i];
            int j = state.progress[i];
            if (StrikeMatchesMove(s[j], strikeType))
            {
                j++;
            }
            else
            {
                // Fall back to the longest partial combo that this strike still continues.
                int k = f[j];
                while (k >= 1 && !StrikeMatchesMove(s[k], strikeType))
                    k = f[k];
                j = StrikeMatchesMove(s[k], strikeType) ? k + 1 : 0;
            }

            if (j < n)
            {
                state.progress[i] = j;
                if (j > 0)
                    state.timeLeft[i] = comboWindow;
            }
            else
            {
                // A completion starts the combo over: its last strike never counts toward the next one.
                state.progress[i] = 0;
                pointsTotal += combo!.points;
                bonusTotal += combo.damageBonus;
                completed = true;
            }
        }

        if (completed)
            Reward(target, pointsTotal, bonusTotal);
    }

    // One reward per strike, however many combos that strike completed.
    void Reward(QV_Character target, int pointsTotal, float bonusTotal)
    {
        if (EngineObject.Exists(sfxSource) && comboSFX is not null)
            sfxSource!.PlayOneShot(comboSFX);

        QV_UIManager? hud = QV_UIManager.Instance;
        if (EngineObject.Exists(hud))
            hud!.ShowPopup(true);

        QV_Haptics.Pulse(true, true, ComboPulseAmplitude, ComboPulseSeconds);

        if (bonusTotal > 0f)
            target.TakeDamage(bonusTotal, target.transform.position, false);

        QV_WaveDirector? waves = QV_WaveDirector.Instance;
        if (pointsTotal != 0 && EngineObject.Exists(waves))
            waves!.AddScore(pointsTotal);

        // The bonus damage may have destroyed the target; a destroyed object answers no search.
        QV_EnemyAI? ai = EngineObject.Exists(target) ? target.GetComponent<QV_EnemyAI>() : null;
        if (EngineObject.Exists(ai) && !ai!.isDying)
            ai.TryTakeHit();

        QV_MagicCaster? caster = QV_MagicCaster.Instance;
        if (EngineObject.Exists(caster))
            caster!.AddMana(2f * caster.activeManaPerHit);

        QV_Character? player = QV_Character.PlayerInstance;
        if (EngineObject.Exists(player))
        {
            float units = player!.ComboHealUnits();
            if (units > 0f)
                player.Heal(units);
        }
    }

    public void PlayBlastSound()
    {
        if (EngineObject.Exists(sfxSource) && blastSFX is not null)
            sfxSource!.PlayOneShot(blastSFX);
    }

    static bool IsComboStrike(QV_WeaponDamage.StrikeType t) =>
        t is QV_WeaponDamage.StrikeType.LeftPunch or QV_WeaponDamage.StrikeType.RightPunch
            or QV_WeaponDamage.StrikeType.LeftKick or QV_WeaponDamage.StrikeType.RightKick;

    ComboState StateOf(QV_Character target)
    {
        int count = combos!.Length;
        if (!targetStates.TryGetValue(target, out ComboState? state))
        {
            int last = spareStates.Count - 1;
            if (last >= 0)
            {
                state = spareStates[last];
                spareStates.RemoveAt(last);
                Array.Clear(state.progress);
                Array.Clear(state.timeLeft);
            }
            else
            {
                state = new ComboState(count);
            }
            targetStates.Add(target, state);
        }
        // The number of combos changed since this state was made: its old progress means nothing now.
        if (state.progress.Length != count || state.timeLeft.Length != count)
        {
            state.progress = new int[count];
            state.timeLeft = new float[count];
        }
        return state;
    }

    protected override void Update()
    {
        if (targetStates.Count == 0)
            return;

        expiredTargets.Clear();
        // Real time: slow motion and pause must not stretch the window between two strikes.
        float dt = Time.unscaledDeltaTime;
        foreach (KeyValuePair<QV_Character, ComboState> entry in targetStates)
        {
            ComboState state = entry.Value;
            bool running = false;
            for (int i = 0; i < state.progress.Length; i++)
            {
                if (state.progress[i] < 1)
                    continue;
                state.timeLeft[i] -= dt;
                if (state.timeLeft[i] <= 0f)
                    state.progress[i] = 0;
                else
                    running = true;
            }
            QV_Character target = entry.Key;
            if (!running || !EngineObject.Exists(target) || target.isDead)
                expiredTargets.Add(target);
        }

        // Removed after the walk: the map must not change while it is being enumerated.
        for (int i = 0; i < expiredTargets.Count; i++)
        {
            if (targetStates.Remove(expiredTargets[i], out ComboState? freed))
                spareStates.Add(freed);
        }
        expiredTargets.Clear();
    }
}

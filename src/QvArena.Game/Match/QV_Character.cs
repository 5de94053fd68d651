namespace QvArena.Game;

/// <summary>Health, damage intake and death of the player and of every enemy: the one place where harm and healing land.</summary>
public class QV_Character : Behaviour
{
    public static QV_Character? PlayerInstance;

    public string? profileID;
    public string characterName = "UNKNOWN ENEMY";
    public bool isPlayer;
    public float maxHp = 100f;
    public float currentHp;
    public float playerPhysDamageMult = 1f;
    public float playerMagicDamageMult = 1f;
    public float enemyPhysDamageMult = 1f;
    public float enemyMagicDamageMult = 1f;
    public bool isDead;
    public GameObject? vfxHit;
    public GameObject? parryVfx;
    public AudioClip? sfxHit;
    public float playerDamageDivisor = 3f;
    public float comboHealUnitsDiff1 = 20f;
    public float comboHealUnitsDiff2 = 15f;
    public float comboHealUnitsDiff3 = 10f;
    public float comboHealUnitsDiff4 = 5f;
    public float comboHealUnitsDiff5 = 2f;
    public float blastHealUnitsDiff1 = 25f;
    public float blastHealUnitsDiff2 = 20f;
    public float blastHealUnitsDiff3 = 15f;
    public float blastHealUnitsDiff4 = 10f;
    public float blastHealUnitsDiff5 = 7f;
    public bool usesHitZones;
    public float meleeWindowUntil;
    public List<AudioClip?>? playerStartPhrases;
    public List<AudioClip?>? playerHitPhrases;
    public List<AudioClip?>? playerDiePhrases;
    public AudioSource? voiceSource;

    // Below this the divisor would multiply damage instead of softening it (and 0 would divide by zero).
    const float MinDamageDivisor = 0.1f;

    public bool IsDead => isDead;

    public float CurrentHp => currentHp;

    public float HealthFraction => maxHp > 0f ? currentHp / maxHp : 0f;

    public void MarkDead() => isDead = true;

    protected override void Awake()
    {
        if (!isPlayer)
            return;
        PlayerInstance = this;
        voiceSource = gameObject.AddComponent<AudioSource>();
        voiceSource.spatialBlend = 0f;
    }

    protected override void OnEnable()
    {
        if (isPlayer)
            SceneManager.sceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisable()
    {
        // Only the player subscribed; enemies are disabled at every death and must not make a delegate for nothing.
        if (isPlayer)
            SceneManager.sceneLoaded -= OnSceneLoaded;
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // Only a scene with a match loop is a match beginning; the boot and ending scenes stay quiet.
        if (EngineObject.Exists(EngineObject.FindObjectOfType<QV_WaveDirector>()))
            PlayStartPhrase();
    }

    protected override void Start()
    {
        QV_DataBridge? bridge = QV_DataBridge.Instance;
        if (EngineObject.Exists(bridge) && !string.IsNullOrEmpty(profileID))
        {
            if (isPlayer)
            {
                if (bridge!.GetPlayerProfile(profileID) is { } p)
                {
                    // The profile scales a fixed base of 100, so the designer's value does not compound with it.
                    if (p.maxHealthMultiplier > 0f)
                        maxHp = 100f * p.maxHealthMultiplier;
                    if (p.incomingDamageMultiplier > 0f)
                        playerPhysDamageMult = p.incomingDamageMultiplier;
                    if (p.magicDamageMultiplier > 0f)
                        playerMagicDamageMult = p.magicDamageMultiplier;
                }
                PlayStartPhrase();
            }
            else if (bridge!.GetEnemyProfile(profileID) is { } e)
            {
                if (e.healthBase > 0f)
                    maxHp = e.healthBase;
                if (!string.IsNullOrEmpty(e.name))
                    characterName = e.name;
                if (e.physDamageMult > 0f)
                    enemyPhysDamageMult = e.physDamageMult;
                if (e.magicDamageMult > 0f)
                    enemyMagicDamageMult = e.magicDamageMult;
            }
        }

        if (isPlayer)
        {
            currentHp = maxHp;
            RefreshPlayerBar();
        }
        else
        {
            // Taken once: a difficulty change later in the match does not reach enemies already alive.
            float s = QV_WaveDirector.EnemyStrengthMultiplier();
            maxHp *= s;
            currentHp = maxHp;
        }
    }

    public void TakeDamage(float amount, Vector3 hitPoint, bool isMagic)
    {
        // A NaN or infinite amount would poison the health for good (and NaN never compares as lethal).
        if (!float.IsFinite(amount))
            return;
        if (isDead)
            return;

        float damage;
        if (isPlayer)
        {
            // The player stands at 0 health while the second wind is open; nothing may touch them then.
            if (EngineObject.Exists(QV_SecondWind.Instance) && QV_SecondWind.Instance!.isActive)
                return;
            float mult = isMagic ? playerMagicDamageMult : playerPhysDamageMult;
            float divisor = playerDamageDivisor >= MinDamageDivisor ? playerDamageDivisor : MinDamageDivisor;
            damage = mult * amount * QV_WaveDirector.EnemyStrengthMultiplier() / divisor;
            // Immortal still shows the hit (effect, sound, phrase, bar) so the player feels it.
            if (QV_Settings.Immortal)
                damage = 0f;
        }
        else
        {
            damage = (isMagic ? enemyMagicDamageMult : enemyPhysDamageMult) * amount;
            QV_WaveDirector? director = QV_WaveDirector.Instance;
            bool hasDirector = EngineObject.Exists(director);
            if (hasDirector && director!.enemyDamageMultiplier > 0f)
                damage *= director.enemyDamageMultiplier;
            // The whole hit scores, overkill included.
            if (damage > 0f && hasDirector)
                director!.AddScore((int)Math.Round((double)damage, MidpointRounding.ToEven));
        }

        currentHp -= damage;

        if (EngineObject.Exists(vfxHit))
            EngineObject.Instantiate(vfxHit!, hitPoint, Quaternion.Identity);
        if (sfxHit is not null)
            AudioSource.PlayClipAtPoint(sfxHit, transform.position);
        if (isPlayer)
            PlayPhrase(playerHitPhrases);

        QV_UIManager? hud = QV_UIManager.Instance;
        if (EngineObject.Exists(hud))
        {
            if (isPlayer)
                hud!.SetHealth(currentHp, maxHp);
            else
                hud!.ShowEnemyHealth(transform, currentHp, maxHp, characterName);
        }

        if (currentHp <= 0f)
            Die();
        else if (!isPlayer)
            SendMessage("TakeHit");
    }

    void Die()
    {
        if (isDead)
            return;

        if (isPlayer)
        {
            QV_SecondWind? secondWind = QV_SecondWind.Instance;
            if (EngineObject.Exists(secondWind) && !secondWind!.isActive && secondWind.TryTrigger())
            {
                // Not dead: the open window decides between a heal and the end of the match.
                currentHp = 0f;
                return;
            }
            PlayPhrase(playerDiePhrases);
            isDead = true;
            QV_GameDirector? game = QV_GameDirector.Instance;
            if (EngineObject.Exists(game))
                game!.EndMatch();
            return;
        }

        isDead = true;
        QV_WaveDirector? director = QV_WaveDirector.Instance;
        if (EngineObject.Exists(director))
            director!.AddScore(50);
        SendMessage("DieAnim");
        NavMeshAgent? agent = GetComponent<NavMeshAgent>();
        if (agent is not null)
            agent.enabled = false;
        // An enemy with a behaviour is removed by its own death presentation.
        if (GetComponent<QV_EnemyAI>() is null)
            EngineObject.Destroy(gameObject, 3f);
    }

    public void Heal(float amount)
    {
        if (isDead)
            return;
        currentHp = Mathf.Clamp(currentHp + amount, 0f, maxHp);
        if (isPlayer)
            RefreshPlayerBar();
    }

    public void ApplyFallPenalty(float units)
    {
        if (isDead)
            return;
        // A fall costs health but never kills; the fall-out itself ends the match when too little is left.
        if (isPlayer)
        {
            if (!QV_Settings.Immortal)
                currentHp = MathF.Max(1f, currentHp - units);
            RefreshPlayerBar();
        }
        else
        {
            currentHp = MathF.Max(1f, currentHp - units);
        }
    }

    public float ComboHealUnits() => QV_Settings.Difficulty switch
    {
        <= 1 => comboHealUnitsDiff1,
        2 => comboHealUnitsDiff2,
        3 => comboHealUnitsDiff3,
        4 => comboHealUnitsDiff4,
        _ => comboHealUnitsDiff5,
    };

    public float BlastHealUnits() => QV_Settings.Difficulty switch
    {
        <= 1 => blastHealUnitsDiff1,
        2 => blastHealUnitsDiff2,
        3 => blastHealUnitsDiff3,
        4 => blastHealUnitsDiff4,
        _ => blastHealUnitsDiff5,
    };

    void PlayStartPhrase() => PlayPhrase(playerStartPhrases);

    void PlayPhrase(List<AudioClip?>? phrases)
    {
        // Drawn before the list is looked at, so an empty list still consumes its number from the shared sequence.
        float roll = Rng.value;
        if (phrases is null || phrases.Count == 0 || roll <= 0.5f || !EngineObject.Exists(voiceSource))
            return;
        AudioClip? clip = phrases[Rng.Range(0, phrases.Count)];
        if (clip is not null)
            voiceSource!.PlayOneShot(clip);
    }

    void RefreshPlayerBar()
    {
        QV_UIManager? hud = QV_UIManager.Instance;
        if (EngineObject.Exists(hud))
            hud!.SetHealth(currentHp, maxHp);
    }
}

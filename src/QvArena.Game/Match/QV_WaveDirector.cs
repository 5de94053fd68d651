namespace QvArena.Game;

/// <summary>The arena's match loop: the clock, the score, spawn requests, attack tokens and the enemy strength factor.</summary>
public class QV_WaveDirector : Behaviour
{
    public static QV_WaveDirector? Instance;

    public float matchTime = 180f;
    public int score;
    public int arenaLevel = 1;
    public int maxGroundEnemies = 5;
    public int maxFlyingEnemies = 5;
    public float enemyDamageMultiplier = 1f;
    public float tokenInterval = 30f;
    public float tokenRetrySeconds = 5f;
    public float spawnTimer;
    public float groundTokenTimer;
    public float airTokenTimer;
    public List<GameObject> activeGround = new();
    public List<GameObject> activeAir = new();
    public List<GameObject> tokenCandidates = new();

    // Fixed by design, unlike the token timings: the spawner's own appearance sequence is paced to it.
    const float SpawnCheckSeconds = 5f;

    // A retry faster than this would re-deal every few frames while all enemies retreat.
    const float MinTokenRetrySeconds = 0.5f;

    // Boxed once: the message carries an object, and a deal must not allocate one per enemy.
    static readonly object TokenGranted = true;
    static readonly object TokenWithdrawn = false;

    protected override void Awake()
    {
        groundTokenTimer = tokenInterval;
        airTokenTimer = tokenInterval;
        Instance = this;
        // Sized for the caps, so that the enemies of a full arena join the lists without growing them mid-match.
        activeGround.EnsureCapacity(maxGroundEnemies);
        activeAir.EnsureCapacity(maxFlyingEnemies);
        tokenCandidates.EnsureCapacity(Math.Max(maxGroundEnemies, maxFlyingEnemies));
    }

    // Shows the starting score on the HUD.
    protected override void Start() => AddScore(0);

    protected override void Update()
    {
        if (IsMatchOver())
            return;
        float dt = Time.deltaTime;

        // A clock that starts at 0 or below is no clock at all: the match ends only by death or a fall.
        if (matchTime > 0f)
        {
            matchTime -= dt;
            QV_UIManager? hud = QV_UIManager.Instance;
            if (EngineObject.Exists(hud))
                hud!.SetTimer(matchTime);
            QV_GameDirector? game = QV_GameDirector.Instance;
            if (matchTime <= 0f && EngineObject.Exists(game))
            {
                game!.EndMatch();
                return;
            }
        }

        spawnTimer += dt;
        QV_SafeSpawner? spawner = QV_SafeSpawner.Instance;
        if (spawnTimer > SpawnCheckSeconds && EngineObject.Exists(spawner))
        {
            spawnTimer = 0f;
            // Destroyed entries still count until they are unregistered, so a dying wave does not overfill.
            if (activeGround.Count < maxGroundEnemies)
                spawner!.SpawnEnemy(false);
            if (activeAir.Count < maxFlyingEnemies)
                spawner!.SpawnEnemy(true);
        }

        groundTokenTimer -= dt;
        if (groundTokenTimer <= 0f)
            DealAndRestart(false);
        airTokenTimer -= dt;
        if (airTokenTimer <= 0f)
            DealAndRestart(true);
    }

    public void AddScore(int points)
    {
        if (IsMatchOver())
            return;
        score += points;
        QV_UIManager? hud = QV_UIManager.Instance;
        if (EngineObject.Exists(hud))
            hud!.SetScore(score);
    }

    public static float EnemyStrengthMultiplier()
    {
        int d = QV_Settings.Difficulty;
        QV_WaveDirector? director = Instance;
        float level = EngineObject.Exists(director) ? 1f + (director!.arenaLevel - 1) * 0.1f : 1f;
        return MathF.Max(0.1f, (1f + (d - 3) * 0.25f) * level);
    }

    /// <summary>Counts a new enemy in its list.</summary>
    /// <remarks>
    /// A copy brought back from a destroyed enemy is the same object as an entry it may have left behind (destroyed
    /// without being unregistered): that entry was its old life, which can never unregister now, so the new life
    /// takes its place instead of counting twice and taking two tokens.
    /// </remarks>
    public void RegisterEnemy(GameObject enemy, bool isFlying)
    {
        List<GameObject> list = isFlying ? activeAir : activeGround;
        list.Remove(enemy);
        list.Add(enemy);
    }

    public void UnregisterEnemy(GameObject? enemy, bool isFlying)
    {
        List<GameObject> list = isFlying ? activeAir : activeGround;
        if (enemy is not null)
            list.Remove(enemy);
        DealAndRestart(isFlying);
    }

    public void ReassignTokenIfNoneHeld(bool isFlying)
    {
        List<GameObject> list = isFlying ? activeAir : activeGround;
        for (int i = 0; i < list.Count; i++)
        {
            GameObject enemy = list[i];
            if (!EngineObject.Exists(enemy))
                continue;
            QV_EnemyAI? ai = enemy.GetComponent<QV_EnemyAI>();
            if (ai is not null && ai.hasToken && !ai.isRetreating)
                return;
        }
        DealAndRestart(isFlying);
    }

    public void DealGroundTokensNow() => DealAndRestart(false);

    public void DealAirTokensNow() => DealAndRestart(true);

    void DealAndRestart(bool isFlying)
    {
        bool dealt = DealTokens(isFlying ? activeAir : activeGround);
        float next = dealt ? tokenInterval : MathF.Max(tokenRetrySeconds, MinTokenRetrySeconds);
        if (isFlying)
            airTokenTimer = next;
        else
            groundTokenTimer = next;
    }

    bool DealTokens(List<GameObject>? list)
    {
        if (list is null || list.Count == 0)
            return true;

        // The share is drawn over every entry, retreating and destroyed ones included, so it shrinks only as they are unregistered.
        int n = list.Count;
        int k = Rng.RangeInclusive(1, n / 2 + 1);

        tokenCandidates.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            GameObject enemy = list[i];
            if (!EngineObject.Exists(enemy))
                continue;
            QV_EnemyAI? ai = enemy.GetComponent<QV_EnemyAI>();
            if (ai is not null && !ai.isRetreating)
                tokenCandidates.Add(enemy);
        }
        if (tokenCandidates.Count == 0)
            return false;

        int c = tokenCandidates.Count;
        for (int i = 0; i < c; i++)
        {
            int j = Rng.RangeInclusive(i, c - 1);
            (tokenCandidates[i], tokenCandidates[j]) = (tokenCandidates[j], tokenCandidates[i]);
        }

        // A receiver may destroy enemies while it handles its token, so each one is tested again.
        for (int i = 0; i < c; i++)
        {
            GameObject enemy = tokenCandidates[i];
            if (EngineObject.Exists(enemy))
                enemy.SendMessage("ReceiveToken", i < k ? TokenGranted : TokenWithdrawn);
        }
        return true;
    }

    static bool IsMatchOver()
    {
        QV_GameDirector? game = QV_GameDirector.Instance;
        return EngineObject.Exists(game) && game!.matchOver;
    }
}

using QvArena.Engine.Rendering;

namespace QvArena.Game;

// Keeps one weapon per slot on a ring around the player and brings a slot's weapon back, next to the player, once it
// has been gone or left far behind for a while.
public class QV_WeaponRack : Behaviour
{
    const float CheckInterval = 0.5f;

    public GameObject?[]? weaponPrefabs;
    public float spawnRadius = 3f;
    public float spawnHeight = 1f;
    public float respawnDelay = 4f;
    public float respawnDistance = 8f;
    public float angleJitter = 12f;
    public GameObject?[]? spawned;
    // The life of each slot's weapon: a broken weapon's copy comes back as another slot's or a drop's weapon, and
    // then it is no longer this slot's.
    public int[]? spawnedLives;
    public float[]? missingTimers;
    public float checkTimer;

    static readonly List<QV_WeaponDamage> strikerBuffer = new();

    protected override void Start()
    {
        int n = weaponPrefabs?.Length ?? 0;
        spawned = new GameObject?[n];
        spawnedLives = new int[n];
        missingTimers = new float[n];
        for (int i = 0; i < n; i++)
            SpawnSlot(i);
    }

    // Checked twice a second of game time rather than every frame: a few seconds' delay is all that is asked of it.
    protected override void Update()
    {
        checkTimer += Time.deltaTime;
        if (checkTimer < CheckInterval)
            return;
        float elapsed = checkTimer;
        checkTimer = 0f;
        if (spawned is null || missingTimers is null || spawnedLives is null)
            return;

        Transform? anchor = GetPlayerAnchor();
        for (int i = 0; i < spawned.Length; i++)
        {
            GameObject? weapon = spawned[i];
            bool mine = EngineObject.Exists(weapon, spawnedLives[i]);
            if (!mine)
                spawned[i] = weapon = null;
            bool missing = !mine
                || (anchor is not null && Vector3.Distance(weapon!.transform.position, anchor.position) > respawnDistance);
            if (!missing)
            {
                missingTimers[i] = 0f;
                continue;
            }
            missingTimers[i] += elapsed;
            if (missingTimers[i] < respawnDelay)
                continue;
            if (EngineObject.Exists(weapon))
                Destroy(weapon);
            SpawnSlot(i);
        }
    }

    void SpawnSlot(int i)
    {
        missingTimers![i] = 0f;
        GameObject? template = weaponPrefabs is not null && i < weaponPrefabs.Length ? weaponPrefabs[i] : null;
        if (template is null)
            return;
        Transform? anchor = GetPlayerAnchor();
        Vector3 centre = anchor is not null ? anchor.position : transform.position;
        int n = weaponPrefabs!.Length;
        // The jitter is drawn before the heading, so a seeded match places the same rack every time.
        float angle = Rng.Range(-angleJitter, angleJitter) + 360f / Math.Max(n, 1) * i;
        float radians = angle * Mathf.Deg2Rad;
        Vector3 position = centre + new Vector3(spawnRadius * MathF.Cos(radians), spawnHeight, spawnRadius * MathF.Sin(radians));
        Quaternion heading = Quaternion.Euler(0f, Rng.Range(0f, 360f), 0f);
        GameObject weapon = Instantiate(template, position, heading);
        spawned![i] = weapon;
        spawnedLives![i] = weapon.life;
        MarkSpawning(weapon);
    }

    /// <summary>The player's fighter, else the main camera, else null.</summary>
    public static Transform? GetPlayerAnchor()
    {
        if (EngineObject.Exists(QV_Character.PlayerInstance))
            return QV_Character.PlayerInstance!.transform;
        Camera? cam = Camera.main;
        return EngineObject.Exists(cam) ? cam!.transform : null;
    }

    /// <summary>Makes every strike component of a freshly placed weapon harmless until it lands or is grabbed.</summary>
    internal static void MarkSpawning(GameObject weapon)
    {
        weapon.GetComponentsInChildren(strikerBuffer, true);
        for (int i = 0; i < strikerBuffer.Count; i++)
            strikerBuffer[i].isSpawning = true;
        strikerBuffer.Clear();
    }
}

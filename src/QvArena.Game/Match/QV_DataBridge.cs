using System.Reflection;
using System.Text.Json;

namespace QvArena.Game;

/// <summary>Reads the player, weapon and enemy profile assets once when it wakes, answers look-ups by identifier, and holds an enemy's default clips and phrases.</summary>
public class QV_DataBridge : Behaviour
{
    /// <summary>Where the shipped profile assets sit under the program folder.</summary>
    public const string PlayersAssetPath = "Content/players.json";
    public const string WeaponsAssetPath = "Content/weapons.json";
    public const string EnemiesAssetPath = "Content/enemies.json";

    // Member names are matched exactly, as the assets are authored against the record fields.
    static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    public static QV_DataBridge? Instance;

    public TextAsset? playersJson;
    public TextAsset? weaponsJson;
    public TextAsset? enemiesJson;

    public AnimationClip? defIdle;
    public AnimationClip? defWalk;
    public AnimationClip? defRun;
    public List<AnimationClip> defAttackClips = new();
    public List<AnimationClip> defMagicClips = new();
    public List<AnimationClip> defHitClips = new();
    public List<AnimationClip> defDieClips = new();
    public List<AnimationClip> defKnockClips = new();

    public List<AudioClip> defSpawnPhrases = new();
    public List<AudioClip> defAttackPhrases = new();
    public List<AudioClip> defTauntPhrases = new();
    public List<AudioClip> defHitPhrases = new();
    public List<AudioClip> defDiePhrases = new();
    public List<AudioClip> defRetreatPhrases = new();

    // Readonly so that a copied bridge gets tables of its own instead of sharing these.
    public readonly Dictionary<string, QV_PlayerProfile> playerProfiles = new(StringComparer.Ordinal);
    public readonly Dictionary<string, QV_WeaponProfile> weaponProfiles = new(StringComparer.Ordinal);
    public readonly Dictionary<string, QV_EnemyProfile> enemyProfiles = new(StringComparer.Ordinal);

    /// <summary>Makes a bridge on a new object and gives it the three shipped assets before it wakes and reads them.</summary>
    public static QV_DataBridge CreateWithShippedAssets(Transform? parent = null)
    {
        var host = new GameObject("QV_DataBridge", parent);
        // Adding a component to an active object wakes it inside the call, before the assets could be set.
        host.SetActive(false);
        QV_DataBridge bridge = host.AddComponent<QV_DataBridge>();
        bridge.LoadShippedAssets();
        host.SetActive(true);
        return bridge;
    }

    /// <summary>Sets the three asset fields from the shipped content files; a missing file logs an error and leaves its field empty.</summary>
    public void LoadShippedAssets()
    {
        playersJson = TextAsset.Load(PlayersAssetPath);
        weaponsJson = TextAsset.Load(WeaponsAssetPath);
        enemiesJson = TextAsset.Load(EnemiesAssetPath);
    }

    protected override void Awake()
    {
        Instance = this;
        // Each asset stands alone: a broken weapon table must not cost the match its enemy tuning.
        ReadTable<QV_PlayerDB, QV_PlayerProfile>(playersJson, nameof(playersJson), static db => db.profiles, static p => p.profileID, playerProfiles);
        ReadTable<QV_WeaponDB, QV_WeaponProfile>(weaponsJson, nameof(weaponsJson), static db => db.profiles, static p => p.weaponID, weaponProfiles);
        ReadTable<QV_EnemyDB, QV_EnemyProfile>(enemiesJson, nameof(enemiesJson), static db => db.profiles, static p => p.profileID, enemyProfiles);
    }

    public QV_PlayerProfile? GetPlayerProfile(string? id) => Find(playerProfiles, id);

    public QV_WeaponProfile? GetWeaponProfile(string? id) => Find(weaponProfiles, id);

    public QV_EnemyProfile? GetEnemyProfile(string? id) => Find(enemyProfiles, id);

    static T? Find<T>(Dictionary<string, T> table, string? id) where T : class
    {
        if (string.IsNullOrEmpty(id))
            return null;
        return table.TryGetValue(id, out T? record) ? record : null;
    }

    // The assets are bare arrays; the reader wants an object, so the array becomes its one member.
    static TDb? Parse<TDb>(string text) where TDb : class
    {
        string wrapped = "{ \"profiles\": " + text + " }";
        return JsonSerializer.Deserialize<TDb>(wrapped, JsonOptions);
    }

    // The reader turns a number beyond float range (1e39) into an infinity without a word, and an infinite
    // health makes every health fraction NaN. Zero is the record's "not given", so the reader's default holds.
    static void ClearNonFiniteNumbers<TRecord>(TRecord record, string fieldName, string assetName, string id) where TRecord : class
    {
        FieldInfo[] fields = FloatFields<TRecord>.All;
        for (int i = 0; i < fields.Length; i++)
        {
            float value = (float)fields[i].GetValue(record)!;
            if (float.IsFinite(value))
                continue;
            fields[i].SetValue(record, 0f);
            Log.Warning("QV_DataBridge: " + fieldName + " asset \"" + assetName + "\", profile \"" + id + "\": " + fields[i].Name + " is not a finite number; the default is kept");
        }
    }

    static class FloatFields<TRecord>
    {
        public static readonly FieldInfo[] All = Array.FindAll(
            typeof(TRecord).GetFields(BindingFlags.Public | BindingFlags.Instance),
            static f => f.FieldType == typeof(float));
    }

    static void ReadTable<TDb, TRecord>(
        TextAsset? asset,
        string fieldName,
        Func<TDb, List<TRecord?>?> recordsOf,
        Func<TRecord, string?> idOf,
        Dictionary<string, TRecord> table)
        where TDb : class
        where TRecord : class
    {
        if (asset is null)
            return;

        TDb? db;
        try
        {
            db = Parse<TDb>(asset.text);
        }
        catch (JsonException e)
        {
            Log.Error("QV_DataBridge: " + fieldName + " asset \"" + asset.name + "\" does not parse, its profiles are not loaded: " + e.Message);
            return;
        }

        List<TRecord?>? records = db is null ? null : recordsOf(db);
        if (records is null)
            return;

        // Walking in order lets a later record with the same identifier replace the earlier one.
        for (int i = 0; i < records.Count; i++)
        {
            TRecord? record = records[i];
            if (record is null)
                continue;
            string? id = idOf(record);
            if (string.IsNullOrEmpty(id))
                continue;
            ClearNonFiniteNumbers(record, fieldName, asset.name, id);
            table[id] = record;
        }
    }
}

namespace QvArena.Game;

/// <summary>Keeps its object across scene loads, one object per identifier: a later copy with the same identifier removes itself.</summary>
public class QV_Persistent : Behaviour
{
    public string? uniqueID;

    static readonly List<QV_Persistent> scratch = new();

    /// <summary>Destroys every object kept across loads at once, inactive ones too, so that the next scene builds its own without meeting these.</summary>
    public static void DestroyAllNow()
    {
        EngineObject.FindObjectsOfType(scratch, true);
        for (int i = 0; i < scratch.Count; i++)
        {
            QV_Persistent persistent = scratch[i];
            if (EngineObject.Exists(persistent))
                EngineObject.DestroyImmediate(persistent.gameObject);
        }
        scratch.Clear();
    }

    protected override void Awake()
    {
        EngineObject.FindObjectsOfType(scratch);
        bool duplicate = false;
        for (int i = 0; i < scratch.Count; i++)
        {
            QV_Persistent other = scratch[i];
            // Plain string equality: two unset identifiers match, an unset and an empty one do not.
            if (!ReferenceEquals(other, this) && string.Equals(other.uniqueID, uniqueID, StringComparison.Ordinal))
            {
                duplicate = true;
                break;
            }
        }
        scratch.Clear();

        if (duplicate)
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        transform.SetParent(null, true);
        EngineObject.DontDestroyOnLoad(gameObject);
    }
}

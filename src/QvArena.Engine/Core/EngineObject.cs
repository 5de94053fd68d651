namespace QvArena.Engine.Core;

/// <summary>Base of scene objects and components: a name, an identity, and a presence that ends when it is destroyed.</summary>
public abstract class EngineObject
{
    static int nextId;

    readonly int instanceId = ++nextId;

    /// <summary>The object's name.</summary>
    public virtual string name { get; set; } = string.Empty;

    /// <summary>False from the moment the object is destroyed, even before the end of the frame removes it.</summary>
    public bool IsAlive => !destroyRequested;

    internal bool destroyRequested;

    /// <summary>Which life this is: 0 at first, one more each time the engine brings a destroyed copy of a recycling template back as a new copy.</summary>
    /// <remarks>
    /// A reference kept across frames is a reference to one life. A holder that may not look at it while it is
    /// destroyed stores the life with it and tests both with <see cref="Exists(EngineObject?, int)"/>.
    /// </remarks>
    public int life { get; internal set; }

    /// <summary>A number unique to this object for the whole run.</summary>
    public int GetInstanceID() => instanceId;

    /// <summary>Presence test: false for null and for anything destroyed.</summary>
    public static bool Exists(EngineObject? o) => o is not null && !o.destroyRequested;

    /// <summary>Presence test of one life: false for null, for anything destroyed, and for a copy that has come back since as another.</summary>
    public static bool Exists(EngineObject? o, int life) => o is not null && !o.destroyRequested && o.life == life;

    /// <summary>The life of an object, or -1 for none; stored with a reference for <see cref="Exists(EngineObject?, int)"/>.</summary>
    public static int LifeOf(EngineObject? o) => o is null ? -1 : o.life;

    /// <summary>Destroys a scene object (with its children) or a component at the end of this frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? o, float delay = 0f) => World.Destroy(o, delay);

    /// <summary>Destroys at once, running the destroy callbacks inside the call.</summary>
    public static void DestroyImmediate(EngineObject? o) => World.DestroyImmediate(o);

    /// <summary>Keeps a root object and its children across scene loads; a child is first detached to the root.</summary>
    public static void DontDestroyOnLoad(EngineObject? o) => World.DontDestroyOnLoad(o);

    /// <summary>Copies a scene object or template with its whole hierarchy and field values, waking the copy before returning.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
    {
        long before = BeginCopy();
        try
        {
            return Cloner.Instantiate(original, parent, worldPositionStays);
        }
        finally
        {
            EndCopy(before);
        }
    }

    /// <summary>Copies and places the copy at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        long before = BeginCopy();
        try
        {
            return Cloner.Instantiate(original, position, rotation, parent);
        }
        finally
        {
            EndCopy(before);
        }
    }

    /// <summary>Builds <paramref name="count"/> copies of a template marked with <see cref="GameObject.recycleCopies"/> and keeps them for reuse.</summary>
    /// <remarks>
    /// The copies wake (Awake and OnEnable run) and are destroyed at the end of the frame, or at once outside a frame;
    /// later copies of the template take them without waiting. A scene calls this while it loads, so that the
    /// copies made during play cost no allocation. Nothing happens for a template not marked for recycling.
    /// </remarks>
    public static void Prewarm(GameObject template, int count)
    {
        long before = BeginCopy();
        try
        {
            Cloner.Prewarm(template, count);
        }
        finally
        {
            EndCopy(before);
        }
    }

    /// <summary>Bytes allocated on the main thread by copies made with Instantiate (the copies and their wake), since start.</summary>
    /// <remarks>A copy is new objects by nature; the benchmark tells these bytes apart from allocations that could be avoided.</remarks>
    public static long CopyBytesAllocated { get; private set; }

    static int copyDepth;

    // Copies made while a copy wakes are counted once, by the outermost one.
    static long BeginCopy()
    {
        copyDepth++;
        return copyDepth == 1 ? GC.GetAllocatedBytesForCurrentThread() : 0;
    }

    static void EndCopy(long before)
    {
        if (--copyDepth == 0)
            CopyBytesAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>The first live component of a type in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component => World.FindObjectOfType<T>(includeInactive);

    /// <summary>Fills <paramref name="results"/> with the live components of a type in the loaded scenes.</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : Component
        => World.FindObjectsOfType(results, includeInactive);

    /// <summary>All live components of a type, as a new array (not for per-frame use).</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        World.FindObjectsOfType(list, includeInactive);
        return list.ToArray();
    }

    public override string ToString() => name;
}

using QvArena.Engine.Scenes;

namespace QvArena.Engine.Core;

/// <summary>A scene object: a name, tag, layer and active flag, a transform, and components in the order they were added.</summary>
/// <remarks>
/// A new object joins the active scene at the root. An object made with <see cref="CreateTemplate"/> is a
/// template instead: it sits outside every scene, its components never wake, and it exists only to be copied
/// with <see cref="EngineObject.Instantiate{T}(T, Transform?, bool)"/>. Children made under a template are templates too.
/// </remarks>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    readonly Transform ownTransform;
    bool selfActive = true;
    internal bool hierarchyActive;

    /// <summary>Bumped whenever a component is added or removed or an object changes parent, so lookups up the hierarchy can be cached.</summary>
    internal static int structureVersion;
    internal bool isTemplate;
    // On a template: the scene that was being built or was active when it was made; its kept copies go when that scene does.
    internal Scene homeScene;
    internal bool suppressWake;
    internal Scene ownerScene;
    // On a template: its destroyed copies that wait to be reused. On a copy's root: what the copy was when it woke.
    internal List<Recycler.Record>? recyclePool;
    internal Recycler.Record? recycleRecord;
    string objectTag = "Untagged";
    int objectLayer;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, null, false)
    {
    }

    /// <summary>Creates an object under a parent (a template when the parent is one), keeping the parent's space.</summary>
    public GameObject(string name, Transform? parent) : this(name, parent, false)
    {
    }

    GameObject(string name, Transform? parent, bool template)
    {
        base.name = name;
        isTemplate = template || (parent is not null && parent.gameObject.isTemplate);
        ownTransform = new Transform();
        ownTransform.owner = this;
        components.Add(ownTransform);
        ownerScene = isTemplate ? default : (parent is not null ? parent.gameObject.ownerScene : SceneManager.ActiveSceneForNewObjects);
        if (isTemplate)
            homeScene = parent is not null ? parent.gameObject.homeScene : SceneManager.ActiveSceneForNewObjects;
        if (parent is not null)
        {
            ownTransform.parentTransform = parent;
            parent.children.Add(ownTransform);
        }
        hierarchyActive = !isTemplate && (parent is null || parent.gameObject.hierarchyActive);
        if (!isTemplate)
            World.Register(this);
    }

    /// <summary>Creates the root of a template: outside every scene, never woken, only copied.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, true);

    /// <summary>On a template (or an object under one): destroyed copies are kept and come back as later copies instead of being built anew.</summary>
    /// <remarks>
    /// For templates copied and destroyed all through play (enemies, effects). A copy comes back with the state it had
    /// right after its first wake, and gets OnEnable and Start again but not Awake, so its components must not
    /// keep anything from one life to the next outside their copied fields. A destroyed copy stays out of use for
    /// a few seconds, so a reference kept to it reads as destroyed for at least that long.
    /// </remarks>
    public bool recycleCopies { get; set; }

    /// <summary>The object's name.</summary>
    public override string name { get => base.name; set => base.name = value ?? string.Empty; }

    public Transform transform => ownTransform;

    public GameObject gameObject => this;

    public string tag
    {
        get => objectTag;
        set => objectTag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>The physics and render layer, 0 to 31.</summary>
    public int layer
    {
        get => objectLayer;
        set { if (value >= 0 && value < 32) objectLayer = value; }
    }

    /// <summary>The scene the object belongs to (the persistent scene once kept across loads).</summary>
    public Scene scene => ownerScene;

    /// <summary>True for a template made with <see cref="CreateTemplate"/> or under one.</summary>
    public bool IsTemplate => isTemplate;

    public bool activeSelf => selfActive;

    /// <summary>Active itself and all its ancestors, and not a template.</summary>
    public bool activeInHierarchy => hierarchyActive && !destroyRequested;

    public bool CompareTag(string t) => objectTag == t;

    /// <summary>Activates or deactivates; waking, enabling and disabling of the components below happen inside the call.</summary>
    public void SetActive(bool value)
    {
        if (selfActive == value)
            return;
        selfActive = value;
        World.RefreshActivation(this);
    }

    internal void OnParentChanged()
    {
        structureVersion++;
        Transform? p = ownTransform.parentTransform;
        if (p is not null && p.gameObject.isTemplate && !isTemplate)
            World.ConvertToTemplate(this, p.gameObject.homeScene);
        if (p is not null && !isTemplate)
            World.AdoptScene(this, p.gameObject.ownerScene);
        World.RefreshActivation(this);
    }

    internal bool ComputeHierarchyActive()
    {
        if (isTemplate || suppressWake || !selfActive)
            return false;
        Transform? p = ownTransform.parentTransform;
        return p is null || p.gameObject.hierarchyActive;
    }

    internal bool SelfActiveRaw => selfActive;

    internal void SetSelfActiveRaw(bool value) => selfActive = value;

    /// <summary>Adds a component; on an active object its wake and enable run inside this call.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component of a run-time type, which must have a parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    void Attach(Component c)
    {
        if (c is Transform)
            throw new InvalidOperationException("An object has exactly one transform.");
        c.owner = this;
        components.Add(c);
        structureVersion++;
        c.OnAttached();
        if (c is Behaviour b && hierarchyActive && !destroyRequested)
            World.WakeAndEnable(b);
    }

    internal void AttachForClone(Component c)
    {
        c.owner = this;
        components.Add(c);
        structureVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is T t && !c.destroyRequested)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.destroyRequested && type.IsInstanceOfType(c))
                return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends this object's live components of a type to <paramref name="results"/> (which is cleared first).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        AppendComponents(results);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        AppendComponents(list);
        return list.ToArray();
    }

    internal void AppendComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is T t && !c.destroyRequested)
                results.Add(t);
        }
    }

    /// <summary>The first component of a type on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (destroyRequested || (!includeInactive && !activeInHierarchy))
            return null;
        T? own = GetComponent<T>();
        if (own is not null)
            return own;
        List<Transform> kids = ownTransform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            T? found = kids[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the components of a type on this object and below it.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        AppendInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        AppendInChildren(list, includeInactive);
        return list.ToArray();
    }

    void AppendInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (destroyRequested || (!includeInactive && !activeInHierarchy))
            return;
        AppendComponents(results);
        List<Transform> kids = ownTransform.children;
        for (int i = 0; i < kids.Count; i++)
            kids[i].gameObject.AppendInChildren(results, includeInactive);
    }

    /// <summary>The first component of a type on this object or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = ownTransform; t is not null; t = t.parentTransform)
        {
            GameObject g = t.gameObject;
            if (!includeInactive && !g.activeInHierarchy)
                continue;
            T? c = g.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>Calls every method of that name on this object's components, at once; no receiver is required.</summary>
    public void SendMessage(string methodName, object? argument = null) => Messages.Send(this, methodName, argument, false);

    /// <summary>Sends a value argument without boxing it, for receivers that take exactly its type; others get it boxed.</summary>
    public void SendMessage<T>(string methodName, T argument) where T : struct => Messages.Send(this, methodName, argument, false);

    /// <summary>Sends to this object and every object below it.</summary>
    public void BroadcastMessage(string methodName, object? argument = null) => Messages.Send(this, methodName, argument, true);

    /// <summary>Broadcasts a value argument without boxing it, as <see cref="SendMessage{T}(string, T)"/> does.</summary>
    public void BroadcastMessage<T>(string methodName, T argument) where T : struct => Messages.Send(this, methodName, argument, true);

    /// <summary>The first active object of that name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => World.FindByName(name);

    /// <summary>The first active object with that tag.</summary>
    public static GameObject? FindWithTag(string tag) => World.FindByTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag) => World.FindByTag(tag);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the active objects that carry the tag.</summary>
    public static void FindGameObjectsWithTag(string tag, List<GameObject> results) => World.FindAllByTag(tag, results);

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        World.FindAllByTag(tag, list);
        return list.ToArray();
    }
}

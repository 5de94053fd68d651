using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using QvArena.Engine.Scenes;
using QvArena.Engine.Timing;

namespace QvArena.Engine.Core;

/// <summary>Keeps destroyed copies of templates marked with <see cref="GameObject.recycleCopies"/> and brings them back as new copies.</summary>
/// <remarks>
/// A copy is recorded right after its first wake: its objects, their components and children, their names, tags,
/// layers, active flags and local poses, and every copied field of every component (the fields Instantiate copies).
/// When the whole copy is destroyed and its structure is still the recorded one, its components get their disable and
/// destroy callbacks as usual, but the objects are kept. A later Instantiate of the template, once the copy has been
/// gone for <see cref="ReuseDelaySeconds"/> on both clocks, puts the recorded state back and activates the copy:
/// OnEnable and Start run again; Awake does not, because the recorded state is the state Awake left. Objects the
/// game parented under the copy are destroyed with it as usual and do not stop the reuse. A copy whose own
/// objects or components were added or removed after its wake is destroyed for good instead.
/// The delay is there for code that still holds a reference to the destroyed copy: for that long it reads as destroyed.
/// </remarks>
internal static class Recycler
{
    /// <summary>How long, on the scaled and on the real clock, a destroyed copy stays out of use.</summary>
    internal const float ReuseDelaySeconds = 3f;

    static readonly List<GameObject> templatesWithPools = new();
    static readonly Dictionary<Type, Snapshotter> snapshotters = new();

    internal static int TemplatesWithPools => templatesWithPools.Count;

    internal static int KeptCopies
    {
        get
        {
            int n = 0;
            for (int i = 0; i < templatesWithPools.Count; i++)
                n += templatesWithPools[i].recyclePool?.Count ?? 0;
            return n;
        }
    }

    /// <summary>What the kept copies waiting for reuse hold, counted for the tables they join when they come back.</summary>
    internal struct KeptCounts
    {
        public int objects;
        public int behaviours;
        public int updaters;
        public int lateUpdaters;
        public int fixedUpdaters;
        public int renderers;
        public int colliders;
        public int bodies;
        public int particleSystems;
    }

    internal static KeptCounts CountKept()
    {
        var n = new KeptCounts();
        for (int i = 0; i < templatesWithPools.Count; i++)
        {
            List<Record>? pool = templatesWithPools[i].recyclePool;
            if (pool is null)
                continue;
            for (int k = 0; k < pool.Count; k++)
            {
                Record r = pool[k];
                n.objects += r.objects.Length;
                for (int c = 0; c < r.components.Length; c++)
                {
                    Component component = r.components[c].component;
                    if (component is Rendering.MeshRenderer)
                        n.renderers++;
                    else if (component is Physics.Collider)
                        n.colliders++;
                    else if (component is Physics.Rigidbody)
                        n.bodies++;
                    if (component is Particles.ParticleSystem)
                        n.particleSystems++;
                    if (component is not Behaviour b)
                        continue;
                    n.behaviours++;
                    if (b.typeInfo.update) n.updaters++;
                    if (b.typeInfo.lateUpdate) n.lateUpdaters++;
                    if (b.typeInfo.fixedUpdate) n.fixedUpdaters++;
                }
            }
        }
        return n;
    }

    internal struct ObjectState
    {
        public GameObject go;
        public Transform[] children;
        public Component[] components;
        public string name;
        public string tag;
        public int layer;
        public bool selfActive;
        public Vector3 localPosition;
        public Quaternion localRotation;
        public Vector3 localScale;
    }

    internal struct ComponentState
    {
        public Component component;
        public Component shadow;
        public object?[]? collections;
        public bool enabled;
        public Snapshotter snapshotter;
    }

    internal sealed class Record
    {
        public required GameObject template;
        public required GameObject root;
        public required ObjectState[] objects;
        public required ComponentState[] components;
        // Template object or component → its copy, for Instantiate called with a part of the template.
        public required EngineObject[] sources;
        public required EngineObject[] copies;
        public bool pooled;
        // Built ahead of need and never handed out: nobody can hold a reference to it, so it needs no delay.
        public bool prewarmed;
        public float releasedAt;
        public float releasedAtUnscaled;
        public int releasedFrame;
    }

    /// <summary>Forgets every kept copy; the world is reset and the services no longer know them.</summary>
    internal static void Reset()
    {
        for (int i = 0; i < templatesWithPools.Count; i++)
            templatesWithPools[i].recyclePool?.Clear();
        templatesWithPools.Clear();
    }

    /// <summary>Forgets the kept copies of every template made in a scene other than <paramref name="keep"/>; the scene manager unloads those scenes.</summary>
    internal static void DropPools(Scene keep)
    {
        for (int i = templatesWithPools.Count - 1; i >= 0; i--)
        {
            GameObject template = templatesWithPools[i];
            if (template.homeScene.handle == keep.handle)
                continue;
            List<Record>? pool = template.recyclePool;
            if (pool is not null)
            {
                for (int k = 0; k < pool.Count; k++)
                    pool[k].root.recycleRecord = null;
            }
            // A copy of it made later starts a new pool.
            template.recyclePool = null;
            templatesWithPools.RemoveAt(i);
        }
    }

    /// <summary>Records a freshly woken copy so that it can come back after it is destroyed.</summary>
    internal static void Capture(GameObject template, GameObject root, Dictionary<EngineObject, EngineObject> map)
    {
        // A copy that is not fully awake (an inactive part waits for its first activation) has no state to come back to.
        if (!AllAwake(root))
            return;

        var objects = new List<ObjectState>();
        var components = new List<ComponentState>();
        CaptureTree(root, objects, components);

        var sources = new EngineObject[map.Count];
        var copies = new EngineObject[map.Count];
        int k = 0;
        foreach (KeyValuePair<EngineObject, EngineObject> pair in map)
        {
            sources[k] = pair.Key;
            copies[k] = pair.Value;
            k++;
        }

        root.recycleRecord = new Record
        {
            template = template,
            root = root,
            objects = objects.ToArray(),
            components = components.ToArray(),
            sources = sources,
            copies = copies,
        };
        if (template.recyclePool is null)
        {
            template.recyclePool = new List<Record>();
            templatesWithPools.Add(template);
        }
    }

    static bool AllAwake(GameObject go)
    {
        if (!go.hierarchyActive)
            return false;
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && !b.destroyRequested && !b.awoken)
                return false;
        }
        List<Transform> kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (!kids[i].destroyRequested && !AllAwake(kids[i].gameObject))
                return false;
        }
        return true;
    }

    static void CaptureTree(GameObject go, List<ObjectState> objects, List<ComponentState> components)
    {
        var liveComponents = new List<Component>(go.components.Count);
        for (int i = 0; i < go.components.Count; i++)
        {
            Component c = go.components[i];
            if (c.destroyRequested)
                continue;
            liveComponents.Add(c);
            if (c is Transform)
                continue;
            Snapshotter s = SnapshotterOf(c.GetType());
            var shadow = (Component)RuntimeHelpers.GetUninitializedObject(c.GetType());
            object?[]? collections = s.collectionCount > 0 ? new object?[s.collectionCount] : null;
            s.capture(c, shadow, collections);
            components.Add(new ComponentState
            {
                component = c,
                shadow = shadow,
                collections = collections,
                enabled = c is not Behaviour b || b.EnabledRaw,
                snapshotter = s,
            });
        }

        var liveChildren = new List<Transform>(go.transform.children.Count);
        for (int i = 0; i < go.transform.children.Count; i++)
        {
            Transform t = go.transform.children[i];
            if (!t.destroyRequested && !t.gameObject.destroyRequested)
                liveChildren.Add(t);
        }

        Transform tr = go.transform;
        objects.Add(new ObjectState
        {
            go = go,
            children = liveChildren.ToArray(),
            components = liveComponents.ToArray(),
            name = go.name,
            tag = go.tag,
            layer = go.layer,
            selfActive = go.SelfActiveRaw,
            localPosition = tr.localPosition,
            localRotation = tr.localRotation,
            localScale = tr.localScale,
        });

        for (int i = 0; i < liveChildren.Count; i++)
            CaptureTree(liveChildren[i].gameObject, objects, components);
    }

    /// <summary>Keeps a destroyed copy for reuse; true when it is kept (now or already), false when it goes the ordinary way.</summary>
    /// <remarks>
    /// The copy's own objects keep their components and children for the next life; only what the game parented
    /// under it is removed for good. A copy whose structure changed since its wake is not kept.
    /// </remarks>
    internal static bool Keep(GameObject go)
    {
        Record? record = go.recycleRecord;
        if (record is null)
            return false;
        // Code that still holds a kept copy may destroy it again.
        if (record.pooled)
            return true;
        if (!ReferenceEquals(record.root, go))
            return false;
        ObjectState[] states = record.objects;
        for (int i = 0; i < states.Length; i++)
        {
            List<Transform> kids = states[i].go.transform.children;
            for (int k = kids.Count - 1; k >= 0; k--)
            {
                if (k < kids.Count && !IsRecordedChild(states[i], kids[k]))
                    World.Remove(kids[k].gameObject);
            }
        }
        if (!StructureIntact(record))
        {
            go.recycleRecord = null;
            return false;
        }
        for (int i = states.Length - 1; i >= 0; i--)
        {
            GameObject part = states[i].go;
            List<Component> comps = part.components;
            for (int c = comps.Count - 1; c >= 0; c--)
                World.RemoveComponent(comps[c]);
            part.hierarchyActive = false;
        }
        GameObject.structureVersion++;
        go.transform.parentTransform?.RemoveChild(go.transform);
        go.transform.parentTransform = null;
        Pool(record);
        return true;
    }

    /// <summary>True when the destroyed copy still has exactly its recorded objects and components.</summary>
    static bool StructureIntact(Record r)
    {
        for (int i = 0; i < r.objects.Length; i++)
        {
            ref ObjectState s = ref r.objects[i];
            List<Component> comps = s.go.components;
            if (comps.Count != s.components.Length)
                return false;
            for (int c = 0; c < comps.Count; c++)
            {
                if (!ReferenceEquals(comps[c], s.components[c]))
                    return false;
            }
            List<Transform> kids = s.go.transform.children;
            if (kids.Count != s.children.Length)
                return false;
            for (int c = 0; c < kids.Count; c++)
            {
                if (!ReferenceEquals(kids[c], s.children[c]))
                    return false;
            }
        }
        return true;
    }

    /// <summary>True when <paramref name="t"/> is one of the children recorded for the object of <paramref name="state"/>.</summary>
    static bool IsRecordedChild(in ObjectState state, Transform t)
    {
        Transform[] children = state.children;
        for (int c = 0; c < children.Length; c++)
        {
            if (ReferenceEquals(children[c], t))
                return true;
        }
        return false;
    }

    static void Pool(Record r)
    {
        r.pooled = true;
        r.releasedAt = Time.time;
        r.releasedAtUnscaled = Time.unscaledTime;
        r.releasedFrame = Time.frameCount;
        r.template.recyclePool?.Add(r);
    }

    /// <summary>Takes the longest-kept copy of a template that has been gone long enough, if there is one.</summary>
    internal static Record? Take(GameObject template)
    {
        List<Record>? pool = template.recyclePool;
        if (pool is null)
            return null;
        for (int i = 0; i < pool.Count; i++)
        {
            Record r = pool[i];
            if (!r.prewarmed && (Time.frameCount <= r.releasedFrame + 1
                || Time.time - r.releasedAt < ReuseDelaySeconds
                || Time.unscaledTime - r.releasedAtUnscaled < ReuseDelaySeconds))
                continue;
            pool.RemoveAt(i);
            r.prewarmed = false;
            return r;
        }
        return null;
    }

    /// <summary>Puts a kept copy back as it was recorded, asleep, in the active scene at the root; the caller parents and wakes it.</summary>
    internal static void Revive(Record r)
    {
        r.pooled = false;
        Scene scene = SceneManager.ActiveSceneForNewObjects;
        for (int i = 0; i < r.objects.Length; i++)
        {
            ref ObjectState s = ref r.objects[i];
            GameObject go = s.go;
            go.destroyRequested = false;
            go.life++;
            go.suppressWake = true;
            go.hierarchyActive = false;
            go.name = s.name;
            go.tag = s.tag;
            go.layer = s.layer;
            go.SetSelfActiveRaw(s.selfActive);
            go.ownerScene = scene;
            World.Register(go);
            Transform t = go.transform;
            t.destroyRequested = false;
            t.life++;
            // The root starts from the template's pose, as a new copy does; the rest from the recorded one.
            if (i == 0)
            {
                Transform pose = r.template.transform;
                t.SetLocalPositionAndRotation(pose.localPosition, pose.localRotation);
                t.localScale = pose.localScale;
            }
            else
            {
                t.SetLocalPositionAndRotation(s.localPosition, s.localRotation);
                t.localScale = s.localScale;
            }
        }
        for (int i = 0; i < r.components.Length; i++)
        {
            ref ComponentState s = ref r.components[i];
            Component c = s.component;
            c.destroyRequested = false;
            c.life++;
            s.snapshotter.restore(c, s.shadow, s.collections);
            if (c is Behaviour b)
            {
                b.SetEnabledRaw(s.enabled);
                World.PrepareRevived(b);
            }
            c.OnAttached();
            c.OnRevived();
        }
        GameObject.structureVersion++;
    }

    internal static void Warm(Record r)
    {
        for (int i = 0; i < r.components.Length; i++)
            r.components[i].component.OnPrewarm();
    }

    /// <summary>The copy of a template object or component in a kept copy.</summary>
    internal static EngineObject CopyOf(Record r, EngineObject source)
    {
        if (ReferenceEquals(source, r.template))
            return r.root;
        for (int i = 0; i < r.sources.Length; i++)
        {
            if (ReferenceEquals(r.sources[i], source))
                return r.copies[i];
        }
        throw new ArgumentException("The object is not part of the template.", nameof(source));
    }

    // ---- field snapshots ----

    internal sealed class Snapshotter
    {
        public required Action<Component, Component, object?[]?> capture;
        public required Action<Component, Component, object?[]?> restore;
        public int collectionCount;
    }

    static Snapshotter SnapshotterOf(Type type)
    {
        if (!snapshotters.TryGetValue(type, out Snapshotter? s))
        {
            s = CompileSnapshotter(type);
            snapshotters[type] = s;
        }
        return s;
    }

    static readonly MethodInfo cloneList = typeof(Recycler).GetMethod(nameof(CloneList), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo restoreList = typeof(Recycler).GetMethod(nameof(RestoreList), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo cloneArray = typeof(Recycler).GetMethod(nameof(CloneArray), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo restoreArray = typeof(Recycler).GetMethod(nameof(RestoreArray), BindingFlags.NonPublic | BindingFlags.Static)!;

    static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    // The field keeps the very list it had at the wake, and that list gets back the elements it had then:
    // a list the game swapped in meanwhile (a shared default, say) is never written to.
    static List<T>? CloneList<T>(List<T>? list) => list is null ? null : new List<T>(list);

    static void RestoreList<T>(List<T>? live, object? saved)
    {
        if (live is null)
            return;
        live.Clear();
        if (saved is List<T> items)
            live.AddRange(items);
    }

    static object? CloneArray(Array? array) => array?.Clone();

    static void RestoreArray(Array? live, object? saved)
    {
        if (live is not null && saved is Array items && items.Length == live.Length)
            Array.Copy(items, live, items.Length);
    }

    static Snapshotter CompileSnapshotter(Type type)
    {
        FieldInfo[] fields = Cloner.FieldsOf(type);
        int collections = 0;
        foreach (FieldInfo f in fields)
        {
            if (IsList(f.FieldType) || f.FieldType.IsArray)
                collections++;
        }
        try
        {
            return new Snapshotter
            {
                capture = Compile(type, fields, true),
                restore = Compile(type, fields, false),
                collectionCount = collections,
            };
        }
        catch (Exception e) when (e is PlatformNotSupportedException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return ReflectionSnapshotter(fields, collections);
        }
    }

    static Action<Component, Component, object?[]?> Compile(Type type, FieldInfo[] fields, bool capture)
    {
        ParameterExpression live = Expression.Parameter(typeof(Component), "live");
        ParameterExpression shadow = Expression.Parameter(typeof(Component), "shadow");
        ParameterExpression saved = Expression.Parameter(typeof(object?[]), "saved");
        ParameterExpression l = Expression.Variable(type, "l");
        ParameterExpression s = Expression.Variable(type, "s");
        var body = new List<Expression>
        {
            Expression.Assign(l, Expression.Convert(live, type)),
            Expression.Assign(s, Expression.Convert(shadow, type)),
        };
        int k = 0;
        foreach (FieldInfo f in fields)
        {
            Expression liveField = Expression.Field(l, f);
            Expression shadowField = Expression.Field(s, f);
            Expression? slot = null;
            if (IsList(f.FieldType) || f.FieldType.IsArray)
                slot = Expression.ArrayAccess(saved, Expression.Constant(k++));

            if (capture)
            {
                body.Add(Expression.Assign(shadowField, liveField));
                if (slot is not null && f.FieldType.IsArray)
                    body.Add(Expression.Assign(slot, Expression.Call(cloneArray, liveField)));
                else if (slot is not null)
                    body.Add(Expression.Assign(slot, Expression.Convert(
                        Expression.Call(cloneList.MakeGenericMethod(f.FieldType.GetGenericArguments()[0]), liveField), typeof(object))));
            }
            else
            {
                body.Add(Expression.Assign(liveField, shadowField));
                if (slot is not null && f.FieldType.IsArray)
                    body.Add(Expression.Call(restoreArray, liveField, slot));
                else if (slot is not null)
                    body.Add(Expression.Call(restoreList.MakeGenericMethod(f.FieldType.GetGenericArguments()[0]), liveField, slot));
            }
        }
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<Component, Component, object?[]?>>(Expression.Block([l, s], body), live, shadow, saved).Compile();
    }

    static Snapshotter ReflectionSnapshotter(FieldInfo[] fields, int collections)
    {
        return new Snapshotter
        {
            collectionCount = collections,
            capture = (live, shadow, saved) =>
            {
                int k = 0;
                foreach (FieldInfo f in fields)
                {
                    object? v = f.GetValue(live);
                    f.SetValue(shadow, v);
                    if (f.FieldType.IsArray)
                        saved![k++] = CloneArray((Array?)v);
                    else if (IsList(f.FieldType))
                        saved![k++] = v is null ? null : Activator.CreateInstance(f.FieldType, v);
                }
            },
            restore = (live, shadow, saved) =>
            {
                int k = 0;
                foreach (FieldInfo f in fields)
                {
                    object? v = f.GetValue(shadow);
                    f.SetValue(live, v);
                    if (f.FieldType.IsArray)
                        RestoreArray((Array?)v, saved![k++]);
                    else if (IsList(f.FieldType) && v is System.Collections.IList list)
                    {
                        list.Clear();
                        if (saved![k++] is System.Collections.IList items)
                        {
                            foreach (object? item in items)
                                list.Add(item);
                        }
                    }
                    else if (IsList(f.FieldType))
                        k++;
                }
            },
        };
    }
}

using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace QvArena.Engine.Core;

/// <summary>Copies a scene object or template with its hierarchy, components and field values.</summary>
/// <remarks>
/// Every field of a component type is copied except readonly and [NonSerialized] ones, which the new
/// instance's constructor owns. A reference to an object or component inside the copied hierarchy is
/// redirected to its copy; references outside it are kept. Arrays and lists are copied, with their
/// elements redirected the same way; other class values are shared. The copy is built asleep and woken,
/// all at once, before the call returns.
/// Enemies and effects are copied during the match, so the per-type field copy is compiled once (value
/// fields are assigned directly instead of being boxed through reflection) and the lookup tables are reused.
/// </remarks>
internal static class Cloner
{
    delegate void FieldCopier(Component from, Component to, Dictionary<EngineObject, EngineObject> map);

    static readonly ConcurrentDictionary<Type, FieldCopier> copiers = new();
    static readonly Dictionary<string, string> cloneNames = new(StringComparer.Ordinal);

    // A stack rather than one instance: a copy's Awake may instantiate again before the outer call is done.
    static readonly Stack<Dictionary<EngineObject, EngineObject>> freeMaps = new();
    static readonly Stack<List<(Component from, Component to)>> freePairs = new();

    static readonly MethodInfo mapObjectMethod = typeof(Cloner).GetMethod(nameof(MapObject), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo convertMethod = typeof(Cloner).GetMethod(nameof(Convert), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        GameObject source = SourceOf(original);
        if (source.recycleCopies && Recycler.Take(source) is { } kept)
        {
            Recycler.Revive(kept);
            Place(source, kept.root, parent, worldPositionStays);
            Wake(kept.root);
            return (T)Recycler.CopyOf(kept, original);
        }
        Dictionary<EngineObject, EngineObject> map = RentMap();
        GameObject copy = CloneTree(source, parent, worldPositionStays, map);
        var result = (T)map[original];
        Wake(copy);
        Record(source, copy, map);
        ReturnMap(map);
        return result;
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject
    {
        GameObject source = SourceOf(original);
        if (source.recycleCopies && Recycler.Take(source) is { } kept)
        {
            Recycler.Revive(kept);
            Place(source, kept.root, parent, false);
            kept.root.transform.SetPositionAndRotation(position, rotation);
            Wake(kept.root);
            return (T)Recycler.CopyOf(kept, original);
        }
        Dictionary<EngineObject, EngineObject> map = RentMap();
        GameObject copy = CloneTree(source, parent, false, map);
        var result = (T)map[original];
        copy.transform.SetPositionAndRotation(position, rotation);
        Wake(copy);
        Record(source, copy, map);
        ReturnMap(map);
        return result;
    }

    /// <summary>Builds copies of a template marked for recycling, wakes them and keeps them at once, ready for the first copies of play.</summary>
    public static void Prewarm(GameObject template, int count)
    {
        if (!template.recycleCopies || !template.isTemplate || count <= 0)
            return;
        // All are made before any goes, so that the engine's tables (renderers, colliders, bodies, frame lists)
        // grow here to hold them all at once, and not later in play.
        var copies = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            Dictionary<EngineObject, EngineObject> map = RentMap();
            GameObject copy = CloneTree(template, null, false, map);
            Wake(copy);
            Record(template, copy, map);
            ReturnMap(map);
            // A copy that could not be recorded is of no use kept; it goes like any other.
            if (copy.recycleRecord is { } record)
            {
                record.prewarmed = true;
                Recycler.Warm(record);
            }
            copies[i] = copy;
        }
        foreach (GameObject copy in copies)
            World.Destroy(copy, 0f);
        // The copies of every template may be out at once, which the tables never see while one template's are made.
        World.ReserveForKeptCopies();
    }

    // Only copies of a template marked for it are kept for reuse; a copy of a scene object is an ordinary copy.
    static void Record(GameObject source, GameObject copy, Dictionary<EngineObject, EngineObject> map)
    {
        if (source.recycleCopies && source.isTemplate && !copy.destroyRequested)
            Recycler.Capture(source, copy, map);
    }

    static Dictionary<EngineObject, EngineObject> RentMap()
        => freeMaps.Count > 0 ? freeMaps.Pop() : new Dictionary<EngineObject, EngineObject>(64, ReferenceEqualityComparer.Instance);

    // Cleared before it goes back, so a pooled table never keeps a destroyed copy alive.
    static void ReturnMap(Dictionary<EngineObject, EngineObject> map)
    {
        map.Clear();
        freeMaps.Push(map);
    }

    static string CloneName(string name)
    {
        if (!cloneNames.TryGetValue(name, out string? clone))
        {
            clone = name + "(Clone)";
            cloneNames[name] = clone;
        }
        return clone;
    }

    static GameObject SourceOf(EngineObject original) => original switch
    {
        GameObject g => g,
        Component c => c.gameObject,
        _ => throw new ArgumentException("Only scene objects and components can be copied.", nameof(original)),
    };

    static GameObject CloneTree(GameObject source, Transform? parent, bool worldPositionStays, Dictionary<EngineObject, EngineObject> map)
    {
        List<(Component from, Component to)> pairs = freePairs.Count > 0 ? freePairs.Pop() : new List<(Component, Component)>(64);
        GameObject root = CreateCopies(source, null, map, pairs);
        root.name = CloneName(source.name);

        foreach (var (from, to) in pairs)
        {
            if (from is Transform ft)
            {
                var tt = (Transform)to;
                tt.SetLocalPositionAndRotation(ft.localPosition, ft.localRotation);
                tt.localScale = ft.localScale;
                continue;
            }
            CopyFields(from, to, map);
        }

        Place(source, root, parent, worldPositionStays);

        foreach (var (_, to) in pairs)
        {
            if (to is not Transform)
                to.OnAttached();
        }
        pairs.Clear();
        freePairs.Push(pairs);
        return root;
    }

    static void Place(GameObject source, GameObject root, Transform? parent, bool worldPositionStays)
    {
        if (parent is null)
            return;
        if (worldPositionStays)
        {
            Vector3 p = source.transform.position;
            Quaternion r = source.transform.rotation;
            root.transform.SetParent(parent, false);
            root.transform.SetPositionAndRotation(p, r);
        }
        else
        {
            root.transform.SetParent(parent, false);
        }
    }

    static GameObject CreateCopies(GameObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        // Built with waking held back, so no component of the copy runs before all of them have their fields.
        var copy = new GameObject(source.name, parent);
        copy.suppressWake = true;
        copy.hierarchyActive = false;
        copy.tag = source.tag;
        copy.layer = source.layer;
        copy.SetSelfActiveRaw(source.SelfActiveRaw);
        map[source] = copy;
        map[source.transform] = copy.transform;
        pairs.Add((source.transform, copy.transform));
        copy.components.EnsureCapacity(source.components.Count);
        copy.transform.children.EnsureCapacity(source.transform.children.Count);
        for (int i = 0; i < source.components.Count; i++)
        {
            Component c = source.components[i];
            if (c is Transform || c.destroyRequested)
                continue;
            var clone = (Component)Activator.CreateInstance(c.GetType())!;
            copy.AttachForClone(clone);
            if (clone is Behaviour cb && c is Behaviour ob)
                cb.SetEnabledRaw(ob.EnabledRaw);
            map[c] = clone;
            pairs.Add((c, clone));
        }
        List<Transform> kids = source.transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i].destroyRequested)
                continue;
            CreateCopies(kids[i].gameObject, copy.transform, map, pairs);
        }
        return copy;
    }

    static void Wake(GameObject root)
    {
        ClearSuppression(root);
        World.RefreshActivation(root);
    }

    static void ClearSuppression(GameObject go)
    {
        go.suppressWake = false;
        List<Transform> kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++)
            ClearSuppression(kids[i].gameObject);
    }

    static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
        => copiers.GetOrAdd(from.GetType(), static t => CompileCopier(t))(from, to, map);

    /// <summary>One compiled copy of every copied field of a type; reflection is the fallback where compiling is not available.</summary>
    static FieldCopier CompileCopier(Type type)
    {
        FieldInfo[] fields = FieldsOf(type);
        try
        {
            ParameterExpression from = Expression.Parameter(typeof(Component), "from");
            ParameterExpression to = Expression.Parameter(typeof(Component), "to");
            ParameterExpression map = Expression.Parameter(typeof(Dictionary<EngineObject, EngineObject>), "map");
            ParameterExpression src = Expression.Variable(type, "src");
            ParameterExpression dst = Expression.Variable(type, "dst");
            var body = new List<Expression>(fields.Length + 2)
            {
                Expression.Assign(src, Expression.Convert(from, type)),
                Expression.Assign(dst, Expression.Convert(to, type)),
            };
            foreach (FieldInfo f in fields)
            {
                Type ft = f.FieldType;
                Expression value = Expression.Field(src, f);
                // Values and strings need no redirection; references go through the same rules as the reflection path.
                if (ft.IsValueType || ft == typeof(string))
                    body.Add(Expression.Assign(Expression.Field(dst, f), value));
                else if (typeof(EngineObject).IsAssignableFrom(ft))
                    body.Add(Expression.Assign(Expression.Field(dst, f), Expression.Convert(Expression.Call(mapObjectMethod, value, map), ft)));
                else
                    body.Add(Expression.Assign(Expression.Field(dst, f), Expression.Convert(Expression.Call(convertMethod, value, map), ft)));
            }
            return Expression.Lambda<FieldCopier>(Expression.Block([src, dst], body), from, to, map).Compile();
        }
        catch (Exception e) when (e is PlatformNotSupportedException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return (a, b, m) =>
            {
                foreach (FieldInfo f in fields)
                    f.SetValue(b, Convert(f.GetValue(a), m));
            };
        }
    }

    static EngineObject? MapObject(EngineObject? o, Dictionary<EngineObject, EngineObject> map)
        => o is not null && map.TryGetValue(o, out EngineObject? mapped) ? mapped : o;

    internal static FieldInfo[] FieldsOf(Type t)
    {
        var list = new List<FieldInfo>();
        for (Type? k = t; k is not null && k != typeof(Behaviour) && k != typeof(Component); k = k.BaseType)
        {
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // [NonSerialized] marks state a component builds for itself (caches, handles), never copied.
#pragma warning disable SYSLIB0050
                bool notCopied = f.IsInitOnly || (f.Attributes & FieldAttributes.NotSerialized) != 0;
#pragma warning restore SYSLIB0050
                if (notCopied)
                    continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    }

    static object? Convert(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject o:
                return map.TryGetValue(o, out EngineObject? mapped) ? mapped : o;
            case string:
                return value;
            case Array array:
            {
                var copy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (int i = 0; i < copy.Length; i++)
                        copy.SetValue(Convert(array.GetValue(i), map), i);
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (object? item in list)
                    copy.Add(Convert(item, map));
                return copy;
            }
            default:
                return value;
        }
    }
}

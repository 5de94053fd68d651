using System.Collections;
using System.Collections.Concurrent;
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
/// </remarks>
internal static class Cloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        GameObject source = SourceOf(original);
        GameObject copy = CloneTree(source, parent, worldPositionStays, out Dictionary<EngineObject, EngineObject> map);
        Wake(copy);
        return (T)map[original];
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject
    {
        GameObject source = SourceOf(original);
        GameObject copy = CloneTree(source, parent, false, out Dictionary<EngineObject, EngineObject> map);
        copy.transform.SetPositionAndRotation(position, rotation);
        Wake(copy);
        return (T)map[original];
    }

    static GameObject SourceOf(EngineObject original) => original switch
    {
        GameObject g => g,
        Component c => c.gameObject,
        _ => throw new ArgumentException("Only scene objects and components can be copied.", nameof(original)),
    };

    static GameObject CloneTree(GameObject source, Transform? parent, bool worldPositionStays, out Dictionary<EngineObject, EngineObject> map)
    {
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        GameObject root = CreateCopies(source, null, map, pairs);
        root.name = source.name + "(Clone)";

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

        if (parent is not null)
        {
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

        foreach (var (_, to) in pairs)
        {
            if (to is not Transform)
                to.OnAttached();
        }
        return root;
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
    {
        foreach (FieldInfo f in FieldsOf(from.GetType()))
            f.SetValue(to, Convert(f.GetValue(from), map));
    }

    static FieldInfo[] FieldsOf(Type type) => fieldCache.GetOrAdd(type, static t =>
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
    });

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

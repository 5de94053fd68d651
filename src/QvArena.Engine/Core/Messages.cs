using System.Collections.Concurrent;
using System.Reflection;
using QvArena.Engine.Diagnostics;

namespace QvArena.Engine.Core;

/// <summary>Delivers messages by method name to the components of an object; a missing receiver is not an error.</summary>
internal static class Messages
{
    // Every receiver of a type by method name, built in one pass the first time a component of the type is
    // attached, so that a message sent later (often the first one in the middle of a fight) finds it without reflection.
    static readonly ConcurrentDictionary<Type, Dictionary<string, Receiver[]>> tables = new();
    static readonly Stack<object?[]> argumentArrays = new();
    // Messages nest (a hit sends a death, whose deal of tokens sends to every enemy), each level listing one object's components.
    static readonly List<Component> snapshot = new(SnapshotCapacity);
    const int SnapshotCapacity = 128;

    public static void Reset()
    {
        argumentArrays.Clear();
        snapshot.Clear();
        snapshot.EnsureCapacity(SnapshotCapacity);
    }

    /// <summary>A method that takes a message: no parameter, or one of <see cref="parameter"/>'s type; <see cref="call"/> reaches a void one without reflection.</summary>
    public readonly record struct Receiver(MethodInfo method, Type? parameter, MessageCall? call);

    /// <summary>The methods of that name a type offers, with no parameter or one, most derived first.</summary>
    public static Receiver[] Find(Type type, string name) =>
        Table(type).TryGetValue(name, out Receiver[]? receivers) ? receivers : Array.Empty<Receiver>();

    /// <summary>Builds a type's table ahead of its first message; components call it when they are attached.</summary>
    public static void Prepare(Type type) => Table(type);

    static Dictionary<string, Receiver[]> Table(Type type) => tables.GetOrAdd(type, static t =>
    {
        var found = new Dictionary<string, List<Receiver>>(StringComparer.Ordinal);
        var seen = new HashSet<(string, string)>();
        for (Type? k = t; k is not null && k != typeof(Component); k = k.BaseType)
        {
            foreach (MethodInfo m in k.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.IsGenericMethodDefinition || m.IsSpecialName)
                    continue;
                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length > 1)
                    continue;
                Type? parameter = ps.Length == 0 ? null : ps[0].ParameterType;
                // An override and its base are one receiver: the most derived, met first, is kept.
                if (!seen.Add((m.Name, parameter?.FullName ?? "")))
                    continue;
                if (!found.TryGetValue(m.Name, out List<Receiver>? list))
                    found[m.Name] = list = new List<Receiver>();
                list.Add(new Receiver(m, parameter, MessageCall.For(m, parameter)));
            }
        }
        var table = new Dictionary<string, Receiver[]>(found.Count, StringComparer.Ordinal);
        foreach (KeyValuePair<string, List<Receiver>> pair in found)
            table[pair.Key] = pair.Value.ToArray();
        return table;
    });

    public static void Send(GameObject target, string methodName, object? argument, bool toChildren) =>
        Send<object?>(target, methodName, argument, toChildren);

    // Generic so that a value argument reaches a receiver of exactly its type without being boxed: the JIT makes one
    // copy of this walk per value type, and reference arguments share the object one.
    public static void Send<T>(GameObject target, string methodName, T argument, bool toChildren)
    {
        if (target.destroyRequested)
            return;
        var comps = target.components;
        int start = snapshot.Count;
        for (int i = 0; i < comps.Count; i++)
            snapshot.Add(comps[i]);
        int end = snapshot.Count;
        for (int i = start; i < end; i++)
        {
            Component c = snapshot[i];
            if (c.destroyRequested || c is not Behaviour b || !b.awoken)
                continue;
            Deliver(b, methodName, argument);
        }
        snapshot.RemoveRange(start, end - start);
        if (!toChildren)
            return;
        List<Transform> kids = target.transform.children;
        for (int i = 0; i < kids.Count; i++)
            Send(kids[i].gameObject, methodName, argument, true);
    }

    static void Deliver<T>(Behaviour b, string methodName, T argument)
    {
        Receiver[] receivers = Find(b.GetType(), methodName);
        for (int m = 0; m < receivers.Length; m++)
        {
            MethodInfo method = receivers[m].method;
            Type? pt = receivers[m].parameter;
            if (pt is null)
            {
                Invoke(b, receivers[m], false, null);
                return;
            }
            if (typeof(T).IsValueType)
            {
                if (pt == typeof(T) && method.ReturnType == typeof(void))
                {
                    try
                    {
                        TypedReceiver<T>.For(method).Invoke(b, argument);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e);
                    }
                    return;
                }
                // A receiver that takes object, an interface or a nullable of it gets the value boxed, as any caller would.
                if (pt.IsAssignableFrom(typeof(T)))
                {
                    Invoke(b, receivers[m], true, argument);
                    return;
                }
                continue;
            }
            object? boxed = argument;
            if (boxed is null ? !pt.IsValueType || Nullable.GetUnderlyingType(pt) is not null : pt.IsInstanceOfType(boxed))
            {
                Invoke(b, receivers[m], true, boxed);
                return;
            }
        }
    }

    static void Invoke(Behaviour b, in Receiver receiver, bool withArgument, object? argument)
    {
        if (receiver.call is { } call)
        {
            try
            {
                call.Invoke(b, argument);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            return;
        }
        MethodInfo method = receiver.method;
        try
        {
            if (!withArgument)
            {
                method.Invoke(b, null);
                return;
            }
            object?[] args = argumentArrays.Count > 0 ? argumentArrays.Pop() : new object?[1];
            args[0] = argument;
            try
            {
                method.Invoke(b, args);
            }
            finally
            {
                args[0] = null;
                argumentArrays.Push(args);
            }
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e);
        }
    }
}

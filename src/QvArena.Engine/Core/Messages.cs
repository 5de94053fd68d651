using System.Collections.Concurrent;
using System.Reflection;
using QvArena.Engine.Diagnostics;

namespace QvArena.Engine.Core;

/// <summary>Delivers messages by method name to the components of an object; a missing receiver is not an error.</summary>
internal static class Messages
{
    static readonly ConcurrentDictionary<(Type, string), Receiver[]> cache = new();
    static readonly Stack<object?[]> argumentArrays = new();
    static readonly List<Component> snapshot = new();

    public static void Reset()
    {
        argumentArrays.Clear();
        snapshot.Clear();
    }

    /// <summary>A method that takes a message: no parameter, or one of <see cref="parameter"/>'s type.</summary>
    public readonly record struct Receiver(MethodInfo method, Type? parameter);

    /// <summary>The methods of that name a type offers, with no parameter or one, most derived first.</summary>
    public static Receiver[] Find(Type type, string name) => cache.GetOrAdd((type, name), static key =>
    {
        var found = new List<Receiver>();
        var seen = new HashSet<string>();
        for (Type? t = key.Item1; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition || m.GetParameters().Length > 1)
                    continue;
                // An override and its base are one receiver.
                Type? parameter = m.GetParameters().Length == 0 ? null : m.GetParameters()[0].ParameterType;
                if (seen.Add(parameter?.FullName ?? ""))
                    found.Add(new Receiver(m, parameter));
            }
        }
        return found.ToArray();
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
                Invoke(b, method, false, null);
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
                    Invoke(b, method, true, argument);
                    return;
                }
                continue;
            }
            object? boxed = argument;
            if (boxed is null ? !pt.IsValueType || Nullable.GetUnderlyingType(pt) is not null : pt.IsInstanceOfType(boxed))
            {
                Invoke(b, method, true, boxed);
                return;
            }
        }
    }

    static void Invoke(Behaviour b, MethodInfo method, bool withArgument, object? argument)
    {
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

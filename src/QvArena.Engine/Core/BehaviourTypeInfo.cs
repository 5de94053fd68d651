/*
 * Tells which Behaviour callbacks a component type overrides, by walking its base classes with
 * reflection and keeping the answer in a cache shared by all callers.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace QvArena.Engine.Core;

/// <summary>Which per-frame and contact callbacks a component type overrides, found once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> cache = new();

    public bool update;
    public bool lateUpdate;
    public bool fixedUpdate;
    public bool triggerStay;
    public bool collisionStay;
    public bool animatorIK;

    public static BehaviourTypeInfo Of(Type type) => cache.GetOrAdd(type, static t => new BehaviourTypeInfo(t));

    BehaviourTypeInfo(Type type)
    {
        update = Overrides(type, nameof(Behaviour.Update));
        lateUpdate = Overrides(type, nameof(Behaviour.LateUpdate));
        fixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate));
        triggerStay = Overrides(type, nameof(Behaviour.OnTriggerStay));
        collisionStay = Overrides(type, nameof(Behaviour.OnCollisionStay));
        animatorIK = Overrides(type, nameof(Behaviour.OnAnimatorIK));
    }

    /// <summary>
    /// Private overrides count too, since each class is searched on its own down to Behaviour.
    /// </summary>
    static bool Overrides(Type type, string method)
    {
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The base definition rules out a method that merely shares the name, such as an
                // overload or one declared with new. If A overrides Update and B derives from A, B
                // yields nothing itself but A gives true.
                if (m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                    return true;
            }
        }
        return false;
    }
}

using System.Collections.Concurrent;
using System.Reflection;

namespace QvArena.Engine.Core;

/// <summary>Calls a message receiver that takes exactly a <typeparamref name="T"/> through a typed delegate, so the value is never boxed.</summary>
/// <remarks>
/// One delegate per receiver method, made on its first message; the delegate is open over the instance, so an
/// override is reached as it would be by reflection.
/// </remarks>
internal abstract class TypedReceiver<T>
{
    static readonly ConcurrentDictionary<MethodInfo, TypedReceiver<T>> cache = new();

    public abstract void Invoke(Behaviour target, T argument);

    /// <summary>The receiver for a void method of one <typeparamref name="T"/> parameter.</summary>
    public static TypedReceiver<T> For(MethodInfo method) => cache.GetOrAdd(method, static m =>
    {
        Type bound = typeof(Bound<>).MakeGenericType(typeof(T), m.DeclaringType!);
        return (TypedReceiver<T>)Activator.CreateInstance(bound, m)!;
    });

    sealed class Bound<TTarget>(MethodInfo method) : TypedReceiver<T> where TTarget : class
    {
        readonly Action<TTarget, T> call = method.CreateDelegate<Action<TTarget, T>>();

        public override void Invoke(Behaviour target, T argument) => call((TTarget)(object)target, argument);
    }
}

using System.Reflection;

namespace QvArena.Engine.Core;

/// <summary>A direct call of a void message receiver with no parameter or one, made when the receiver's type is first attached.</summary>
/// <remarks>
/// Reflection would build its own call stub on a receiver's first messages, mid-play; this delegate is made up front
/// instead. It is open over the instance, so an override is reached as it would be by reflection. An argument has
/// already been checked against the parameter's type by the sender; a value parameter takes it unboxed.
/// </remarks>
internal abstract class MessageCall
{
    public abstract void Invoke(Behaviour target, object? argument);

    /// <summary>The call for a receiver, or null where only reflection can make it (a result, a by-reference or pointer parameter, an open generic type).</summary>
    public static MessageCall? For(MethodInfo method, Type? parameter)
    {
        Type? declaring = method.DeclaringType;
        if (method.ReturnType != typeof(void) || declaring is null || declaring.IsValueType || declaring.ContainsGenericParameters)
            return null;
        if (parameter is not null && (parameter.IsByRef || parameter.IsPointer || parameter.IsByRefLike || parameter.ContainsGenericParameters))
            return null;
        try
        {
            Type bound = parameter is null
                ? typeof(NoArgument<>).MakeGenericType(declaring)
                : typeof(OneArgument<,>).MakeGenericType(declaring, parameter);
            return (MessageCall)Activator.CreateInstance(bound, method)!;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TargetInvocationException or MemberAccessException)
        {
            return null;
        }
    }

    sealed class NoArgument<TTarget>(MethodInfo method) : MessageCall where TTarget : class
    {
        readonly Action<TTarget> call = method.CreateDelegate<Action<TTarget>>();

        public override void Invoke(Behaviour target, object? argument) => call((TTarget)(object)target);
    }

    sealed class OneArgument<TTarget, TArgument>(MethodInfo method) : MessageCall where TTarget : class
    {
        readonly Action<TTarget, TArgument> call = method.CreateDelegate<Action<TTarget, TArgument>>();

        public override void Invoke(Behaviour target, object? argument) => call((TTarget)(object)target, (TArgument)argument!);
    }
}

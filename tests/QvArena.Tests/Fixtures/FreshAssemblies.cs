using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Runtime.Loader;

namespace QvArena.Tests.Fixtures;

/// <summary>Runs a test case again in fresh copies of the engine, the game and the tests, as if it came first in its process.</summary>
/// <remarks>
/// Some costs are paid once per process, the first time a type is used in a certain way (the runtime making its
/// default equality comparer, say), and the test that pays them depends on the order the suite happens to run in.
/// The copies have types and statics of their own, so those costs fall due again; everything else (the runtime,
/// the base library, the test framework) is shared with the running suite.
/// </remarks>
public static class FreshAssemblies
{
    static readonly string[] Copied = ["QvArena.Engine", "QvArena.Game", "QvArena.Tests"];

    /// <summary>Builds a fresh <typeparamref name="TTest"/>, runs its parameterless case of that name and disposes of it; a failure comes out as it was thrown.</summary>
    public static void Run<TTest>(string caseName) where TTest : IDisposable
    {
        var context = new Copies(Path.GetDirectoryName(typeof(TTest).Assembly.Location)!);
        try
        {
            Assembly tests = context.LoadFromAssemblyName(typeof(TTest).Assembly.GetName());
            Type type = tests.GetType(typeof(TTest).FullName!, throwOnError: true)!;
            MethodInfo method = type.GetMethod(caseName, Type.EmptyTypes)
                ?? throw new ArgumentException("No parameterless case " + caseName + " in " + type.Name, nameof(caseName));
            IDisposable? instance = null;
            try
            {
                instance = (IDisposable)Activator.CreateInstance(type)!;
                method.Invoke(instance, null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
            finally
            {
                instance?.Dispose();
            }
        }
        finally
        {
            context.Unload();
        }
    }

    sealed class Copies(string directory) : AssemblyLoadContext("Fresh copies", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name)
            => Array.IndexOf(Copied, name.Name) >= 0 ? LoadFromAssemblyPath(Path.Combine(directory, name.Name + ".dll")) : null;
    }
}

using QvArena.Engine.Core;

namespace QvArena.Engine.Rendering;

/// <summary>The registries of renderers, cameras and lights that the drawing backend walks instead of the scene.</summary>
internal static class RenderingSystem
{
    /// <summary>Empties the registries; the world's reset calls it through the engine's service list.</summary>
    internal static void Install()
    {
        MeshRenderer.ResetRegistry();
        Camera.ResetRegistry();
        Light.ResetRegistry();
    }

    /// <summary>Adds to a registry, first dropping entries that a world reset (which runs no disables) left behind.</summary>
    internal static void Register<T>(List<T> list, T item) where T : Behaviour
    {
        list.RemoveAll(static b => !b.IsAlive);
        list.Add(item);
    }
}

using QvArena.Engine.Core;

namespace QvArena.Engine.Rendering;

/// <summary>Rendering members of <see cref="GameObject"/>.</summary>
public static class GameObjectRenderingExtensions
{
    static Material? defaultMaterial;

    extension(GameObject)
    {
        /// <summary>A new object named after the shape, with its shared mesh and the default lit material.</summary>
        public static GameObject CreatePrimitive(PrimitiveType type)
        {
            var go = new GameObject(type.ToString());
            go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(type);
            go.AddComponent<MeshRenderer>().sharedMaterial = DefaultMaterial();
            return go;
        }
    }

    static Material DefaultMaterial()
    {
        if (defaultMaterial is null || !defaultMaterial.IsAlive)
            defaultMaterial = new Material(Shader.DefaultLit) { name = "Default-Material" };
        return defaultMaterial;
    }
}

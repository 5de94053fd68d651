namespace QvArena.Engine.Rendering;

/// <summary>The built-in shapes that <see cref="Mesh.GetPrimitive"/> and CreatePrimitive make.</summary>
public enum PrimitiveType
{
    /// <summary>A unit cube centred on the origin.</summary>
    Cube,

    /// <summary>A sphere of diameter 1.</summary>
    Sphere,

    /// <summary>Height 2 along y, radius 0.5, round ends.</summary>
    Capsule,

    /// <summary>Height 2 along y, diameter 1, flat ends.</summary>
    Cylinder,

    /// <summary>10 by 10 in the xz plane, facing +y.</summary>
    Plane,

    /// <summary>1 by 1 in the xy plane, facing -z (toward a camera that looks along +z).</summary>
    Quad,
}

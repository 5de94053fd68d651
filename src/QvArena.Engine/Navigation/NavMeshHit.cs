using System.Numerics;

namespace QvArena.Engine.Navigation;

/// <summary>The answer of a floor query: whether a walkable point was found, where, and how far from the query.</summary>
public struct NavMeshHit
{
    /// <summary>The walkable point found, at the floor's height.</summary>
    public Vector3 position;

    /// <summary>The floor's normal at that point; always world up on the flat arena floor.</summary>
    public Vector3 normal;

    /// <summary>Three-dimensional distance from the query point to <see cref="position"/>.</summary>
    public float distance;

    /// <summary>The area bits of the point found; the whole floor is area 0.</summary>
    public int mask;

    /// <summary>True when a point was found.</summary>
    public bool hit;
}

using System.Numerics;
using QvArena.Engine.Core;

namespace QvArena.Engine.Physics;

/// <summary>What a ray or sphere cast met: the point, the surface normal there, the distance along the cast and the collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;

    /// <summary>Distance travelled along the cast direction: for a sphere cast, that of the sphere's centre.</summary>
    public float distance;

    public Collider collider;

    /// <summary>The rigid body the collider belongs to, or null.</summary>
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    /// <summary>The rigid body's transform when there is one, otherwise the collider's.</summary>
    public readonly Transform? transform
    {
        get
        {
            if (collider is null)
                return null;
            Rigidbody? body = collider.attachedRigidbody;
            return body is not null ? body.transform : collider.transform;
        }
    }
}

using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;

namespace QvArena.Engine.Physics;

public static partial class PhysicsWorld
{
    // One per side, refilled for every delivery, so solid contacts cost no allocation.
    static readonly Collision collisionA = new();
    static readonly Collision collisionB = new();

    /// <summary>Delivers the queued callbacks: enters and stays in pair order, then exits.</summary>
    /// <remarks>
    /// Every callback goes to the components of both colliders' objects, and also to those of each collider's
    /// rigid body object when that is an ancestor. A callback may destroy or switch off anything, so each
    /// event checks again that both colliders are still there.
    /// </remarks>
    static void Dispatch()
    {
        int count = events.Count;
        for (int i = 0; i < count; i++)
        {
            ContactEvent e = events[i];
            if (!e.a.IsAlive || !e.b.IsAlive || !e.a.isActiveAndEnabled || !e.b.isActiveAndEnabled)
                continue;
            bool solid = e.kind >= ContactEventKind.CollisionEnter;
            if (solid)
            {
                Fill(collisionA, e.b, e.point, e.normal, e.relativeVelocity);
                Fill(collisionB, e.a, e.point, -e.normal, -e.relativeVelocity);
            }
            DeliverSide(e.kind, e.a, e.b, collisionA);
            if (!e.a.IsAlive || !e.b.IsAlive)
                continue;
            DeliverSide(e.kind, e.b, e.a, collisionB);
        }
        events.Clear();
    }

    static void Fill(Collision c, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        c.collider = other;
        c.rigidbody = other.stepBody is not null && other.stepBody.IsAlive ? other.stepBody : null;
        c.contactPoint = point;
        c.normal = normal;
        c.relativeVelocity = relativeVelocity;
    }

    static void DeliverSide(ContactEventKind kind, Collider self, Collider other, Collision collision)
    {
        GameObject own = self.gameObject;
        DeliverTo(own, kind, other, collision);
        Rigidbody? rb = self.stepBody;
        if (rb is not null && rb.IsAlive && !ReferenceEquals(rb.gameObject, own))
            DeliverTo(rb.gameObject, kind, other, collision);
    }

    static void DeliverTo(GameObject go, ContactEventKind kind, Collider other, Collision collision)
    {
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled)
                continue;
            if (kind == ContactEventKind.TriggerStay && !b.typeInfo.triggerStay)
                continue;
            if (kind == ContactEventKind.CollisionStay && !b.typeInfo.collisionStay)
                continue;
            World.EnsureStarted(b);
            if (!b.isActiveAndEnabled)
                continue;
            try
            {
                switch (kind)
                {
                    case ContactEventKind.TriggerEnter: b.OnTriggerEnter(other); break;
                    case ContactEventKind.TriggerStay: b.OnTriggerStay(other); break;
                    case ContactEventKind.TriggerExit: b.OnTriggerExit(other); break;
                    case ContactEventKind.CollisionEnter: b.OnCollisionEnter(collision); break;
                    case ContactEventKind.CollisionStay: b.OnCollisionStay(collision); break;
                    default: b.OnCollisionExit(collision); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}

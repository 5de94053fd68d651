using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Physics;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Fixtures;

/// <summary>A fresh world with the physics service in its slot, stepped one fixed step per frame.</summary>
public abstract class PhysicsTest : EngineTest
{
    protected const float FixedStep = 0.02f;

    protected static void Steps(int count)
    {
        for (int i = 0; i < count; i++)
            World.Tick(FixedStep);
    }

    /// <summary>A 40 m square floor slab whose top face is at y = 0.</summary>
    protected static BoxCollider Floor()
    {
        var go = new GameObject("Floor");
        go.transform.position = new Vector3(0f, -0.05f, 0f);
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(40f, 0.1f, 40f);
        return box;
    }

    protected static T Body<T>(string name, Vector3 position, bool kinematic, bool trigger = false) where T : Collider, new()
    {
        var go = new GameObject(name);
        go.transform.position = position;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        T c = go.AddComponent<T>();
        c.isTrigger = trigger;
        return c;
    }

    protected static T Static<T>(string name, Vector3 position, bool trigger = false) where T : Collider, new()
    {
        var go = new GameObject(name);
        go.transform.position = position;
        T c = go.AddComponent<T>();
        c.isTrigger = trigger;
        return c;
    }
}

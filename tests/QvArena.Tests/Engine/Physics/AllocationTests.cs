/*
 * Checks that a settled physics scene steps without managed allocation on the calling thread. The
 * test builds its scene, warms it up with 200 steps, then measures 100 more. StayReader components
 * on the resting bodies and the probes count stay callbacks, which shows that contact reporting
 * ran and the zero was not reached by an idle scene.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Physics;

namespace QvArena.Tests.Engine.Physics;

public class AllocationTests : PhysicsTest
{
    /// <summary>Reads every stay callback so that the stay paths run too.</summary>
    public class StayReader : Behaviour
    {
        public int stays;

        protected override void OnTriggerStay(Collider other) => stays++;

        protected override void OnCollisionStay(Collision collision) => stays++;
    }

    [Fact]
    public void ASteadySceneOfFiftyCollidersStepsWithoutAllocating()
    {
        Floor();
        var readers = new List<StayReader>();
        // With the floor these loops make 1 + 15 + 30 + 4 = 50 colliders. Bodies stand 1.5 apart,
        // from x = -10 to x = 11, so neighbours do not touch.
        for (int i = 0; i < 15; i++)
        {
            // Resting bodies of each shape, so every solid pair test and the solver run each step.
            var go = new GameObject("Rest" + i);
            go.transform.position = new Vector3(i * 1.5f - 10f, 1f, 0f);
            go.AddComponent<Rigidbody>();
            Collider c = (i % 3) switch
            {
                0 => go.AddComponent<SphereCollider>(),
                1 => go.AddComponent<BoxCollider>(),
                _ => go.AddComponent<CapsuleCollider>(),
            };
            readers.Add(go.AddComponent<StayReader>());
            _ = c;
        }
        for (int i = 0; i < 15; i++)
        {
            // Kinematic trigger spheres sitting inside static trigger boxes: trigger stays every step.
            var zone = new GameObject("Zone" + i);
            zone.transform.position = new Vector3(i * 1.5f - 10f, 1f, 6f);
            zone.AddComponent<BoxCollider>().isTrigger = true;
            var probe = new GameObject("Probe" + i);
            probe.transform.position = zone.transform.position;
            probe.AddComponent<Rigidbody>().isKinematic = true;
            probe.AddComponent<SphereCollider>().isTrigger = true;
            readers.Add(probe.AddComponent<StayReader>());
        }
        for (int i = 0; i < 4; i++)
        {
            var pillar = new GameObject("Pillar" + i);
            pillar.transform.position = new Vector3(i * 5f - 10f, 1f, -6f);
            pillar.AddComponent<CapsuleCollider>();
        }
        // The warm-up must come before the first reading: landing, first callbacks and growing
        // buffers may allocate, and that cost is not under test.
        Steps(200);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps(100);
        // Read before the asserts, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        Assert.All(readers, r => Assert.True(r.stays > 0, r.name));
    }
}

/*
 * Tests which contact callbacks the physics step sends, to which objects, and with what data.
 * Tests build small overlapping or approaching scenes, attach ContactLog components through Log,
 * advance with Steps and then read the shared static Journal. The constructor clears that journal,
 * and xUnit creates a new instance for each test case, so entries do not carry over between cases.
 * Slider and LateSpawner act from inside the fixed step, where a test method could not.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Physics;

namespace QvArena.Tests.Engine.Physics;

public class ContactTests : PhysicsTest
{
    /// <summary>Moves its object by a fixed amount every fixed step, through the rigid body when there is one.</summary>
    public class Slider : Behaviour
    {
        public Vector3 perStep;

        /// <summary>
        /// A body is moved with MovePosition so that the motion goes through physics; an object
        /// without one has its transform shifted directly.
        /// </summary>
        protected override void FixedUpdate()
        {
            Rigidbody? rb = GetComponent<Rigidbody>();
            if (rb is not null)
                rb.MovePosition(transform.position + perStep);
            else
                transform.position += perStep;
        }
    }

    public ContactTests() => ContactLog.Journal.Clear();

    /// <summary>
    /// Takes any component because only its object matters: the log must sit on the object whose
    /// callbacks are wanted, be it the collider's or the body's.
    /// </summary>
    static ContactLog Log(Component c, string label)
    {
        ContactLog log = c.gameObject.AddComponent<ContactLog>();
        log.label = label;
        return log;
    }

    [Fact]
    public void A_kinematic_sphere_passing_through_a_static_trigger_enters_once_stays_while_inside_and_exits_once()
    {
        SphereCollider zone = Static<SphereCollider>("Zone", Vector3.Zero, trigger: true);
        zone.radius = 0.5f;
        SphereCollider ball = Body<SphereCollider>("Ball", new Vector3(-2f, 0f, 0f), kinematic: true);
        ball.radius = 0.25f;
        ball.gameObject.AddComponent<Slider>().perStep = new Vector3(0.1f, 0f, 0f);
        Log(zone, "Z");
        Log(ball, "B");
        ContactLog.Journal.Clear();

        // The ball travels 4.5, from x = -2 to 2.5, well past the far edge of the overlap at 0.75,
        // so the exit falls within the run.
        Steps(45);

        // Overlap while |x| <= 0.75: x from -0.7 to 0.7 in 0.1 steps is 15 steps, the first an enter.
        Assert.Equal(1, ContactLog.Count("Z.TriggerEnter(Ball)"));
        Assert.Equal(1, ContactLog.Count("B.TriggerEnter(Zone)"));
        Assert.Equal(1, ContactLog.Count("Z.TriggerExit(Ball)"));
        Assert.Equal(1, ContactLog.Count("B.TriggerExit(Zone)"));
        int stays = ContactLog.Count("Z.TriggerStay(Ball)");
        // Fifteen overlapping steps less the enter leave 14 stays; the range allows one either
        // way, as summed 0.1 steps are not exact near the edge.
        Assert.InRange(stays, 13, 15);
        // The prefix leaves out the zone's Start entry and the ball's own entries, so first, last
        // and middle can be checked by position.
        List<string> zoneSide = ContactLog.Journal.FindAll(e => e.StartsWith("Z.Trigger", StringComparison.Ordinal));
        Assert.Equal("Z.TriggerEnter(Ball)", zoneSide[0]);
        Assert.Equal("Z.TriggerExit(Ball)", zoneSide[^1]);
        Assert.All(zoneSide.GetRange(1, zoneSide.Count - 2), e => Assert.Equal("Z.TriggerStay(Ball)", e));
    }

    public enum Side { Static, Kinematic, Dynamic, Controller }

    /// <summary>
    /// The rows read: trigger flag and side of A, the same for B, then whether a trigger and a
    /// collision are expected. Two static colliders report nothing, even as triggers. A kinematic
    /// body or a controller is enough for a trigger contact, but a solid contact needs a dynamic
    /// body, so kinematic against static or kinematic stays silent.
    /// </summary>
    [Theory]
    [InlineData(true, Side.Static, false, Side.Static, false, false)]
    [InlineData(true, Side.Static, true, Side.Static, false, false)]
    [InlineData(true, Side.Static, false, Side.Kinematic, true, false)]
    [InlineData(true, Side.Kinematic, true, Side.Kinematic, true, false)]
    [InlineData(true, Side.Static, false, Side.Controller, true, false)]
    [InlineData(false, Side.Static, false, Side.Kinematic, false, false)]
    [InlineData(false, Side.Kinematic, false, Side.Kinematic, false, false)]
    [InlineData(false, Side.Static, false, Side.Dynamic, false, true)]
    public void Contacts_need_a_body_on_one_side_and_solid_contacts_a_moving_body(bool aTrigger, Side aSide, bool bTrigger, Side bSide, bool trigger, bool collision)
    {
        Collider a = Make("A", Vector3.Zero, aTrigger, aSide);
        // Two spheres of radius 0.5 placed 0.6 apart overlap by 0.4, so a missing entry is due to
        // the kinds of the two sides and not to distance.
        Collider b = Make("B", new Vector3(0.6f, 0f, 0f), bTrigger, bSide);
        Log(a, "A");
        Log(b, "B");

        Steps(2);

        Assert.Equal(trigger, ContactLog.Journal.Contains("A.TriggerEnter(B)"));
        Assert.Equal(trigger, ContactLog.Journal.Contains("B.TriggerEnter(A)"));
        Assert.Equal(collision, ContactLog.Journal.Contains("A.CollisionEnter(B)"));
        Assert.Equal(collision, ContactLog.Journal.Contains("B.CollisionEnter(A)"));
    }

    static Collider Make(string name, Vector3 position, bool trigger, Side side)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        // A CharacterController is itself a Collider, so it is returned without a sphere or a
        // body, and the trigger argument has no effect for it.
        if (side == Side.Controller)
            return go.AddComponent<CharacterController>();
        if (side != Side.Static)
        {
            Rigidbody rb = go.AddComponent<Rigidbody>();
            rb.isKinematic = side == Side.Kinematic;
            rb.useGravity = false;
        }
        SphereCollider s = go.AddComponent<SphereCollider>();
        s.isTrigger = trigger;
        return s;
    }

    [Fact]
    public void A_child_collider_reports_to_its_own_object_and_to_the_rigid_body_object_above_it()
    {
        // Only the parent has a Rigidbody and only the child has a collider. Both must hear of the
        // contact, while the wall is told the collider's object, Hand, and not Enemy.
        var enemy = new GameObject("Enemy");
        enemy.AddComponent<Rigidbody>().isKinematic = true;
        var hand = new GameObject("Hand", enemy.transform);
        hand.AddComponent<SphereCollider>().isTrigger = true;
        SphereCollider wall = Static<SphereCollider>("Wall", new Vector3(0.5f, 0f, 0f));
        Log(enemy.transform, "E");
        Log(hand.transform, "H");
        Log(wall, "W");

        Steps(1);

        Assert.Contains("H.TriggerEnter(Wall)", ContactLog.Journal);
        Assert.Contains("E.TriggerEnter(Wall)", ContactLog.Journal);
        Assert.Contains("W.TriggerEnter(Hand)", ContactLog.Journal);
        Assert.Same(enemy.GetComponent<Rigidbody>(), hand.GetComponent<SphereCollider>()!.attachedRigidbody);
    }

    public enum Obstacle { Static, Kinematic, RestingBody }

    // Both sides read the approach speed the bodies had before the solver stopped them, each from its own side.
    [Theory]
    [InlineData(Obstacle.Static, 6f)]
    [InlineData(Obstacle.Kinematic, 6f)]
    [InlineData(Obstacle.RestingBody, 6f)]
    [InlineData(Obstacle.Static, 2.5f)]
    public void A_collision_carries_the_relative_velocity_from_before_the_impact(Obstacle obstacle, float speed)
    {
        // The ball's front is at z = -0.6 + 0.1 = -0.5 and the wall's near face at 0.25 - 0.25 =
        // 0, leaving a gap of 0.5 to cross at the given speed.
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0f, 1f, -0.6f);
        Rigidbody rb = ball.AddComponent<Rigidbody>();
        rb.useGravity = false;
        ball.AddComponent<SphereCollider>().radius = 0.1f;
        ContactLog ballLog = Log(rb, "B");
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 1f, 0.25f);
        if (obstacle != Obstacle.Static)
        {
            Rigidbody wallBody = wall.AddComponent<Rigidbody>();
            wallBody.useGravity = false;
            wallBody.isKinematic = obstacle == Obstacle.Kinematic;
        }
        wall.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 0.5f);
        ContactLog wallLog = Log(wall.transform, "W");
        // This step runs with the ball at rest and apart from the wall, so no contact exists when
        // the velocity is set.
        Steps(1);
        rb.velocity = new Vector3(0f, 0f, speed);

        // Stops at the first enter, since the step of impact depends on the speed; the limit of 50
        // makes a missed contact fail the assert below instead of looping forever.
        for (int i = 0; i < 50 && ContactLog.Count("B.CollisionEnter(Wall)") == 0; i++)
            Steps(1);

        Assert.Equal(1, ContactLog.Count("B.CollisionEnter(Wall)"));
        // Each side reads its own velocity minus the other's: at speed 6 the ball gets 6 - 0 = 6
        // and the wall 0 - 6 = -6. Values taken after the solver would be changed by the impact.
        Assert.Equal(speed, ballLog.lastRelativeVelocity.Z, 1);
        Assert.Equal(-speed, wallLog.lastRelativeVelocity.Z, 1);
    }

    [Fact]
    public void A_collision_names_the_object_of_the_other_rigid_body()
    {
        // The crate's body is on the parent and its box on the child Part. The journal entry takes
        // its name from the collider, while collision.gameObject must be the object holding the
        // body. The unit box centred at 0.5 touches the floor at y = 0, which is where the contact
        // point is expected.
        BoxCollider floor = Floor();
        var crate = new GameObject("Crate");
        crate.transform.position = new Vector3(0f, 0.5f, 0f);
        crate.AddComponent<Rigidbody>();
        var part = new GameObject("Part", crate.transform);
        part.AddComponent<BoxCollider>();
        ContactLog floorLog = Log(floor, "F");

        Steps(3);

        Assert.Contains("F.CollisionEnter(Part)", ContactLog.Journal);
        Assert.Same(crate, floorLog.lastCollisionObject);
        Assert.Equal(0f, floorLog.lastContactPoint.Y, 1);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Ignored_layers_and_ignored_pairs_report_nothing_until_they_meet_again(bool trigger, bool byLayer)
    {
        Collider zone = Static<SphereCollider>("Zone", Vector3.Zero, trigger);
        // The solid case needs a dynamic ball, because a kinematic one would report no collision
        // with the static zone even without the ignore rule.
        SphereCollider ball = Body<SphereCollider>("Ball", new Vector3(0.6f, 0f, 0f), kinematic: trigger);
        ball.attachedRigidbody!.useGravity = false;
        zone.gameObject.layer = 8;
        ball.gameObject.layer = 10;
        Log(zone, "Z");
        if (byLayer)
            PhysicsWorld.IgnoreLayerCollision(8, 10);
        else
            PhysicsWorld.IgnoreCollision(zone, ball);

        Steps(3);
        Assert.Empty(ContactLog.Journal.FindAll(e => e.Contains("Enter", StringComparison.Ordinal)));
        // The spheres overlap by 0.4, so a solver that still handled the pair would push the ball
        // away from x = 0.6.
        if (!trigger)
            Assert.Equal(0.6f, ball.transform.position.X, 3);

        // The rule is lifted with the two arguments swapped, so it must hold for a pair in either
        // order. The overlap that was there all along then counts as new and gives an enter.
        if (byLayer)
            PhysicsWorld.IgnoreLayerCollision(10, 8, false);
        else
            PhysicsWorld.IgnoreCollision(ball, zone, false);
        Steps(1);
        Assert.Contains(trigger ? "Z.TriggerEnter(Ball)" : "Z.CollisionEnter(Ball)", ContactLog.Journal);
    }

    /// <summary>Creates, during a fixed step, an object that already overlaps a body.</summary>
    public class LateSpawner : Behaviour
    {
        bool done;

        protected override void FixedUpdate()
        {
            if (done)
                return;
            // Set so that later fixed steps do not spawn a second object.
            done = true;
            var go = new GameObject("Late");
            go.AddComponent<SphereCollider>().isTrigger = true;
            // The label is assigned after AddComponent returns, so "N.Start" appears only if Start
            // runs later than that, yet still before the contact phase of the same step.
            go.AddComponent<ContactLog>().label = "N";
        }
    }

    [Fact]
    public void A_component_created_in_a_fixed_step_starts_before_its_first_contact()
    {
        Body<SphereCollider>("Ball", new Vector3(0.2f, 0f, 0f), kinematic: true);
        new GameObject("Spawner").AddComponent<LateSpawner>();

        Steps(1);

        int start = ContactLog.Journal.IndexOf("N.Start");
        int enter = ContactLog.Journal.IndexOf("N.TriggerEnter(Ball)");
        // IndexOf gives -1 for a missing entry; start >= 0 together with enter > start therefore
        // also fails when the enter is missing.
        Assert.True(start >= 0 && enter > start, string.Join(", ", ContactLog.Journal));
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("disable")]
    [InlineData("deactivate")]
    public void A_collider_that_goes_away_drops_its_contacts_without_an_exit(string how)
    {
        SphereCollider zone = Static<SphereCollider>("Zone", Vector3.Zero, trigger: true);
        SphereCollider ball = Body<SphereCollider>("Ball", new Vector3(0.3f, 0f, 0f), kinematic: true);
        // The log is on the zone, the side that remains, so it could still receive a stay or an
        // exit after the ball is gone.
        Log(zone, "Z");
        Steps(2);
        Assert.Contains("Z.TriggerEnter(Ball)", ContactLog.Journal);

        switch (how)
        {
            case "destroy": EngineObject.Destroy(ball.gameObject); break;
            case "disable": ball.enabled = false; break;
            default: ball.gameObject.SetActive(false); break;
        }
        // Drops the start, enter and stay entries of the first two steps, so anything found
        // afterwards was reported for a ball that no longer takes part.
        ContactLog.Journal.Clear();
        Steps(3);

        Assert.Empty(ContactLog.Journal);
    }
}

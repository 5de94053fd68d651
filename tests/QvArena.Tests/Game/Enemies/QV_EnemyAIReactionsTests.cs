/*
 * Puts a spawned enemy through hits, pushes and death and checks its state as the clock is
 * stepped. Each test sets off a reaction by a direct call, by message name or through damage, then
 * steps to just before and just after the moment it should end, so a duration is held between two
 * bounds. SeedDraws fixes the random choice made after a stun where a test depends on it. Tests
 * about tokens or registration also spawn a wave director and enter the enemies in its lists
 * themselves. Spawning, stepping and seeding come from the base class EnemyAITest.
 */
using System.Numerics;
using QvArena.Engine.Animation;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Physics;
using QvArena.Engine.Timing;
using QvArena.Game;

namespace QvArena.Tests.Game;

/// <summary>Enemy hit reactions, retreat, knockback and the two death presentations.</summary>
public class QV_EnemyAIReactionsTests : EnemyAITest
{
    [Fact]
    public void A_hit_closes_the_melee_window_and_stuns_for_its_time()
    {
        QV_EnemyAI ai = Spawn(BareTemplate(), Vector3.Zero, Head(0f, 0.3f));
        // An attack far in the past means the cooldown is over, so with the head 0.3 m away the
        // next frame opens a melee window for the hit to close.
        ai.lastAttackTime = -100f;
        Step();
        QV_Character character = ai.GetComponent<QV_Character>()!;
        Assert.True(character.meleeWindowUntil > Time.time);

        // A low draw keeps the stun from ending in a retreat, which would leave the enemy busy and
        // without its token at the last asserts.
        SeedDraws(above: false);
        // The reaction is reached by its name as text, so renaming TakeHit means changing this
        // string as well.
        ai.gameObject.SendMessage("TakeHit");

        Assert.Equal(0f, character.meleeWindowUntil);
        Assert.True(ai.isBusy);
        Assert.True(ai.agent!.isStopped);
        // The stun still holds 1.15 s after the hit and is over at 1.25 s, so its length lies
        // between the two.
        StepSeconds(1.15f);
        Assert.True(ai.isBusy);
        StepSeconds(0.1f);
        Assert.False(ai.isBusy);
        Assert.True(ai.HasToken());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_stun_a_ground_fighter_may_retreat_and_give_up_its_token(bool retreats)
    {
        QV_WaveDirector director = Spawn<QV_WaveDirector>("Waves");
        QV_EnemyAI hit = Spawn(BareTemplate(), Vector3.Zero, null);
        QV_EnemyAI other = Spawn(BareTemplate(), new Vector3(3f, 0f, 0f), null);
        // Starts without the token, so holding it later can only come from a re-deal.
        other.hasToken = false;
        director.activeGround.Add(hit.gameObject);
        director.activeGround.Add(other.gameObject);
        // Noted before the hit, because the retreat leads 6 m straight back from where the enemy
        // stands and faces now.
        Vector3 back = hit.transform.position - 6f * hit.transform.forward;

        hit.TakeHit();
        StepSeconds(1.15f);
        // Seeded in the last moments of the stun, so that nothing drawn earlier can use up the one
        // fixed draw before the retreat decision takes it.
        SeedDraws(above: retreats, draws: 1);
        StepSeconds(0.1f);

        Assert.Equal(retreats, hit.IsRetreating());
        Assert.Equal(!retreats, hit.HasToken());
        Assert.True(hit.isBusy == retreats);
        if (retreats)
        {
            Assert.True(Vector3.Distance(back, hit.agent!.destination) < 1e-3f);
            // The re-deal passed the retreating enemy over and gave the other one the token.
            Assert.True(other.HasToken());
            // The retreat is over within 2.5 s, but its end does not bring the token back.
            StepSeconds(2.5f);
            Assert.False(hit.IsRetreating());
            Assert.False(hit.isBusy);
            Assert.False(hit.HasToken());
        }
        else
        {
            Assert.False(other.HasToken());
            Assert.False(hit.agent!.isStopped);
        }
    }

    /// <summary>
    /// No draw is seeded here, so a retreat left to chance would get five openings to show itself.
    /// Each round lasts 1.3 s, which lets one stun end before the next hit.
    /// </summary>
    [Fact]
    public void A_flyer_is_stunned_in_place_and_never_retreats()
    {
        QV_EnemyAI flyer = Spawn(BareTemplate(flying: true), new Vector3(0f, 4f, 0f), Head(0f, 5f));
        for (int i = 0; i < 5; i++)
        {
            flyer.TakeHit();
            Assert.True(flyer.isBusy);
            StepSeconds(1.3f);
            Assert.False(flyer.isBusy);
        }
        Assert.True(flyer.HasToken());
        Assert.False(flyer.IsRetreating());
    }

    [Fact]
    public void A_hit_on_a_diving_flyer_dooms_it_and_throws_it_back_at_once()
    {
        QV_EnemyAI flyer = Spawn(BareTemplate(flying: true), new Vector3(0f, 4f, 3f), Head(0f, 0f));
        flyer.isDiving = true;

        flyer.TakeHit();

        Assert.True(flyer.isDoomed);
        Assert.False(flyer.isDiving);
        Assert.False(flyer.isBusy);
        // No frame has run since the hit, so these are the starting values of the throw. The head
        // is at z = 0 and the flyer at z = 3, so 10 along +z leads away from the head, with 1.5
        // upward.
        Assert.Equal(0.45f, flyer.knockTimeLeft);
        Assert.Equal(new Vector3(0f, 1.5f, 10f), flyer.knockVelocity);
    }

    /// <summary>
    /// Sideways carries a height part that has to be dropped, Straight is flat already, and
    /// ZeroDirection is purely vertical, so nothing is left of it once flattened.
    /// </summary>
    public enum Push { Sideways, Straight, ZeroDirection }

    [Theory]
    [InlineData(Push.Sideways)]
    [InlineData(Push.Straight)]
    [InlineData(Push.ZeroDirection)]
    public void A_knockback_slides_the_enemy_the_distance_along_the_flat_direction(Push push)
    {
        // Turned to face +x, so "backward" is -x.
        QV_EnemyAI ai = Spawn(BareTemplate(), Vector3.Zero, null, yawDegrees: 90f);
        Step();
        Vector3 direction = push switch { Push.Sideways => new Vector3(0f, 3f, 2f), Push.Straight => new Vector3(1f, 0f, 0f), _ => new Vector3(0f, 5f, 0f) };
        // The height is dropped and the rest brought to length 1 before the distance is applied:
        // (0, 3, 2) becomes (0, 0, 1), then (0, 0, 1.8). (0, 5, 0) flattens to zero, so the
        // enemy's own backward direction takes its place.
        Vector3 expected = push switch { Push.Sideways => new Vector3(0f, 0f, 1.8f), Push.Straight => new Vector3(1.8f, 0f, 0f), _ => new Vector3(-1.8f, 0f, 0f) };
        Quaternion facing = ai.transform.rotation;

        ai.ApplyKnockback(direction, 1.8f);

        Assert.True(ai.isBusy);
        Assert.False(ai.agent!.updateRotation);
        // During the push the agent moves at 2.5 times the base speed with its own turning off, so
        // it slides without facing its destination. Both settings are back by 0.4 s, once the push
        // has ended.
        Assert.Equal(2.5f * ai.baseSpeed, ai.agent.speed);
        Assert.True(Vector3.Distance(expected, ai.agent.destination) < 1e-3f);
        StepSeconds(0.3f);
        // A dot product of 0.9999 between two rotations leaves room for a turn of about 1.6
        // degrees.
        Assert.True(Quaternion.Dot(facing, ai.transform.rotation) > 0.9999f);
        StepSeconds(0.1f);
        Assert.False(ai.isBusy);
        Assert.True(ai.agent.updateRotation);
        Assert.Equal(ai.baseSpeed, ai.agent.speed);
        StepSeconds(3f);
        // It halts at its stopping distance short of the destination, on the line of the push.
        Vector3 moved = ai.transform.position;
        Assert.True(Vector3.Distance(expected, moved) < ai.agent.stoppingDistance + 0.1f);
        // The dot product is the length covered along the push, so sideways drift adds nothing to
        // it.
        Assert.True(Vector3.Dot(moved, Vector3.Normalize(expected)) > 1.8f - ai.agent.stoppingDistance - 0.1f);
    }

    [Fact]
    public void Only_one_knockback_is_taken_per_cooldown()
    {
        QV_EnemyAI ai = Spawn(BareTemplate(), Vector3.Zero, null);
        Step();
        ai.ApplyKnockback(Vector3.UnitX, 1f);
        float first = ai.lastKnockTime;

        // A push keeps the enemy busy for less than 0.4 s, so at 0.45 s the refusal comes from the
        // cooldown and not from a push still running.
        StepSeconds(0.45f);
        ai.ApplyKnockback(Vector3.UnitZ, 1f);
        Assert.Equal(first, ai.lastKnockTime);
        Assert.True(ai.agent!.destination.Z < 0.01f);

        // Now 0.55 s after the first push, so the cooldown lies between 0.45 and 0.55 s, and the
        // refused push in between did not restart it.
        StepSeconds(0.1f);
        ai.ApplyKnockback(Vector3.UnitZ, 1f);
        Assert.True(ai.lastKnockTime > first + 0.5f);
        Assert.True(ai.agent.destination.Z > 0.9f);
    }

    public enum Unpushable { Flyer, Dying, AgentOff }

    [Theory]
    [InlineData(Unpushable.Flyer)]
    [InlineData(Unpushable.Dying)]
    [InlineData(Unpushable.AgentOff)]
    public void Some_enemies_ignore_knockbacks(Unpushable why)
    {
        QV_EnemyAI ai = Spawn(BareTemplate(flying: why == Unpushable.Flyer), Vector3.Zero, null);
        if (why == Unpushable.Dying)
            ai.isDying = true;
        if (why == Unpushable.AgentOff)
            ai.agent!.enabled = false;

        ai.ApplyKnockback(Vector3.UnitX, 1f);

        // The field still holds its value from before any push: a refused push must not start the
        // cooldown.
        Assert.Equal(-999f, ai.lastKnockTime);
        Assert.False(ai.isBusy);
    }

    [Fact]
    public void A_knock_clip_replaces_the_hit_slot()
    {
        var knock = new AnimationClip("Shove", 0.4f);
        QV_EnemyAI ai = Spawn(BareTemplate(setup: a => a.knockClips.Add(knock)), Vector3.Zero, null);
        Step();
        ai.ApplyKnockback(Vector3.UnitX, 1f);
        Assert.Same(knock, ai.overrideController!["Dummy_Hit"]);
    }

    [Fact]
    public void Death_runs_once_and_hits_after_it_do_nothing()
    {
        QV_WaveDirector director = Spawn<QV_WaveDirector>("Waves");
        QV_EnemyAI ai = Spawn(BareTemplate(setup: a => a.dieClips.Add(new AnimationClip("Fall", 1f))), Vector3.Zero, Head(0f, 3f));
        director.activeGround.Add(ai.gameObject);
        Step();

        ai.gameObject.SendMessage("DieAnim");
        Assert.True(ai.isDying);
        Assert.True(ai.GetComponent<QV_Character>()!.isDead);
        Assert.Empty(director.activeGround);
        director.activeGround.Add(ai.gameObject);

        StepSeconds(1f);
        ai.DieAnim();
        ai.gameObject.SendMessage("TakeHit");
        ai.TryTakeHit();
        Assert.False(ai.isBusy);
        // A second run would have unregistered the enemy again and restarted the 3 s removal.
        Assert.Single(director.activeGround);
        // This is 3.05 s after the first death. A removal restarted by the calls at 1 s would keep
        // the enemy alive until about 4 s.
        StepSeconds(2.05f);
        Assert.False(ai.IsAlive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ground_fighter_dies_in_place_with_a_die_clip_or_topples_without_one(bool withClip)
    {
        var floor = new GameObject("Floor") { tag = "Ground" };
        BoxCollider box = floor.AddComponent<BoxCollider>();
        // The box is 0.2 thick and centred 0.1 below zero, which puts its upper face at y = 0,
        // where the enemy stands.
        box.size = new Vector3(30f, 0.2f, 30f);
        box.center = new Vector3(0f, -0.1f, 0f);
        GameObject blast = GameObject.CreateTemplate("Blast");
        var fall = new AnimationClip("Fall", 1f);
        QV_EnemyAI ai = Spawn(BareTemplate(setup: a =>
        {
            a.explosionPrefab = blast;
            if (withClip)
                a.dieClips.Add(fall);
        }), Vector3.Zero, Head(0f, 3f));
        Step();
        QV_Character character = ai.GetComponent<QV_Character>()!;

        // Killed through the character's damage and not by calling DieAnim, so the way from lethal
        // damage to the enemy's death is covered too.
        character.TakeDamage(1e6f, Vector3.Zero, false);

        Assert.True(ai.isDying);
        Rigidbody body = ai.GetComponent<Rigidbody>()!;
        if (withClip)
        {
            Assert.Same(fall, ai.overrideController!["Dummy_Die"]);
            Assert.False(ai.bodyCollider!.enabled);
            // Limbs and zones copy the state of the body collider during a frame, so they need
            // this step to go off after it.
            Step();
            Assert.All(ai.hitColliders, c => Assert.False(c.enabled));
            Assert.True(body.isKinematic);
            Assert.True(ai.animator!.enabled);
        }
        else
        {
            // Without a clip physics does the falling: the animator must stop posing the model,
            // and the collider must be solid or the body would drop through the floor.
            Assert.False(ai.animator!.enabled);
            Assert.False(ai.bodyCollider!.isTrigger);
            Assert.False(body.isKinematic);
            Assert.True(body.useGravity);
            // Leaves time to settle before the removal at about 3 s. An up.Y below 0.5 means a
            // lean of more than 60 degrees.
            StepSeconds(2.5f);
            // Knocked over backward: its up axis now leans toward its back, and it came to rest on the floor.
            Assert.True(ai.transform.up.Y < 0.5f);
            Assert.True(ai.transform.position.Z < -0.2f);
            Assert.InRange(ai.transform.position.Y, -0.6f, 0.6f);
        }

        // Brings both cases to 3.05 s after the death: the clip case has used one frame so far,
        // the other 2.5 s.
        StepSeconds(3.05f - (withClip ? Frame : 2.5f));
        Assert.False(ai.IsAlive);
        Assert.NotNull(GameObject.Find("Blast(Clone)"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_flyer_waits_for_its_die_phrase_unless_it_destroyed_itself(bool selfDestructed, bool waits)
    {
        QV_WaveDirector director = Spawn<QV_WaveDirector>("Waves");
        GameObject blast = GameObject.CreateTemplate("Blast");
        var phrase = AudioClipFor("Scream");
        QV_EnemyAI flyer = Spawn(BareTemplate(flying: true, setup: a => { a.explosionPrefab = blast; a.diePhrases.Add(phrase); }),
            new Vector3(0f, 4f, 0f), Head(0f, 5f));
        director.activeAir.Add(flyer.gameObject);
        Step();
        played.Clear();
        flyer.selfDestructed = selfDestructed;

        flyer.DieAnim();

        Assert.False(flyer.bodyCollider!.enabled);
        Assert.Empty(director.activeAir);
        Assert.Equal(waits, played.Exists(p => p.clip == phrase));
        // With a phrase to speak the flyer stays for 1.45 to 1.55 s. After destroying itself it is
        // gone within the DieAnim call, before any frame runs.
        Assert.Equal(waits, flyer.IsAlive);
        if (waits)
        {
            StepSeconds(1.45f);
            Assert.True(flyer.IsAlive);
            StepSeconds(0.1f);
            Assert.False(flyer.IsAlive);
        }
        Assert.NotNull(GameObject.Find("Blast(Clone)"));
    }

    // The stun, the push and a ground fighter's lying body count game seconds: ten real seconds each in slow motion, none while paused.
    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    [InlineData(0f)]
    public void Stun_push_and_body_removal_run_on_the_game_clock(float timeScale)
    {
        QV_EnemyAI stunned = Spawn(BareTemplate(), Vector3.Zero, null);
        QV_EnemyAI pushed = Spawn(BareTemplate(), new Vector3(4f, 0f, 0f), null);
        QV_EnemyAI dead = Spawn(BareTemplate(), new Vector3(-4f, 0f, 0f), null);
        Step();
        SeedDraws(above: false);
        Time.timeScale = timeScale;
        // Real seconds per game second: 1 at full speed, 10 at a scale of 0.1. A paused clock has
        // no such ratio, so 100 is used and 310 real seconds pass in which nothing may end.
        float stretch = timeScale > 0f ? 1f / timeScale : 100f;

        stunned.TakeHit();
        pushed.ApplyKnockback(Vector3.UnitX, 1f);
        dead.DieAnim();
        // In game time the checks fall at 0.3, 0.4, 1.1, 1.3 and 3.1 s. The push ends between the
        // first two, the stun between the next two, and the body is gone by the last.
        StepSeconds(0.3f * stretch);
        Assert.True(pushed.isBusy);
        StepSeconds(0.1f * stretch);
        Assert.Equal(timeScale == 0f, pushed.isBusy);
        StepSeconds(0.7f * stretch);
        Assert.True(stunned.isBusy);
        StepSeconds(0.2f * stretch);
        Assert.Equal(timeScale == 0f, stunned.isBusy);
        StepSeconds(1.8f * stretch);
        Assert.Equal(timeScale == 0f, dead.IsAlive);
    }

    [Fact]
    public void Hits_and_pushes_one_after_another_allocate_nothing()
    {
        QV_EnemyAI ai = Spawn(BareTemplate(), Vector3.Zero, null);
        Step();
        SeedDraws(above: false, draws: 20);
        // One hit and one push beforehand keep first-use allocations out of the measured span.
        ai.TakeHit();
        ai.ApplyKnockback(Vector3.UnitX, 1f);
        StepSeconds(1.5f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            ai.TakeHit();
            StepSeconds(0.3f);
            // Clears the push cooldown. The push arrives 0.3 s into the stun, so taking over from
            // a running reaction is measured as well.
            ai.lastKnockTime = -100f;
            ai.ApplyKnockback(i % 2 == 0 ? Vector3.UnitX : -Vector3.UnitX, 1f);
            Assert.True(ai.isBusy);
            StepSeconds(1.3f);
            Assert.False(ai.isBusy);
        }
        // Whatever this thread allocated between the two readings counts, including the stepping
        // and the asserts in the loop, so an allocating helper would fail the test too.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    static QvArena.Engine.Audio.AudioClip AudioClipFor(string name) => QvArena.Engine.Audio.AudioClip.Tone(name, 300f, 0.2f);
}

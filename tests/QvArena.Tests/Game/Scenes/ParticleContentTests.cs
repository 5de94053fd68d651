/*
 * Checks the particle systems that come with an enemy bolt: the burst on contact, the trail and
 * the sparks. Each test builds the bolt template, launches a copy and steps time, then looks for
 * particle systems in the world or under the shot. Contact is reported to the projectile by a
 * direct call, so the burst tests need no real collision.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Particles;
using QvArena.Engine.Physics;
using QvArena.Game;
using QvArena.Game.Scenes;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

/// <summary>The particle content of the projectiles and effects, as the templates build it.</summary>
public class ParticleContentTests : EngineTest
{
    /// <summary>
    /// A collider tagged Ground to hand to TriggerContact; its place in the world plays no part in
    /// the contact.
    /// </summary>
    static Collider Ground()
    {
        var ground = new GameObject("Floor") { tag = "Ground" };
        BoxCollider box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(10f, 0.1f, 10f);
        return box;
    }

    /// <summary>
    /// Instantiate adds "(Clone)" to the name, so this counts spawned copies and leaves the
    /// template out.
    /// </summary>
    static int LiveCopies(string name) => EngineObject.FindObjectsOfType<ParticleSystem>().Count(p => p.gameObject.name == name + "(Clone)");

    [Fact]
    public void AProjectileEndingOnAContactLeavesABurstThatRemovesItselfOnceSpent()
    {
        GameObject bolt = ProjectileTemplates.CreateEnemyBolt("Bolt");
        QV_UniversalProjectile shot = EngineObject.Instantiate(bolt, new Vector3(1f, 1f, 2f), Quaternion.Identity).GetComponent<QV_UniversalProjectile>()!;
        shot.Launch();
        Step();

        shot.TriggerContact(Ground());
        Step();

        ParticleSystem burst = EngineObject.FindObjectsOfType<ParticleSystem>().Single(p => p.gameObject.name == "BoltBurst(Clone)");
        // The test gives the shot no velocity, so the burst has to appear exactly where the shot
        // was placed.
        Assert.Equal(new Vector3(1f, 1f, 2f), burst.transform.position);
        Assert.True(burst.particleCount > 10);
        // The burst has to remove itself within this second; nothing in the test destroys it.
        StepSeconds(1f);
        Assert.Equal(0, LiveCopies("BoltBurst"));
    }

    [Fact]
    public void AProjectileThatRunsOutItsFlightLeavesNoBurst()
    {
        GameObject bolt = ProjectileTemplates.CreateEnemyBolt("Bolt");
        QV_UniversalProjectile shot = EngineObject.Instantiate(bolt).GetComponent<QV_UniversalProjectile>()!;
        shot.Launch();

        // Long enough for the flight to run out. The shot must be gone by then, having touched
        // nothing.
        StepSeconds(3.2f);

        Assert.False(EngineObject.Exists(shot));
        Assert.Equal(0, LiveCopies("BoltBurst"));
    }

    [Fact]
    public void AFlyingProjectileLaysItsTrailInTheWorldAndKeepsItsSparksAround()
    {
        GameObject bolt = ProjectileTemplates.CreateEnemyBolt("Bolt");
        GameObject shot = EngineObject.Instantiate(bolt);
        shot.GetComponent<QV_UniversalProjectile>()!.Launch();
        Rigidbody body = shot.GetComponent<Rigidbody>()!;
        // A kinematic body is not moved by its velocity, so this is switched off before the speed
        // is set.
        body.isKinematic = false;
        body.velocity = new Vector3(0f, 0f, 12f);

        StepSeconds(1.5f);

        ParticleSystem trail = shot.transform.Find("Trail")!.GetComponent<ParticleSystem>()!;
        ParticleSystem sparks = shot.transform.Find("Sparks")!.GetComponent<ParticleSystem>()!;
        Assert.True(sparks.isPlaying, "a bolt's sparks keep going through its flight");
        Assert.True(trail.particleCount > 20);
        // The greatest distance along Z from the shot back to a trail particle. A trail that moved
        // with the shot would keep this near zero.
        float behind = 0f;
        for (int i = 0; i < trail.particleCount; i++)
        {
            trail.GetParticle(i, out Vector3 at, out _, out _);
            behind = MathF.Max(behind, shot.transform.position.Z - at.Z);
        }
        // At 12 units a second, a particle left in place is 3 units behind after 0.25 s, so the
        // range stands for ages of about 0.17 to 0.5 s.
        Assert.InRange(behind, 2f, 6f);
    }
}

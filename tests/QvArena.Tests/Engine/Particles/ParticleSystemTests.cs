/*
 * Drives ParticleSystem components step by step and checks emission, motion, life cycle and
 * per-frame allocations. Most tests take a silent system from the System helper, switch on the one
 * feature they need, advance the engine with Step or StepSeconds, and then read particleCount or
 * GetParticle. Emission from rates and bursts happens during steps, so counts are checked after
 * stepping, whereas Emit adds particles directly. Time scale is shared static state, which Dispose
 * puts back after each test.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Particles;
using QvArena.Engine.Physics;
using QvArena.Engine.Rendering;
using QvArena.Engine.Timing;
using QvArena.Tests.Engine.Maths;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.Particles;

public class ParticleSystemTests : EngineTest
{
    // A quiet system that emits only what a case asks of it: no rate, long-lived, still particles from a point.
    static ParticleSystem System(string name = "Fx", Transform? parent = null, bool playOnAwake = false)
    {
        // With playOnAwake true the system is left playing, but these settings replace the
        // defaults before the first step. The 100 second lifetime and duration outlast the time
        // the tests step, so particles expire or a cycle repeats only where a test shortens them.
        var go = new GameObject(name, parent);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = playOnAwake;
        ps.rateOverTime = 0f;
        ps.startLifetime = 100f;
        ps.startSpeed = 0f;
        ps.shapeRadius = 0f;
        ps.duration = 100f;
        // Adding the component has already played it, with the defaults.
        if (!playOnAwake)
            ps.Stop();
        return ps;
    }

    public override void Dispose()
    {
        // The time scale is static and would otherwise slow or freeze the tests that run
        // afterwards.
        Time.timeScale = 1f;
        base.Dispose();
    }

    /// <summary>
    /// The expected count is rate × real seconds × time scale: 10 × 2 × 0.1 gives 2, and a scale of
    /// 0 emits nothing.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 1f, 10)]
    [InlineData(30f, 0.5f, 1f, 15)]
    [InlineData(10f, 2f, 0.1f, 2)]
    [InlineData(10f, 2f, 0f, 0)]
    public void RateOverTimeEmitsOnScaledTime(float rate, float realSeconds, float timeScale, int expected)
    {
        ParticleSystem ps = System();
        ps.rateOverTime = rate;
        Time.timeScale = timeScale;
        ps.Play();

        StepSeconds(realSeconds);

        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void BurstsFireOncePerCycleWithTheirRepeatsAndALoopFiresThemAgain()
    {
        ParticleSystem ps = System();
        ps.duration = 1f;
        // The second burst fires at 0.5 and again at 0.6. The count is therefore 5 at 0.3 s, 8 at
        // 0.55 s and 11 at 0.7 s; at 1.05 s the next one-second cycle has fired the first burst
        // again, giving 16.
        ps.bursts = [new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 3, cycles: 2, repeatInterval: 0.1f)];
        ps.Play();

        StepSeconds(0.3f);
        Assert.Equal(5, ps.particleCount);
        StepSeconds(0.25f);
        Assert.Equal(8, ps.particleCount);
        StepSeconds(0.15f);
        Assert.Equal(11, ps.particleCount);
        StepSeconds(0.35f);
        Assert.Equal(16, ps.particleCount);
    }

    [Fact]
    public void AOneShotSystemEmitsOnceAndPlaysUntilItsLastParticleExpires()
    {
        ParticleSystem ps = System();
        ps.looping = false;
        ps.duration = 0.2f;
        ps.startLifetime = 0.5f;
        ps.bursts = [new ParticleBurst(0f, 4)];
        ps.Play();

        // At 0.45 s the 0.2 s emission window has closed but the particles live until 0.5 s. So
        // isEmitting is already false while isPlaying stays true until they are gone.
        StepSeconds(0.45f);
        Assert.Equal(4, ps.particleCount);
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);

        StepSeconds(0.1f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void ParticlesWithRandomLifetimesExpireWithinTheirRange()
    {
        ParticleSystem ps = System();
        // The checks fall at 0.15 s, before the shortest life ends, at 0.4 s, in the middle of the
        // range, and at 0.65 s, after the longest.
        ps.startLifetime = new ParticleRange(0.2f, 0.6f);
        ps.bursts = [new ParticleBurst(0f, 50)];
        ps.Play();

        StepSeconds(0.15f);
        Assert.Equal(50, ps.particleCount);
        StepSeconds(0.25f);
        Assert.InRange(ps.particleCount, 1, 49);
        StepSeconds(0.25f);
        Assert.Equal(0, ps.particleCount);
    }

    [Theory]
    [InlineData(1f, false, 2f)]
    [InlineData(0.1f, false, 0.2f)]
    [InlineData(0f, false, 0f)]
    [InlineData(0f, true, 2f)]
    public void ParticlesMoveOnTheirSystemsClock(float timeScale, bool unscaled, float expectedDistance)
    {
        ParticleSystem ps = System();
        ps.startSpeed = 2f;
        ps.shapeAngle = 0f;
        ps.useUnscaledTime = unscaled;
        // Emit works on a stopped system, and its particles still move when time is stepped.
        ps.Emit(1);
        ps.GetParticle(0, out Vector3 start, out _, out _);
        Time.timeScale = timeScale;

        StepSeconds(1f);

        ps.GetParticle(0, out Vector3 end, out _, out _);
        // With no cone angle the particle flies along +z at 2 m/s, so a time scale of 0.1 gives
        // 0.2 m in one real second. Unscaled time covers the full 2 m even at scale 0.
        MathAssert.Close(new Vector3(0f, 0f, expectedDistance), end - start, 0.02f);
    }

    [Fact]
    public void ParticlesEmittedByASystemThatNeverPlayedSpreadOverItsShape()
    {
        var go = new GameObject("Quiet");
        // The object is inactive while the component is added, so playOnAwake is turned off before
        // the system could start. The System helper would not do here, because its systems have
        // already played once.
        go.SetActive(false);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.shape = ParticleSystemShape.Sphere;
        ps.startSpeed = 1f;
        go.SetActive(true);

        ps.Emit(20);
        StepSeconds(0.5f);

        var seen = new HashSet<Vector3>();
        for (int i = 0; i < ps.particleCount; i++)
        {
            ps.GetParticle(i, out Vector3 at, out _, out _);
            seen.Add(at);
        }
        Assert.False(ps.isPlaying);
        // Twenty distinct positions show that the directions differ; particles sharing one
        // direction would collapse into fewer entries.
        Assert.Equal(20, seen.Count);
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.Local)]
    [InlineData(ParticleSystemSimulationSpace.World)]
    public void LocalParticlesFollowTheSystemAndWorldParticlesStayBehind(ParticleSystemSimulationSpace space)
    {
        ParticleSystem ps = System();
        ps.simulationSpace = space;
        // If scale counted, the local particle would end at x = 8 instead of 6.
        ps.transform.localScale = new Vector3(3f, 3f, 3f);
        ps.transform.position = new Vector3(0f, 0f, 1f);
        ps.startSpeed = 1f;
        ps.shapeAngle = 0f;
        ps.Emit(1);

        // Moving and turning after the emission is what separates the two spaces; before it, both
        // would give the same place.
        ps.transform.SetPositionAndRotation(new Vector3(5f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        StepSeconds(1f);

        ps.GetParticle(0, out Vector3 at, out _, out _);
        // Local: one metre along the system's turned forward (+x), its scale ignored; world: one metre along the old forward.
        Vector3 expected = space == ParticleSystemSimulationSpace.Local ? new Vector3(6f, 0f, 0f) : new Vector3(0f, 0f, 2f);
        MathAssert.Close(expected, at, 0.02f);
    }

    [Fact]
    public void SizeAndColourChangeOverLifeAndGravityPulls()
    {
        ParticleSystem ps = System();
        ps.startLifetime = 2f;
        ps.startSize = 0.4f;
        ps.startColor = new Color(1f, 0.5f, 0f, 1f);
        ps.sizeOverLifetimeEnd = 0f;
        ps.colorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        ps.gravityModifier = 1f;
        PhysicsWorld.gravity = new Vector3(0f, -10f, 0f);
        ps.Emit(1);

        StepSeconds(1f);

        ps.GetParticle(0, out Vector3 at, out float size, out Color color);
        // After 1 of 2 seconds the size has gone halfway from 0.4 to 0, and alpha halfway from 1
        // to 0.
        Assert.Equal(0.2f, size, 0.01f);
        Assert.Equal(0.5f, color.a, 0.01f);
        // The end colour multiplies the start colour: green stays 0.5 × 1 = 0.5, where a blend
        // towards the end colour would give 0.75.
        Assert.Equal(0.5f, color.g, 0.01f);
        // Free fall at 10 m/s² covers 5 m in a second; the looser bound allows for the error of
        // stepping.
        Assert.True(at.Y < -4f, "gravity pulls the particle down");
    }

    [Fact]
    public void RateOverDistanceLaysATrailAlongThePathMoved()
    {
        ParticleSystem ps = System();
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.rateOverDistance = 10f;
        ps.Play();
        // Runs one step at the starting point, before the move that is to be measured.
        Step();

        ps.transform.position = new Vector3(0f, 0f, 1f);
        Step();

        // One metre at 10 per metre gives 10 particles, spaced 0.1 m apart from z = 0.1 to z = 1,
        // although the move took a single step. World space and zero speed keep them where they
        // were laid.
        Assert.Equal(10, ps.particleCount);
        float minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < ps.particleCount; i++)
        {
            ps.GetParticle(i, out Vector3 at, out _, out _);
            minZ = MathF.Min(minZ, at.Z);
            maxZ = MathF.Max(maxZ, at.Z);
        }
        Assert.Equal(0.1f, minZ, 0.01f);
        Assert.Equal(1f, maxZ, 0.01f);
    }

    [Fact]
    public void PlayStopAndClearReachChildSystemsInactiveOnesIncluded()
    {
        ParticleSystem root = System("Root");
        ParticleSystem child = System("Child", root.transform);
        ParticleSystem hidden = System("Hidden", child.transform);
        hidden.gameObject.SetActive(false);
        foreach (ParticleSystem ps in new[] { root, child })
            ps.bursts = [new ParticleBurst(0f, 2)];

        // Passing false limits the call to this system; the call without arguments below also
        // reaches the children.
        root.Play(false);
        Assert.True(root.isPlaying);
        Assert.False(child.isPlaying);

        root.Play();
        Assert.True(child.isPlaying);
        // Nothing plays on an inactive object, with or without its parent.
        Assert.False(hidden.isPlaying);
        // Play alone emits nothing; the burst at time 0 comes out during this step.
        Step();
        Assert.Equal(2, child.particleCount);

        root.Stop();
        Assert.False(root.isPlaying);
        Assert.False(child.isPlaying);
        // A plain Stop ends the emission but leaves living particles in place, which is why Clear
        // is tested separately.
        Assert.Equal(2, child.particleCount);

        root.Clear();
        Assert.Equal(0, root.particleCount);
        Assert.Equal(0, child.particleCount);

        root.Play();
        Step();
        // This mode also removes the particles that a plain Stop would leave, again down through
        // the children.
        root.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, child.particleCount);
    }

    [Fact]
    public void PlayOnAwakeRestartsAfterReactivationWithNothingLeftOver()
    {
        ParticleSystem ps = System(playOnAwake: true);
        // The system is already playing, but no step has run yet, so the full half second counts
        // at this rate: 20 × 0.5 = 10.
        ps.rateOverTime = 20f;
        Assert.True(ps.isPlaying);
        StepSeconds(0.5f);
        Assert.Equal(10, ps.particleCount);

        // Deactivation both stops the system and drops its particles, so the restart below begins
        // at time 0 with nothing left.
        ps.gameObject.SetActive(false);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);

        ps.gameObject.SetActive(true);
        Assert.True(ps.isPlaying);
        Assert.Equal(0f, ps.time);
    }

    [Fact]
    public void AKeptCopyComesBackPlayingAfreshWithoutItsOldParticles()
    {
        GameObject template = GameObject.CreateTemplate("Spark");
        template.recycleCopies = true;
        ParticleSystem t = template.AddComponent<ParticleSystem>();
        t.rateOverTime = 0f;
        t.startLifetime = 100f;
        t.bursts = [new ParticleBurst(0f, 3)];

        ParticleSystem first = EngineObject.Instantiate(t);
        StepSeconds(0.2f);
        Assert.Equal(3, first.particleCount);
        // With recycleCopies set, the destroyed copy is kept for a later Instantiate.
        EngineObject.Destroy(first.gameObject);
        // Kept copies wait a while before they are handed out again.
        StepSeconds(3.1f);

        ParticleSystem again = EngineObject.Instantiate(t);
        // The same instance must come back, or the checks after it would only describe a new copy.
        Assert.Same(first, again);
        Assert.True(again.isPlaying);
        // The old particles are gone, and the new burst waits for the next step.
        Assert.Equal(0, again.particleCount);
        StepSeconds(0.2f);
        Assert.Equal(3, again.particleCount);
    }

    [Fact]
    public void APlayingSystemAllocatesNothingPerFrame()
    {
        ParticleSystem local = System(playOnAwake: true);
        local.rateOverTime = 200f;
        local.startLifetime = new ParticleRange(0.1f, 0.4f);
        local.startSpeed = new ParticleRange(1f, 3f);
        local.shape = ParticleSystemShape.Sphere;
        local.bursts = [new ParticleBurst(0.05f, 20, 3, 0.05f)];
        local.duration = 0.5f;
        local.gravityModifier = 0.5f;
        // As a child of the other system, the trail is started by its Play and moves with its
        // transform.
        ParticleSystem trail = System("Trail", local.transform);
        trail.simulationSpace = ParticleSystemSimulationSpace.World;
        trail.rateOverDistance = 40f;
        trail.startLifetime = 0.3f;
        local.Play();
        // A warm-up second lets first-use allocations happen before the measurement starts.
        StepSeconds(1f);

        // This counter covers the current thread only, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // The trail emits by distance, so the parent has to keep moving for it to do any work.
            local.transform.position = new Vector3(MathF.Sin(i * 0.1f), 1f, i * 0.05f);
            Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards the measurement: zero bytes would prove little if either system had no particles.
        Assert.True(trail.particleCount > 0 && local.particleCount > 0);
        Assert.Equal(0, allocated);
    }
    [Fact]
    public void SystemsMadeAheadOfPlayCanBeSwitchedOnInPlayWithoutAllocating()
    {
        var made = new List<ParticleSystem>();
        for (int i = 0; i < 40; i++)
        {
            ParticleSystem ps = System("Kept" + i);
            ps.bursts = [new ParticleBurst(0f, 3)];
            // Emits once while the system is being made, before the measured part, and then
            // switches the object off until play.
            ps.Emit(1);
            ps.gameObject.SetActive(false);
            made.Add(ps);
        }
        Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        // A foreach over a List uses a struct enumerator, so the loop itself adds nothing to the
        // count.
        foreach (ParticleSystem ps in made)
        {
            ps.gameObject.SetActive(true);
            ps.Play();
            Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The count of 40 shows that each system switched on is registered, and that no others
        // are.
        Assert.Equal(40, ParticleSystem.All.Count);
        Assert.Equal(0, allocated);
    }
}

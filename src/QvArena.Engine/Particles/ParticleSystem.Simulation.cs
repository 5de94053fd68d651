using System.Numerics;
using QvArena.Engine.Maths;
using QvArena.Engine.Physics;
using QvArena.Engine.Timing;

namespace QvArena.Engine.Particles;

public sealed partial class ParticleSystem
{
    // Float sums of per-frame shares fall a hair short of whole numbers; this keeps 90 frames of 10/90 at 10.
    const float DebtEpsilon = 1e-4f;

    static uint seedSequence;

    /// <summary>One frame of simulation on the system's clock: ageing and motion, then this frame's emission.</summary>
    internal void Simulate()
    {
        if (pool is null || (!playing && count == 0))
            return;
        float dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (dt <= 0f)
            return;

        Age(dt);

        Vector3 position = transform.position;
        if (emitting)
            EmitForFrame(dt, position);
        lastPosition = position;
        hasLastPosition = true;

        // A system that ran out its only cycle plays until its last particle is gone.
        if (playing && !emitting && count == 0)
            playing = false;
    }

    void Age(float dt)
    {
        Vector3 pull = PhysicsWorld.gravity * gravityModifier * dt;
        if (simulationSpace == ParticleSystemSimulationSpace.Local && pull != Vector3.Zero)
            pull = Vector3.Transform(pull, Quaternion.Inverse(transform.rotation));
        float keep = MathF.Max(0f, 1f - drag * dt);
        Particle[] particles = pool!;
        for (int i = 0; i < count;)
        {
            ref Particle p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // Order does not matter (drawing sorts), so the last one fills the gap.
                particles[i] = particles[--count];
                continue;
            }
            p.velocity = (p.velocity + pull) * keep;
            p.position += p.velocity * dt;
            i++;
        }
    }

    void EmitForFrame(float dt, Vector3 position)
    {
        float start = cycleTime;
        float end = start + dt;
        float moved = hasLastPosition ? Vector3.Distance(lastPosition, position) : 0f;
        emitDebt += rateOverTime * dt + rateOverDistance * moved;
        int due = (int)(emitDebt + DebtEpsilon);
        emitDebt = MathF.Max(0f, emitDebt - due);

        Quaternion rotation = transform.rotation;
        Vector3 from = hasLastPosition ? lastPosition : position;
        for (int k = 0; k < due; k++)
            Spawn(Vector3.LerpUnclamped(from, position, (k + 1f) / due), rotation);

        float cycle = MathF.Max(duration, 0.0001f);
        if (end < cycle)
        {
            FireBursts(start, end, position, rotation);
            cycleTime = end;
            return;
        }
        FireBursts(start, cycle, position, rotation);
        if (!looping)
        {
            emitting = false;
            cycleTime = cycle;
            return;
        }
        // A long frame may span several short cycles; each fires its bursts.
        end -= cycle;
        while (end >= cycle)
        {
            FireBursts(0f, cycle, position, rotation);
            end -= cycle;
        }
        FireBursts(0f, end, position, rotation);
        cycleTime = end;
    }

    // Bursts fire once each in the half-open window, so windows that meet never fire one twice.
    void FireBursts(float from, float to, Vector3 position, Quaternion rotation)
    {
        ParticleBurst[] list = bursts;
        if (list is null)
            return;
        for (int b = 0; b < list.Length; b++)
        {
            ParticleBurst burst = list[b];
            int cycles = Math.Max(1, burst.cycles);
            for (int c = 0; c < cycles; c++)
            {
                float at = burst.time + c * burst.repeatInterval;
                if (at >= from && at < to)
                {
                    for (int n = 0; n < burst.count; n++)
                        Spawn(position, rotation);
                }
            }
        }
    }

    void Spawn(Vector3 systemPosition, Quaternion rotation)
    {
        if (count >= pool!.Length)
            return;
        ShapePoint(out Vector3 offset, out Vector3 direction);
        ref Particle p = ref pool[count++];
        float speed = startSpeed.Pick(NextUnit());
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            p.position = systemPosition + Vector3.Transform(offset, rotation);
            p.velocity = Vector3.Transform(direction, rotation) * speed;
        }
        else
        {
            p.position = offset;
            p.velocity = direction * speed;
        }
        p.age = 0f;
        p.lifetime = startLifetime.Pick(NextUnit());
        p.size = startSize.Pick(NextUnit());
        p.color = startColor;
    }

    void ShapePoint(out Vector3 offset, out Vector3 direction)
    {
        if (shape == ParticleSystemShape.Sphere)
        {
            direction = UnitVector();
            // The cube root spreads the points evenly through the ball instead of crowding its centre.
            offset = direction * (shapeRadius * MathF.Cbrt(NextUnit()));
            return;
        }
        float angle = NextUnit() * MathF.Tau;
        float r = shapeRadius * MathF.Sqrt(NextUnit());
        var rim = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
        offset = rim * r;
        float spread = Math.Clamp(shapeAngle, 0f, 90f) * (MathF.PI / 180f);
        // Particles from the rim lean out by the whole angle, those from the centre go straight on.
        float lean = shapeRadius > 0f ? spread * (r / shapeRadius) : spread * MathF.Sqrt(NextUnit());
        direction = new Vector3(rim.X * MathF.Sin(lean), rim.Y * MathF.Sin(lean), MathF.Cos(lean));
    }

    Vector3 UnitVector()
    {
        float z = NextUnit() * 2f - 1f;
        float a = NextUnit() * MathF.Tau;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    // xorshift32: small, fast and never reaches 0 from a non-zero state.
    float NextUnit()
    {
        uint x = randomState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        randomState = x;
        return (x >> 8) * (1f / 16777215f);
    }

    static uint NextSeed(uint requested)
    {
        if (requested != 0)
            return requested;
        seedSequence++;
        // A multiplicative hash spreads consecutive numbers over the whole state space.
        uint s = seedSequence * 2654435761u;
        return s == 0 ? 1u : s;
    }
}

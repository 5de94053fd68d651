using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Rendering;

namespace QvArena.Engine.Particles;

/// <summary>Emits, moves and ages small camera-facing sprites: over time, over distance moved and in bursts, each with a lifetime, a start speed, and a size and colour that change over its life.</summary>
/// <remarks>
/// A system runs in cycles of <see cref="duration"/> seconds while it plays; a looping one starts the next cycle at
/// once, another stops emitting and stays playing until its last particle is gone. Simulation runs once per frame,
/// just before drawing, on scaled time unless <see cref="useUnscaledTime"/> is set, so a time scale of 0 freezes it.
/// The particles live in a pool made when the system first plays (or when a kept copy is built ahead of play), so
/// a playing system allocates nothing per frame. Its own random source keeps the game's seeded sequence untouched.
/// Deactivating the object stops and clears the system; one with <see cref="playOnAwake"/> plays again whenever it
/// is enabled.
/// </remarks>
public sealed partial class ParticleSystem : Behaviour
{
    static readonly List<ParticleSystem> all = new();

    // Systems in existence, templates included: the registry grows to hold them all when they are made (while a scene
    // loads), so that enabling one in play never grows it. A kept copy has left this count; the room for all of them
    // coming back at once is made when they are prepared (ReserveRoom).
    static int existing;

    /// <summary>Length of one cycle in seconds.</summary>
    public float duration = 5f;
    public bool looping = true;
    public bool playOnAwake = true;
    public ParticleRange startLifetime = 5f;
    public ParticleRange startSpeed = 5f;
    public ParticleRange startSize = 1f;
    public Color startColor = Color.white;

    /// <summary>Particles per second of the clock the system runs on.</summary>
    public float rateOverTime = 10f;

    /// <summary>Particles per metre the system's object moves; born spread along the way it moved, which makes trails.</summary>
    public float rateOverDistance;

    /// <summary>Bursts of each cycle; none when empty.</summary>
    public ParticleBurst[] bursts = [];
    public ParticleSystemShape shape = ParticleSystemShape.Cone;

    /// <summary>Radius of the sphere or of the cone's base disc, in metres.</summary>
    public float shapeRadius = 1f;

    /// <summary>Half-angle of the cone, degrees.</summary>
    public float shapeAngle = 25f;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;

    /// <summary>Share of the physics gravity that pulls the particles.</summary>
    public float gravityModifier;

    /// <summary>Share of its speed a particle loses per second.</summary>
    public float drag;

    /// <summary>Multiplies the start size at birth and at the end of life, linearly in between.</summary>
    public float sizeOverLifetimeStart = 1f;
    public float sizeOverLifetimeEnd = 1f;

    /// <summary>Multiplies the start colour at birth and at the end of life, linearly in between.</summary>
    public Color colorOverLifetimeStart = Color.white;
    public Color colorOverLifetimeEnd = Color.white;
    public ParticleSystemBlend blend = ParticleSystemBlend.Alpha;

    /// <summary>The pool's size: particles beyond it are not emitted.</summary>
    public int maxParticles = 1000;

    /// <summary>Runs on real time, untouched by slow motion and pause.</summary>
    public bool useUnscaledTime;

    /// <summary>Seed of the system's own random source; 0 takes the next of a sequence that a world reset restarts.</summary>
    public uint randomSeed;

    [NonSerialized] Particle[]? pool;
    [NonSerialized] int count;
    [NonSerialized] bool playing;
    [NonSerialized] bool emitting;
    [NonSerialized] float cycleTime;
    [NonSerialized] float emitDebt;
    [NonSerialized] bool hasLastPosition;
    [NonSerialized] Vector3 lastPosition;
    [NonSerialized] uint randomState;

    /// <summary>Every system enabled on an active object, in the order enabled; the drawing backend walks it.</summary>
    public static IReadOnlyList<ParticleSystem> All => all;

    internal static void ReserveRoom(int more) => all.EnsureCapacity(all.Count + more);

    /// <summary>True from a play until a stop, or until a system that does not loop has ended its cycle and its last particle is gone.</summary>
    public bool isPlaying => playing;

    /// <summary>True while the system makes new particles.</summary>
    public bool isEmitting => emitting;

    /// <summary>Live particles.</summary>
    public int particleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    /// <summary>Plays this system, and those in its children when asked; one already playing carries on, and nothing plays on an inactive object.</summary>
    public void Play(bool withChildren = true)
    {
        PlayOne();
        if (withChildren)
            ForEachChildSystem(transform, Op.Play, default);
    }

    /// <summary>Ends emission, and with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> the live particles too.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        StopOne(stopBehavior);
        if (withChildren)
            ForEachChildSystem(transform, Op.Stop, stopBehavior);
    }

    /// <summary>Removes every live particle; a playing system goes on emitting.</summary>
    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren)
            ForEachChildSystem(transform, Op.Clear, default);
    }

    /// <summary>Emits particles at once, whether the system plays or not; nothing on an inactive object.</summary>
    public void Emit(int particles)
    {
        if (!isActiveAndEnabled || particles <= 0)
            return;
        EnsurePool();
        Quaternion rotation = transform.rotation;
        Vector3 position = transform.position;
        for (int i = 0; i < particles; i++)
            Spawn(position, rotation);
    }

    /// <summary>A live particle as drawn now: its world position, size and colour.</summary>
    public void GetParticle(int index, out Vector3 worldPosition, out float size, out Color color)
    {
        ref Particle p = ref pool![index];
        float t = p.lifetime > 0f ? Math.Clamp(p.age / p.lifetime, 0f, 1f) : 1f;
        worldPosition = simulationSpace == ParticleSystemSimulationSpace.World
            ? p.position
            : transform.position + Vector3.Transform(p.position, transform.rotation);
        size = p.size * (sizeOverLifetimeStart + (sizeOverLifetimeEnd - sizeOverLifetimeStart) * t);
        color = p.color * Color.LerpUnclamped(colorOverLifetimeStart, colorOverLifetimeEnd, t);
    }

    protected internal override void OnEnable()
    {
        RenderingSystem.Register(all, this);
        if (playOnAwake)
            PlayOne();
    }

    protected internal override void OnDisable()
    {
        all.Remove(this);
        playing = false;
        emitting = false;
        count = 0;
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        existing++;
        all.EnsureCapacity(existing);
    }

    internal override void OnRemoved()
    {
        base.OnRemoved();
        existing = Math.Max(0, existing - 1);
    }

    internal override void OnPrewarm() => EnsurePool();

    internal override void OnRevived()
    {
        playing = false;
        emitting = false;
        count = 0;
        hasLastPosition = false;
    }

    internal static void ResetRegistry()
    {
        all.Clear();
        existing = 0;
        seedSequence = 0;
    }

    void PlayOne()
    {
        if (!isActiveAndEnabled || playing)
            return;
        EnsurePool();
        playing = true;
        emitting = true;
        cycleTime = 0f;
        emitDebt = 0f;
        hasLastPosition = false;
    }

    void StopOne(ParticleSystemStopBehavior stopBehavior)
    {
        playing = false;
        emitting = false;
        if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear)
            count = 0;
    }

    // Every way to a first particle passes here, so the random source is seeded here too.
    void EnsurePool()
    {
        if (randomState == 0)
            randomState = NextSeed(randomSeed);
        int size = Math.Max(1, maxParticles);
        if (pool is null || pool.Length != size)
        {
            pool = new Particle[size];
            count = 0;
        }
    }

    enum Op { Play, Stop, Clear }

    // Walks the hierarchy below, inactive children included, without building a list.
    static void ForEachChildSystem(Transform parent, Op op, ParticleSystemStopBehavior stopBehavior)
    {
        List<Transform> children = parent.children;
        for (int i = 0; i < children.Count; i++)
        {
            Transform child = children[i];
            if (!child.IsAlive)
                continue;
            List<Component> components = child.gameObject.components;
            for (int k = 0; k < components.Count; k++)
            {
                if (components[k] is not ParticleSystem ps || !ps.IsAlive)
                    continue;
                switch (op)
                {
                    case Op.Play:
                        ps.PlayOne();
                        break;
                    case Op.Stop:
                        ps.StopOne(stopBehavior);
                        break;
                    default:
                        ps.count = 0;
                        break;
                }
            }
            ForEachChildSystem(child, op, stopBehavior);
        }
    }
}

using QvArena.Engine.Rendering;

namespace QvArena.Game.Scenes;

/// <summary>The game's particle looks as content: glows, trails and bursts that the templates put on their objects.</summary>
/// <remarks>Sizes and speeds are absolute: particles ignore the scale of the object they sit on, so a growing orb does not shrink its sparks to nothing.</remarks>
public static class ParticleEffects
{
    /// <summary>Motes that swirl out of an object and fade; a one-shot cycle that the owner replays, or that replays on enable.</summary>
    public static ParticleSystem AddGlow(Transform parent, string name, Color color, float radius, float size)
    {
        ParticleSystem ps = NewSystem(parent, name);
        ps.looping = false;
        ps.duration = 0.8f;
        ps.rateOverTime = 60f;
        ps.shape = ParticleSystemShape.Sphere;
        ps.shapeRadius = radius;
        ps.startSpeed = new ParticleRange(0.2f, 0.7f);
        ps.startLifetime = new ParticleRange(0.3f, 0.6f);
        ps.startSize = new ParticleRange(size * 0.6f, size);
        ps.startColor = color;
        ps.sizeOverLifetimeEnd = 0.2f;
        ps.colorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        // Seen against sky and floor alike: light backgrounds swallow added light.
        ps.blend = ParticleSystemBlend.Alpha;
        ps.maxParticles = 64;
        return ps;
    }

    /// <summary>A trail left in the world behind a moving object, thicker where it moves fast.</summary>
    public static ParticleSystem AddTrail(Transform parent, string name, Color color, float size)
    {
        ParticleSystem ps = NewSystem(parent, name);
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.rateOverTime = 0f;
        ps.rateOverDistance = 14f;
        ps.shape = ParticleSystemShape.Sphere;
        ps.shapeRadius = size * 0.2f;
        ps.startSpeed = new ParticleRange(0f, 0.15f);
        ps.startLifetime = new ParticleRange(0.25f, 0.4f);
        ps.startSize = new ParticleRange(size * 0.7f, size);
        ps.startColor = color;
        ps.sizeOverLifetimeEnd = 0f;
        ps.colorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        ps.blend = ParticleSystemBlend.Alpha;
        // A 3 s flight at 20 m/s and above lays at most this many at once.
        ps.maxParticles = 160;
        return ps;
    }

    /// <summary>One burst of particles thrown out in all directions, slowing down and falling as they fade.</summary>
    public static ParticleSystem AddBurst(Transform parent, string name, Color color, int count, float speed, float size, float life)
        => BurstSettings(NewSystem(parent, name), color, count, speed, size, life);

    /// <summary>A template made of one burst that removes itself when its particles are gone; copies are kept for reuse.</summary>
    public static GameObject CreateBurstTemplate(string name, Color color, int count, float speed, float size, float life)
    {
        GameObject root = GameObject.CreateTemplate(name);
        root.recycleCopies = true;
        BurstSettings(root.AddComponent<ParticleSystem>(), color, count, speed, size, life);
        root.AddComponent<SpentParticleEffect>();
        return root;
    }

    static ParticleSystem BurstSettings(ParticleSystem ps, Color color, int count, float speed, float size, float life)
    {
        ps.looping = false;
        ps.duration = 0.1f;
        ps.rateOverTime = 0f;
        ps.bursts = [new ParticleBurst(0f, count)];
        ps.shape = ParticleSystemShape.Sphere;
        ps.shapeRadius = size;
        ps.startSpeed = new ParticleRange(speed * 0.4f, speed);
        ps.startLifetime = new ParticleRange(life * 0.6f, life);
        ps.startSize = new ParticleRange(size * 0.5f, size);
        ps.startColor = color;
        ps.gravityModifier = 0.4f;
        ps.drag = 2f;
        ps.sizeOverLifetimeEnd = 0.3f;
        ps.colorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        ps.blend = ParticleSystemBlend.Additive;
        ps.maxParticles = count;
        return ps;
    }

    static ParticleSystem NewSystem(Transform parent, string name) => new GameObject(name, parent).AddComponent<ParticleSystem>();
}

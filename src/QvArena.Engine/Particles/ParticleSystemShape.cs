namespace QvArena.Engine.Particles;

/// <summary>Where new particles start and which way they move.</summary>
public enum ParticleSystemShape
{
    /// <summary>Inside a sphere of the shape radius, moving outward from its centre in any direction.</summary>
    Sphere,

    /// <summary>On a disc of the shape radius across the system's forward axis, moving forward within the cone angle.</summary>
    Cone,
}

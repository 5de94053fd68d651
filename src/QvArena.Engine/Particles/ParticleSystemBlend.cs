namespace QvArena.Engine.Particles;

/// <summary>How a particle's colour meets what is behind it.</summary>
public enum ParticleSystemBlend
{
    /// <summary>Covers the background by the particle's alpha.</summary>
    Alpha,

    /// <summary>Adds light to the background: glows, sparks and fire.</summary>
    Additive,
}

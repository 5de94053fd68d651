namespace QvArena.Engine.Particles;

/// <summary>Where live particles are kept: moving with their system, or left behind in the world where they were born.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles follow the system's position and rotation (not its scale).</summary>
    Local,

    /// <summary>Particles stay where they were emitted when the system moves; trails use this.</summary>
    World,
}

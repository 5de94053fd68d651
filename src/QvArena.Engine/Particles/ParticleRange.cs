namespace QvArena.Engine.Particles;

/// <summary>A value picked at random between two bounds for each new particle; equal bounds give a constant.</summary>
public struct ParticleRange
{
    public float min;
    public float max;

    public ParticleRange(float constant)
    {
        min = constant;
        max = constant;
    }

    public ParticleRange(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public static implicit operator ParticleRange(float constant) => new(constant);

    internal readonly float Pick(float unit) => min + (max - min) * unit;
}

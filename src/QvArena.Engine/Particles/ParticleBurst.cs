namespace QvArena.Engine.Particles;

/// <summary>A number of particles emitted at once at a time in the system's cycle, repeated a number of times.</summary>
public struct ParticleBurst
{
    /// <summary>Seconds after the start of each cycle of the system.</summary>
    public float time;

    public int count;

    /// <summary>How many times the burst fires in one cycle; 0 or less counts as once.</summary>
    public int cycles;

    /// <summary>Seconds between the repeats of one burst.</summary>
    public float repeatInterval;

    public ParticleBurst(float time, int count, int cycles = 1, float repeatInterval = 0.01f)
    {
        this.time = time;
        this.count = count;
        this.cycles = cycles;
        this.repeatInterval = repeatInterval;
    }
}

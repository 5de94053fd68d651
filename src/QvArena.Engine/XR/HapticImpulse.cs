namespace QvArena.Engine.XR;

/// <summary>The last haptic impulse a device was sent, and how much of it is left on real time.</summary>
public readonly struct HapticImpulse
{
    public HapticImpulse(uint channel, float amplitude, float duration, float timeLeft)
    {
        this.channel = channel;
        this.amplitude = amplitude;
        this.duration = duration;
        this.timeLeft = timeLeft;
    }

    public uint channel { get; }

    /// <summary>Strength from 0 to 1, as sent.</summary>
    public float amplitude { get; }

    /// <summary>Length in real seconds, as sent.</summary>
    public float duration { get; }

    /// <summary>Real seconds until the impulse ends; 0 once it has.</summary>
    public float timeLeft { get; }

    /// <summary>True while the impulse still plays.</summary>
    public bool isActive => timeLeft > 0f;

    /// <summary>The strength felt right now: the amplitude while the impulse plays, else 0.</summary>
    public float currentAmplitude => timeLeft > 0f ? amplitude : 0f;
}

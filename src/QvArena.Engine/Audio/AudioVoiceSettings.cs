using System.Numerics;

namespace QvArena.Engine.Audio;

/// <summary>What a backend needs to render one playing sound: where it is and how loud, positional and fast it plays.</summary>
public struct AudioVoiceSettings
{
    public Vector3 position;

    /// <summary>The source's volume with mute applied, 0 to 1; the master volume is sent separately.</summary>
    public float volume;

    public float pitch;

    /// <summary>0 is flat (no panning, no fall-off), 1 fully positional.</summary>
    public float spatialBlend;

    public bool loop;

    public float minDistance;

    public float maxDistance;

    public AudioRolloffMode rolloffMode;

    /// <summary>The gain a positional sound gets at a distance, before blending with the flat gain of 1.</summary>
    public readonly float DistanceGain(float distance)
    {
        float min = MathF.Max(minDistance, 0.0001f);
        float max = MathF.Max(maxDistance, min);
        if (distance <= min)
            return 1f;
        if (distance >= max)
            return rolloffMode == AudioRolloffMode.Linear ? 0f : min / max;
        return rolloffMode == AudioRolloffMode.Linear ? 1f - (distance - min) / (max - min) : min / distance;
    }
}

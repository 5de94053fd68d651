namespace QvArena.Engine.Audio;

/// <summary>A sound: a name, a length and (optionally) samples in -1..1 at a sample rate, interleaved when there are several channels.</summary>
public sealed class AudioClip
{
    // Every generated tone starts with this fade-in, so its first sample does not click.
    const float ToneAttackSeconds = 0.005f;

    float[]? data;

    public AudioClip(string name, float length, float[]? samples = null, int frequency = 44100)
        : this(name, length, samples, frequency, 1)
    {
    }

    AudioClip(string name, float length, float[]? samples, int frequency, int channels)
    {
        this.name = name;
        this.length = length;
        data = samples;
        this.frequency = Math.Max(1, frequency);
        this.channels = Math.Max(1, channels);
        lengthSamples = samples is not null ? samples.Length / this.channels : (int)MathF.Round(MathF.Max(0f, length) * this.frequency);
    }

    public string name { get; }

    /// <summary>Length in seconds.</summary>
    public float length { get; }

    /// <summary>The samples in -1..1 (interleaved by channel), or null for a clip that has a length but no sound of its own.</summary>
    public float[]? samples => data;

    /// <summary>Sample rate in hertz.</summary>
    public int frequency { get; }

    public int channels { get; }

    /// <summary>Length in sample frames (one frame holds a sample of every channel).</summary>
    public int lengthSamples { get; }

    /// <summary>Grows each time the samples change, so a backend knows when its copy of them is stale.</summary>
    public int version { get; private set; }

    /// <summary>A silent clip of the given frame count, channel count and rate, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        return new AudioClip(name, (float)lengthSamples / frequency, new float[lengthSamples * channels], frequency, channels);
    }

    /// <summary>A short mono sine tone that fades in over 5 ms and dies away exponentially, for generated voices and hits.</summary>
    /// <remarks>The decay falls to about 2 % by the end, so the tone ends softly however long it is.</remarks>
    public static AudioClip Tone(string name, float frequencyHz, float seconds, float volume = 1f, int sampleRate = 22050)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        int count = (int)MathF.Round(seconds * sampleRate);
        var samples = new float[count];
        float amplitude = Math.Clamp(volume, 0f, 1f);
        float decay = seconds > 0f ? 4f / seconds : 0f;
        double phaseStep = 2.0 * Math.PI * frequencyHz / sampleRate;
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / sampleRate;
            float envelope = MathF.Min(1f, t / ToneAttackSeconds) * MathF.Exp(-decay * t);
            samples[i] = amplitude * envelope * (float)Math.Sin(phaseStep * i);
        }
        return new AudioClip(name, (float)count / sampleRate, samples, sampleRate, 1);
    }

    /// <summary>Copies samples into the clip from the given frame on; false when the clip has no samples of its own.</summary>
    public bool SetData(float[] source, int offsetSamples)
    {
        if (data is null || data.Length == 0)
            return false;
        int start = Math.Clamp(offsetSamples, 0, lengthSamples) * channels;
        int count = Math.Min(source.Length, data.Length - start);
        Array.Copy(source, 0, data, start, count);
        version++;
        return true;
    }

    /// <summary>Copies samples out of the clip from the given frame on; false when the clip has no samples of its own.</summary>
    public bool GetData(float[] destination, int offsetSamples)
    {
        if (data is null || data.Length == 0)
            return false;
        int start = Math.Clamp(offsetSamples, 0, lengthSamples) * channels;
        int count = Math.Min(destination.Length, data.Length - start);
        Array.Copy(data, start, destination, 0, count);
        return true;
    }

    public override string ToString() => name;
}

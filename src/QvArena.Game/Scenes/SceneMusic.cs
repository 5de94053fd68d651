namespace QvArena.Game.Scenes;

/// <summary>The scenes' background music: short looping themes made of generated tones, held back by the level music component.</summary>
internal static class SceneMusic
{
    const int SampleRate = 22050;
    const float MelodyVolume = 0.45f;
    const float BassVolume = 0.35f;

    /// <summary>A flat, looping music source on its own object; the level music beside it starts it after its delay.</summary>
    public static QV_LevelMusic Add(string name, AudioClip clip, float volume)
    {
        var go = new GameObject(name);
        // Asleep while built, so the source and the level music wake together as a scene's content would.
        go.SetActive(false);
        AudioSource source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = true;
        source.volume = volume;
        source.spatialBlend = 0f;
        QV_LevelMusic music = go.AddComponent<QV_LevelMusic>();
        go.SetActive(true);
        return music;
    }

    /// <summary>A driving minor arpeggio for the match, four seconds a turn.</summary>
    public static AudioClip ArenaTheme() => Sequence("QV_ArenaTheme", 0.25f,
        [110f, 87.31f, 98f, 82.41f],
        [220f, 261.63f, 329.63f, 440f, 174.61f, 220f, 261.63f, 349.23f, 196f, 246.94f, 293.66f, 392f, 164.81f, 207.65f, 246.94f, 329.63f]);

    /// <summary>A slow major figure for the menu, about five seconds a turn.</summary>
    public static AudioClip MenuTheme() => Sequence("QV_MenuTheme", 0.6f,
        [130.81f, 98f],
        [261.63f, 329.63f, 392f, 523.25f, 293.66f, 392f, 493.88f, 392f]);

    // One bass note under every four melody notes; the tones' own decay keeps the joins from clicking.
    static AudioClip Sequence(string name, float noteSeconds, float[] bass, float[] melody)
    {
        int noteSamples = (int)MathF.Round(noteSeconds * SampleRate);
        var mix = new float[noteSamples * melody.Length];
        for (int i = 0; i < melody.Length; i++)
            AddTone(mix, i * noteSamples, melody[i], noteSeconds, MelodyVolume);
        int bars = (melody.Length + 3) / 4;
        for (int bar = 0; bar < bars; bar++)
            AddTone(mix, bar * 4 * noteSamples, bass[bar % bass.Length], noteSeconds * 4f, BassVolume);
        for (int i = 0; i < mix.Length; i++)
            mix[i] = Math.Clamp(mix[i], -1f, 1f);

        AudioClip clip = AudioClip.Create(name, mix.Length, 1, SampleRate);
        clip.SetData(mix, 0);
        return clip;
    }

    static void AddTone(float[] mix, int offset, float hz, float seconds, float volume)
    {
        float[] tone = AudioClip.Tone("", hz, seconds, volume, SampleRate).samples!;
        int count = Math.Min(tone.Length, mix.Length - offset);
        for (int i = 0; i < count; i++)
            mix[offset + i] += tone[i];
    }
}

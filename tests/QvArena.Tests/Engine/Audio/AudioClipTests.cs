/*
 * Tests the sample data behind audio clips: generated tones, and empty buffers filled by hand.
 * Lengths are checked against sample counts, the tone's loudness is checked at its start, peak and
 * tail, and written samples are read back through the same offset.
 */
using QvArena.Engine.Audio;

namespace QvArena.Tests.Engine.Audio;

public class AudioClipTests
{
    [Theory]
    [InlineData(0.25f, 22050, 5512)]
    [InlineData(0.1f, 44100, 4410)]
    [InlineData(0f, 22050, 0)]
    public void ATonesLengthMatchesItsSampleCount(float seconds, int rate, int expectedSamples)
    {
        // 0.25 s at 22050 Hz is 5512.5 samples, and the half sample is not rounded up. Zero
        // seconds gives an empty array, not null.
        AudioClip tone = AudioClip.Tone("hit", 440f, seconds, 0.8f, rate);

        Assert.Equal("hit", tone.name);
        Assert.Equal(expectedSamples, tone.lengthSamples);
        Assert.Equal(expectedSamples, tone.samples!.Length);
        Assert.Equal(rate, tone.frequency);
        Assert.Equal(1, tone.channels);
        Assert.Equal((float)expectedSamples / rate, tone.length, 6);
    }

    [Fact]
    public void AToneRisesToItsVolumeAndDiesAway()
    {
        AudioClip tone = AudioClip.Tone("voice", 440f, 0.5f, 0.6f);
        float[] s = tone.samples!;

        Assert.Equal(0f, s[0]);
        float peak = 0f;
        for (int i = 0; i < s.Length; i++)
            peak = MathF.Max(peak, MathF.Abs(s[i]));
        Assert.InRange(peak, 0.5f, 0.6f);
        float tail = 0f;
        // The last 200 samples must have faded out, so the sound does not end on a loud sample.
        for (int i = s.Length - 200; i < s.Length; i++)
            tail = MathF.Max(tail, MathF.Abs(s[i]));
        Assert.True(tail < 0.05f, $"the tail still reaches {tail}");
    }

    [Fact]
    public void CreateMakesASilentClipThatSetDataFills()
    {
        AudioClip clip = AudioClip.Create("buffer", 1000, 2, 8000);
        Assert.Equal(0.125f, clip.length);
        Assert.Equal(2000, clip.samples!.Length);

        int before = clip.version;
        // The offset counts samples per channel: 10 in a two-channel clip lands at index 10 * 2 =
        // 20.
        Assert.True(clip.SetData(new[] { 0.5f, -0.5f }, 10));
        Assert.Equal(0.5f, clip.samples[20]);
        Assert.Equal(-0.5f, clip.samples[21]);
        // The version has to change with the data, so a holder of the old samples can tell that
        // they are stale.
        Assert.NotEqual(before, clip.version);

        var read = new float[2];
        Assert.True(clip.GetData(read, 10));
        Assert.Equal(new[] { 0.5f, -0.5f }, read);
        // A clip made from a name and a length alone refuses the data and returns false.
        Assert.False(new AudioClip("named only", 1f).SetData(read, 0));
    }
}

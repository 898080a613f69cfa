/*
 * Checks how an audio clip holds its samples, given as floats or as 16-bit values. A clip built
 * with a function that makes the samples again may drop them and calls that function at the next
 * read; a clip without one keeps what it has.
 */
namespace Mosswick.Engine.Tests.Audio;

public class AudioClipTests
{
    private static readonly float[] Wave = [0f, 0.5f, -0.5f, 1f, -1f, 0.25f];
    /// <summary>
    /// The same wave scaled by 32767 and rounded: 0.5 gives 16383.5, stored as 16384.
    /// </summary>
    private static readonly short[] Wave16 = [0, 16384, -16384, 32767, -32767, 8192];

    [Fact]
    public void A_clip_that_can_be_made_again_drops_its_samples_and_makes_them_anew_when_read()
    {
        // Both functions raise this one counter, so the 2 expected below means one call for each
        // clip.
        var made = 0;
        var floats = new AudioClip("pop", (float[])Wave.Clone(), 44100, () => { made++; return (float[])Wave.Clone(); });
        var pcm = new AudioClip("loop", (short[])Wave16.Clone(), 44100, () => { made++; return (short[])Wave16.Clone(); });

        Assert.True(floats.DropSamples());
        Assert.True(pcm.DropSamples());
        Assert.Equal(0, floats.HeldSampleBytes + pcm.HeldSampleBytes);
        // What the sound's length and the backend's checks read stays.
        Assert.Equal(Wave.Length, floats.SampleCount);
        Assert.Equal(Wave.Length / 44100f, pcm.Length);

        Assert.Equal(Wave, floats.Samples);
        Assert.Equal(Wave16, pcm.Pcm16);
        Assert.Equal(2, made);
        // Six floats of 4 bytes and six shorts of 2 make 36 bytes held again.
        Assert.Equal(Wave.Length * 4 + Wave16.Length * 2, floats.HeldSampleBytes + pcm.HeldSampleBytes);
    }

    [Fact]
    public void A_clip_that_cannot_be_made_again_keeps_its_samples()
    {
        var clip = new AudioClip("once", (short[])Wave16.Clone());
        Assert.False(clip.DropSamples());
        Assert.Equal(Wave16, clip.Pcm16);
    }

    [Fact]
    public void A_16_bit_clip_reads_as_floats_in_range_and_a_float_clip_has_no_16_bit_samples()
    {
        var clip = new AudioClip("loop", (short[])Wave16.Clone());
        Assert.True(clip.IsPcm16);
        var floats = clip.Samples;
        // Compared to four decimals, because 16 bits cannot hold each value exactly.
        for (var i = 0; i < Wave.Length; i++) Assert.Equal(Wave[i], floats[i], 4);
        Assert.Null(new AudioClip("pop", Wave).Pcm16);
    }

    [Fact]
    public void Samples_made_again_at_another_length_are_refused()
    {
        // The function returns 3 samples where the clip had 6. The error comes with the read, not
        // with the drop.
        var clip = new AudioClip("pop", (float[])Wave.Clone(), 44100, () => new float[3]);
        clip.DropSamples();
        Assert.Throws<InvalidOperationException>(() => clip.Samples);
    }
}

/*
 * Checks the WAV writer by reading its bytes back at fixed offsets: a 44-byte header, then
 * little-endian 16-bit samples. Two tests write to memory, one for the header and ordinary samples
 * and one for values outside -1 to 1. The last writes a real effect through the overload that
 * takes a path.
 */
using System.Buffers.Binary;
using Mosswick.Engine;
using Mosswick.Game.Audio;

namespace Mosswick.Game.Tests.Audio;

public class WavWriterTests
{
    [Fact]
    public void Writes_a_16_bit_mono_pcm_file_that_reads_back()
    {
        var clip = new AudioClip("t", [0f, 0.5f, -0.5f, 1f, -1f, 0.25f], 22050);
        var ms = new MemoryStream();
        WavWriter.Write(clip, ms);
        var b = ms.ToArray();

        Assert.Equal(44 + 12, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out its own four bytes and the four-byte tag before it: 56 - 8 = 48
        // here.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));   // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));   // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        // 22050 samples of 2 bytes each, not a second sample rate.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28))); // bytes a second
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        // Full scale is 32767, so 0.5 becomes 16383.5; the margin of one below accepts either
        // rounding.
        short[] expected = [0, 16384, -16384, 32767, -32767, 8192];
        for (int i = 0; i < expected.Length; i++)
            Assert.InRange(BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i)), expected[i] - 1, expected[i] + 1);
    }

    [Fact]
    public void Out_of_range_and_broken_samples_are_clamped_not_wrapped()
    {
        var ms = new MemoryStream();
        WavWriter.Write(new AudioClip("t", [1.7f, -3f, float.NaN]), ms);
        var b = ms.ToArray();
        Assert.Equal(32767, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44)));
        // The negative limit mirrors the positive one, so -32768 is not used. NaN, which has no
        // nearest limit, is written as silence.
        Assert.Equal(-32767, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(46)));
        Assert.Equal(0, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(48)));
    }

    [Fact]
    public void Writes_a_real_effect_to_a_file()
    {
        // A fresh name for each run keeps test runs on one machine from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"mosswick-wav-{Guid.NewGuid():N}.wav");
        try
        {
            var clip = new SoundLibrary().Get("ReachedGoal");
            WavWriter.Write(clip, path);
            Assert.Equal(44 + clip.Samples.Length * 2, new FileInfo(path).Length);
        }
        finally { File.Delete(path); }
    }
}

/*
 * Builds a whole WAV file in memory, a 44-byte header followed by the samples, and sends it to a
 * file or a stream in a single write.
 */
using System.Buffers.Binary;
using Mosswick.Engine;

namespace Mosswick.Game.Audio;

/// <summary>Writes a clip as a 16-bit mono PCM WAV file, for listening to and measuring our sounds.</summary>
public static class WavWriter
{
    public static void Write(AudioClip clip, string path)
    {
        using var file = File.Create(path);
        Write(clip, file);
    }

    /// <summary>
    /// The stream is written from its current position and left open; closing it is the caller's
    /// job.
    /// </summary>
    public static void Write(AudioClip clip, Stream output)
    {
        int dataBytes = clip.SampleCount * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the 8 bytes of its own tag and size: 100 samples give 200 data
        // bytes, 236 here and 244 in all.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        if (clip.Pcm16 is { } pcm)
        {
            // Stored 16-bit samples go out unchanged, and the float path below is skipped.
            for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], pcm[i]);
            output.Write(bytes);
            return;
        }
        var samples = clip.Samples;
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            // Clamp lets NaN through, so it is silenced first; infinities become 0 too, not full
            // scale.
            if (!float.IsFinite(v)) v = 0;
            short q = (short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], q);
        }
        output.Write(bytes);
    }
}

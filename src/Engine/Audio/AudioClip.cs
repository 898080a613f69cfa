namespace Mosswick.Engine;

/// <summary>
/// Mono PCM samples with a rate: float samples, or 16-bit ones (half the memory, for long clips
/// such as music loops). A clip made with a way to make its samples again lets the audio backend
/// drop them once it holds its own copy (<see cref="DropSamples"/>); they are made anew only if read later.
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private short[]? _pcm16;
    private readonly Func<float[]>? _remake;
    private readonly Func<short[]>? _remakePcm16;
    private readonly object _gate = new();

    public AudioClip(string name, float[] samples, int sampleRate = 44100, Func<float[]>? remake = null)
    {
        Name = name; _samples = samples; SampleRate = sampleRate; SampleCount = samples.Length; _remake = remake;
    }

    public AudioClip(string name, short[] pcm16, int sampleRate = 44100, Func<short[]>? remake = null)
    {
        Name = name; _pcm16 = pcm16; SampleRate = sampleRate; SampleCount = pcm16.Length; _remakePcm16 = remake;
        IsPcm16 = true;
    }

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>Samples in the clip, held or not.</summary>
    public int SampleCount { get; }
    /// <summary>True when the clip keeps 16-bit samples (<see cref="Pcm16"/>).</summary>
    public bool IsPcm16 { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => SampleCount / (float)SampleRate;
    /// <summary>Slot the backend keeps its sound handle in.</summary>
    public int BackendHandle { get; set; } = -1;

    /// <summary>
    /// The samples as floats in -1..1. A 16-bit clip answers a new copy on every read (for tools
    /// and checks, not for playing).
    /// </summary>
    public float[] Samples
    {
        get
        {
            if (IsPcm16)
            {
                var pcm = Pcm16!;
                var copy = new float[pcm.Length];
                for (var i = 0; i < pcm.Length; i++) copy[i] = pcm[i] / 32767f;
                return copy;
            }
            lock (_gate) return _samples ??= Checked(_remake!(), SampleCount);
        }
    }

    /// <summary>The 16-bit samples of a 16-bit clip, or null for a float clip.</summary>
    public short[]? Pcm16
    {
        get
        {
            if (!IsPcm16) return null;
            lock (_gate) return _pcm16 ??= Checked(_remakePcm16!(), SampleCount);
        }
    }

    /// <summary>Frees the samples when they can be made again; false (and kept) when they cannot.</summary>
    public bool DropSamples()
    {
        if (_remake == null && _remakePcm16 == null) return false;
        lock (_gate)
        {
            _samples = null;
            _pcm16 = null;
        }
        return true;
    }

    /// <summary>How many bytes of samples the clip holds right now (0 once dropped).</summary>
    public int HeldSampleBytes => (_samples?.Length ?? 0) * sizeof(float) + (_pcm16?.Length ?? 0) * sizeof(short);

    private T[] Checked<T>(T[] made, int count) =>
        made.Length == count ? made : throw new InvalidOperationException($"clip {Name}: made {made.Length} samples again, not {count}");
}

namespace Mosswick.Engine;

/// <summary>Mono PCM samples in -1..1 made by our own synthesis code.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name; Samples = samples; SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;
    /// <summary>Slot the backend keeps its sound handle in.</summary>
    public int BackendHandle { get; set; } = -1;
}

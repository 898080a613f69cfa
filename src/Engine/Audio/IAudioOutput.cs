namespace Mosswick.Engine;

/// <summary>What plays sound: the desktop backend, or a silent recorder when headless.</summary>
public interface IAudioOutput
{
    /// <summary>False where no audio device exists; everything then stays silent without errors.</summary>
    bool IsReady { get; }
    /// <summary>Starts a voice for the clip and returns its id (>= 0), or -1 when nothing could play.</summary>
    int Start(AudioClip clip, bool loop, float volume);
    /// <summary>Sets a voice's volume (0 = muted, the voice keeps running).</summary>
    void SetVolume(int voice, float volume);
    void Stop(int voice);
    bool IsPlaying(int voice);
    /// <summary>Called once a frame (loops, streams).</summary>
    void Update();
}

/// <summary>Headless output: remembers what was started, plays nothing.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly Dictionary<int, (AudioClip Clip, bool Loop, float Volume, double StartedAt)> _voices = new();
    private int _next;
    public bool IsReady => true;
    public List<string> Started { get; } = new();
    public int Start(AudioClip clip, bool loop, float volume)
    {
        Started.Add(clip.Name);
        _voices[_next] = (clip, loop, volume, 0);
        return _next++;
    }
    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) _voices[voice] = v with { Volume = volume };
    }
    public float VolumeOf(int voice) => _voices.TryGetValue(voice, out var v) ? v.Volume : 0;
    public void Stop(int voice) => _voices.Remove(voice);
    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);
    public void Update() { }
}

namespace Mosswick.Engine;

/// <summary>
/// Headless output: remembers what was started, plays nothing. A one-shot voice ends once its
/// clip's length of game time has passed, as it would on a real device.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    /// <summary>How many names <see cref="Started"/> keeps; older ones go first.</summary>
    public const int StartedLimit = 4096;

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private int _next;
    // Names dropped from the front of Started: the voice of Started[i] is _dropped + i.
    private int _dropped;
    private double _now;

    private record struct Voice(AudioClip Clip, bool Loop, float Volume, double EndsAt);

    public bool IsReady => true;
    /// <summary>Names of the clips started, oldest first (the last <see cref="StartedLimit"/>).</summary>
    public List<string> Started { get; } = new();

    /// <summary>Names of the clips prepared ahead of their first play, in order.</summary>
    public List<string> Prepared { get; } = new();

    public void Prepare(AudioClip clip) => Prepared.Add(clip.Name);

    public int Start(AudioClip clip, bool loop, float volume)
    {
        if (Started.Count >= StartedLimit)
        {
            // Dropped in a block, so a long run does not shift the list on every sound.
            Started.RemoveRange(0, StartedLimit / 4);
            _dropped += StartedLimit / 4;
        }
        Started.Add(clip.Name);
        _voices[_next] = new Voice(clip, loop, volume, _now + clip.Length);
        return _next++;
    }

    /// <summary>The voice of the latest start of a clip by name, or -1.</summary>
    public int LastVoiceOf(string clipName)
    {
        var i = Started.LastIndexOf(clipName);
        return i < 0 ? -1 : _dropped + i;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) _voices[voice] = v with { Volume = volume };
    }

    public float VolumeOf(int voice) => _voices.TryGetValue(voice, out var v) ? v.Volume : 0;
    public void Stop(int voice) => _voices.Remove(voice);
    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void Update(float deltaTime)
    {
        _now += deltaTime;
        if (_voices.Count == 0) return;
        foreach (var (id, v) in _voices)
            if (!v.Loop && v.EndsAt <= _now) _ended.Add(id);
        foreach (var id in _ended) _voices.Remove(id);
        _ended.Clear();
    }
}

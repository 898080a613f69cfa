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
    /// <summary>Makes the backend's record of a clip before its first play, so playing it allocates nothing.</summary>
    void Prepare(AudioClip clip) { }
    /// <summary>Called once a frame with the frame's game seconds (loops, streams, one-shots ending).</summary>
    void Update(float deltaTime);
}

/*
 * Keeps at most one voice id from Engine.Audio: Play replaces it, Stop gives it up, and mute or
 * volume changes reach it mid-play.
 */
namespace Mosswick.Engine;

/// <summary>Plays a clip through the loop's audio output.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    private bool _mute;
    private float _volume = 1f;
    /// <summary>
    /// -1 means no voice, which Start may also return.
    /// </summary>
    private int _voice = -1;

    public bool mute { get => _mute; set { _mute = value; PushVolume(); } }
    public float volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); PushVolume(); } }
    public bool isPlaying => _voice >= 0 && Engine.Audio.IsPlaying(_voice);

    public void Play()
    {
        // Stops the old voice before its id is overwritten, even when clip is null.
        Stop();
        if (clip == null) return;
        _voice = Engine.Audio.Start(clip, loop, _mute ? 0f : _volume);
    }

    public void Stop()
    {
        if (_voice >= 0) Engine.Audio.Stop(_voice);
        _voice = -1;
    }

    private void PushVolume()
    {
        // Muting sends 0 but keeps _volume, so unmuting at 0.4 sends 0.4 again.
        if (_voice >= 0 && sceneObject != null) Engine.Audio.SetVolume(_voice, _mute ? 0f : _volume);
    }

    protected internal override void OnDisable() => Stop();
}

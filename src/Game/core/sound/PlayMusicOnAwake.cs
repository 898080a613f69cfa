using Mosswick.Engine;

namespace Mosswick.Core;

/// <summary>Plays the audio source on its own object when the object is created, unless sound is off.</summary>
public class PlayMusicOnAwake : Component
{
    public AudioSource? audioSource;
    private bool _waitingForSource;

    protected override void Awake()
    {
        if (SoundSwitches.Sound == 0) return;
        audioSource = GetComponent<AudioSource>();
        if (audioSource != null) audioSource.Play();
        // Scene data adds components one by one; a source added after this one is played on the first run.
        else _waitingForSource = true;
    }

    protected override void Start()
    {
        if (!_waitingForSource) return;
        _waitingForSource = false;
        audioSource = GetComponent<AudioSource>();
        audioSource?.Play();
    }
}

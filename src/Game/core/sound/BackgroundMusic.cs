using Mosswick.Engine;

namespace Mosswick.Core;

/// <summary>
/// The music player: one per run, kept across scene loads (a later copy destroys itself). Switching
/// music off mutes it rather than stopping it.
/// </summary>
public class BackgroundMusic : Component
{
    /// <summary>The object name the sound manager looks the player up by.</summary>
    public const string ObjectName = "BackgroundMusic";

    /// <summary>The live music player, or null when there is none in the running loop.</summary>
    public static BackgroundMusic? instance => LoopServices.Live<BackgroundMusic>();

    public AudioSource? audioSource;

    /// <summary>True for a copy that found a live player and is on its way out.</summary>
    public bool IsDuplicate { get; private set; }

    protected override void Awake()
    {
        IsDuplicate = PersistentInstance.DiscardIfDuplicate(this);
        if (IsDuplicate) return;
        audioSource = GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        if (IsDuplicate) return;
        audioSource ??= GetComponent<AudioSource>();
        if (audioSource == null) return;
        audioSource.mute = SoundSwitches.Music == 0;
        // The manager may have started the music already this frame; a restart would only add a voice.
        if (!audioSource.isPlaying) audioSource.Play();
    }

    protected override void OnDestroy()
    {
        LoopServices.Release(this);
    }
}

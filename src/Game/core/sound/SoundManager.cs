using System.Collections;
using Mosswick.Engine;

namespace Mosswick.Core;

/// <summary>
/// Plays named sound effects on pooled players and owns the music player, under the stored
/// switches <c>sound_enabled</c> and <c>music_enabled</c> (absent reads as off; the manager of
/// progress seeds both on at first start). One per run: it survives scene loads,
/// and a copy that comes with a reloaded scene destroys itself.
/// </summary>
public class SoundManager : Component, ISoundEffects
{
    public static string SoundEnabledKey => SoundSwitches.SoundKey;
    public static string MusicEnabledKey => SoundSwitches.MusicKey;
    /// <summary>Seconds the music takes to fade in when the game starts.</summary>
    public const float MusicFadeSeconds = 1.5f;
    /// <summary>The music the manager starts with when it first runs.</summary>
    public const string StartMusicScene = "HomeScene";

    /// <summary>Music for one scene name; set in scene data.</summary>
    public sealed class SceneMusicData
    {
        public string scene = "";
        public AudioClip? audio;

        public SceneMusicData() { }
        public SceneMusicData(string scene, AudioClip? audio) { this.scene = scene; this.audio = audio; }
    }

    /// <summary>The live manager, or null when there is none in the running loop.</summary>
    public static SoundManager? instance => LoopServices.Live<SoundManager>();

    /// <summary>Effects available in every scene; set in scene data.</summary>
    public List<AudioClip> sounds = new();
    /// <summary>Music per scene name; set in scene data.</summary>
    public List<SceneMusicData> musics = new();
    /// <summary>Pool of effect players, on the manager's own object.</summary>
    public ObjectPool? soundPool;
    public readonly Dictionary<string, AudioClip> nameToSound = new();
    public BackgroundMusic? bgMusic;

    /// <summary>True for a copy that found a live manager and is on its way out.</summary>
    public bool IsDuplicate { get; private set; }

    // Clips still being made when the manager was set up; looked at once a frame until they arrive.
    private Task<AudioClip>? _musicMaking;
    private string _musicMakingScene = "";
    private Task<List<AudioClip>>? _soundsMaking;
    // The scene whose music was asked for last: music that arrives late starts only if it is still wanted.
    private string? _wantedMusic;

    /// <summary>
    /// Gives the music of a scene that is still being made. It starts, looping, the frame it
    /// arrives, if that scene's music is the one asked for last; until then there is silence.
    /// </summary>
    public void AddMusicWhenReady(string scene, Task<AudioClip> clip)
    {
        _musicMaking = clip;
        _musicMakingScene = scene;
        musics.Add(new SceneMusicData(scene, null));
    }

    /// <summary>
    /// Gives effects still being made; each registers the frame it arrives. An effect asked for
    /// before then is skipped: played late, it would no longer match the tap or the blast it was for.
    /// </summary>
    public void AddSoundsWhenReady(Task<List<AudioClip>> clips) => _soundsMaking = clips;

    /// <summary>True while music or effects given to the manager are still being made.</summary>
    public bool WaitingForClips => _musicMaking != null || _soundsMaking != null;

    protected override void Awake()
    {
        IsDuplicate = PersistentInstance.DiscardIfDuplicate(this);
        if (IsDuplicate) return;
        soundPool = GetComponent<ObjectPool>();
        var services = SceneObject.Loop.Services;
        if (services.TryGet<ISoundEffects>() == null) services.Set<ISoundEffects>(this);
    }

    protected override void Start()
    {
        if (IsDuplicate) return;
        soundPool ??= GetComponent<ObjectPool>();
        // A match that starts in the same frame as the manager may have registered its clips first.
        foreach (var clip in sounds)
        {
            nameToSound.TryAdd(clip.Name, clip);
            Engine.Audio.Prepare(clip);
        }
        bgMusic = FindMusicPlayer();
        StartRoutine(FadeInMusic());
        PlayMusic(StartMusicScene);
    }

    protected override void Update()
    {
        if (_musicMaking is { IsCompleted: true } music)
        {
            _musicMaking = null;
            MusicArrived(music);
        }
        if (_soundsMaking is { IsCompleted: true } sounds)
        {
            _soundsMaking = null;
            SoundsArrived(sounds);
        }
    }

    private void MusicArrived(Task<AudioClip> music)
    {
        if (!music.IsCompletedSuccessfully)
        {
            DebugLog.Error("music: could not be made: " + music.Exception?.GetBaseException().Message);
            return;
        }
        // Nothing was made: nobody would hear it.
        if (music.Result is not { } clip) return;
        var entry = musics.FirstOrDefault(m => m.scene == _musicMakingScene && m.audio == null);
        if (entry == null) return;
        entry.audio = clip;
        DebugLog.Log($"music: {entry.audio.Name} made, after the scene started");
        if (_wantedMusic == entry.scene) PlayMusic(entry.scene);
    }

    private void SoundsArrived(Task<List<AudioClip>> made)
    {
        if (!made.IsCompletedSuccessfully)
        {
            DebugLog.Error("sounds: could not be made: " + made.Exception?.GetBaseException().Message);
            return;
        }
        foreach (var clip in made.Result)
        {
            sounds.Add(clip);
            // A scene may have registered a clip of the same name meanwhile; it stays until the scene removes it.
            nameToSound.TryAdd(clip.Name, clip);
            Engine.Audio.Prepare(clip);
        }
    }

    protected override void OnDestroy()
    {
        LoopServices.Release(this);
        var services = SceneObject.Loop.Services;
        if (services.TryGet<ISoundEffects>() == this) services.Remove<ISoundEffects>();
    }

    private BackgroundMusic? FindMusicPlayer()
    {
        var named = Engine.Find(BackgroundMusic.ObjectName)?.GetComponent<BackgroundMusic>();
        // A copy from a reloaded scene may share the name for a frame; the live one is the player.
        if (named != null && !named.IsDuplicate) return named;
        return BackgroundMusic.instance ?? named;
    }

    /// <summary>Plays the registered effect of that name; a name not registered plays nothing.</summary>
    public void PlaySound(string soundName, bool loop = false)
    {
        if (nameToSound.TryGetValue(soundName, out var clip)) PlaySound(clip, loop);
    }

    /// <summary>Plays the clip on a pooled player when sound is switched on.</summary>
    public void PlaySound(AudioClip? clip, bool loop = false)
    {
        if (clip == null || SoundSwitches.Sound != 1 || soundPool == null) return;
        var player = soundPool.GetObject().GetComponent<SoundFx>();
        if (player == null) throw new InvalidOperationException("the sound pool's template has no SoundFx");
        player.Play(clip, loop);
    }

    /// <summary>Registers each clip under its name. A name may be registered only once at a time.</summary>
    public void AddSounds(IEnumerable<AudioClip> soundsToAdd)
    {
        foreach (var clip in soundsToAdd)
        {
            if (!nameToSound.TryAdd(clip.Name, clip))
                throw new ArgumentException($"sound \"{clip.Name}\" is already registered", nameof(soundsToAdd));
            Engine.Audio.Prepare(clip);
        }
    }

    public void RemoveSounds(IEnumerable<AudioClip> soundsToAdd)
    {
        foreach (var clip in soundsToAdd)
        {
            if (!nameToSound.Remove(clip.Name)) continue;
            // The manager's own effect of that name (arrived while the scene held the name) comes back.
            var own = sounds.Find(s => s.Name == clip.Name && s != clip);
            if (own != null) nameToSound[clip.Name] = own;
        }
    }

    /// <summary>Starts the first music set for the scene name, looping; no entry leaves the music alone.</summary>
    public void PlayMusic(string scene)
    {
        var entry = musics.FirstOrDefault(m => m.scene == scene);
        if (entry == null) return;
        _wantedMusic = scene;
        var source = bgMusic?.audioSource;
        if (source == null) return;
        source.clip = entry.audio;
        source.loop = true;
        source.Play();
    }

    public void SetSoundEnabled(bool soundEnabled) => SoundSwitches.Sound = soundEnabled ? 1 : 0;

    public void SetMusicEnabled(bool musicEnabled)
    {
        SoundSwitches.Music = musicEnabled ? 1 : 0;
        SetMusicMute(!musicEnabled);
    }

    public void ToggleSound() => SoundSwitches.Sound = 1 - SoundSwitches.Sound;

    public void ToggleMusic()
    {
        var value = 1 - SoundSwitches.Music;
        SoundSwitches.Music = value;
        SetMusicMute(value == 0);
    }

    // Muted, not stopped: the music keeps its place and comes back where it is.
    private void SetMusicMute(bool mute)
    {
        if (bgMusic?.audioSource is { } source) source.mute = mute;
    }

    /// <summary>Reads the effects switch, <c>sound_enabled</c>: the music volume follows it too.</summary>
    public bool isMusicEnabled() => SoundSwitches.Sound == 1;

    /// <summary>Sets the music volume (0 to 1), only while <see cref="isMusicEnabled"/> holds.</summary>
    public void ChangeMusicVolume(float volume)
    {
        if (!isMusicEnabled()) return;
        if (bgMusic?.audioSource is { } source) source.volume = Math.Clamp(volume, 0f, 1f);
    }

    private IEnumerator FadeInMusic()
    {
        ChangeMusicVolume(0f);
        var elapsed = 0f;
        do
        {
            elapsed += Time.deltaTime;
            ChangeMusicVolume(Math.Clamp(elapsed / MusicFadeSeconds, 0f, 1f));
            yield return Wait.EndOfFrame;
        } while (elapsed < MusicFadeSeconds);
        ChangeMusicVolume(1f);
    }
}

using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Content;

namespace Mosswick.Game.Tests.Sound;

/// <summary>Stored settings in memory.</summary>
internal sealed class SoundTestStore : ISettingsStore
{
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _texts = new();
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) { _ints[key] = value; _texts.Remove(key); IsDirty = true; }
    public string GetString(string key, string defaultValue = "") => _texts.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) { _texts[key] = value; _ints.Remove(key); IsDirty = true; }
    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);
    public void DeleteKey(string key) { _ints.Remove(key); _texts.Remove(key); IsDirty = true; }
    public void DeleteAll() { _ints.Clear(); _texts.Clear(); IsDirty = true; }
    public void Flush() => IsDirty = false;
    public bool IsDirty { get; private set; }
}

/// <summary>A headless run with the persistent audio made the way a scene builder makes it.</summary>
internal sealed class SoundRig
{
    public const string MusicClip = "Music_home";

    public HeadlessHost Host { get; }
    public SoundTestStore Store { get; }
    public SoundManager Manager { get; }
    public BackgroundMusic Music { get; }

    private SoundRig(int soundEnabled, int musicEnabled)
    {
        Store = new SoundTestStore();
        Store.SetInt(SoundManager.SoundEnabledKey, soundEnabled);
        Store.SetInt(SoundManager.MusicEnabledKey, musicEnabled);
        Host = new HeadlessHost(1, 1080, 1920, Store);
        (Manager, Music) = SoundSetup.CreatePersistentAudio(Host.Loop);
    }

    /// <summary>Made but not run yet: nothing has had its first frame.</summary>
    public static SoundRig Made(int soundEnabled = 1, int musicEnabled = 1) => new(soundEnabled, musicEnabled);

    /// <summary>Made and run for one frame, so the manager and the music player have started.</summary>
    public static SoundRig Running(int soundEnabled = 1, int musicEnabled = 1)
    {
        var rig = new SoundRig(soundEnabled, musicEnabled);
        rig.Host.Frame();
        return rig;
    }

    public AudioSource MusicSource => Music.audioSource!;
    public ObjectPool Pool => Manager.soundPool!;
    public List<string> Started => Host.Audio.Started;

    public IEnumerable<SoundFx> ActivePlayers =>
        Pool.SceneObject.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<SoundFx>()!);

    /// <summary>What the output was last told for the newest voice of a clip: the silent output numbers voices in start order.</summary>
    public float OutputVolume(string clipName) => Host.Audio.VolumeOf(Host.Audio.LastVoiceOf(clipName));

    public int Stored(string key) => Store.GetInt(key, -1);

    /// <summary>Silence of an exact length, for timing checks.</summary>
    public static AudioClip Clip(string name, float seconds) => new(name, new float[(int)Math.Round(seconds * 44100)], 44100);
}

using System.Collections.Concurrent;
using Mosswick.Engine;
using Mosswick.Game.Audio;

using Mosswick.Core;

namespace Mosswick.Game.Content;

/// <summary>The run's live sound manager and music player.</summary>
public readonly record struct PersistentAudio(SoundManager Manager, BackgroundMusic Music);

/// <summary>
/// Scene data for the persistent audio objects. Every scene builder may call
/// <see cref="CreatePersistentAudio"/>: the first call makes the objects for the run, later calls
/// make copies that destroy themselves, as any persistent object of a reloaded scene does.
/// </summary>
public static class SoundSetup
{
    public const string ManagerObjectName = "SoundManager";
    public const string EffectPlayerName = "SoundFx";
    /// <summary>Players made before play; enough for a big group's pops plus a booster blast.</summary>
    public const int EffectPoolSize = 12;
    public const string DefaultMusicTheme = "home";

    private static readonly Lazy<SoundLibrary> SharedLibrary = new(() => new SoundLibrary());

    /// <summary>One library for the whole process, so clips (the music above all) are made once.</summary>
    public static SoundLibrary Library => SharedLibrary.Value;

    /// <summary>
    /// On, the shared library's clips may arrive after the scene that asks for them is built: the
    /// music starts and the effects register as each is ready, so no frame waits for synthesis.
    /// Off (headless runs and tools), scenes wait for them and every run plays alike.
    /// </summary>
    public static bool ClipsMayArriveLate { get; set; }

    /// <summary>
    /// Whether anybody can hear the run. The desktop game sets it from its sound output, which may
    /// turn out silent (no device, or one nobody listens to); the shared library's music and
    /// effects are made only once it says yes, and never when it says no.
    /// </summary>
    public static Task<bool> Heard { get; set; } = Task.FromResult(true);

    /// <summary>True once it is known that nothing will be heard.</summary>
    public static bool KnownUnheard => Heard is { IsCompletedSuccessfully: true, Result: false };

    private static readonly ConcurrentDictionary<string, Task<AudioClip>> MusicMaking = new();
    private static readonly Lazy<Task<List<AudioClip>>> EffectsMaking =
        new(() => WhenHeard(Heard, () => SoundLibrary.AllEffectNames.Select(Library.Get).ToList(), []));

    /// <summary>The theme's music from the shared library, made once on a worker; null when nobody will hear it.</summary>
    public static Task<AudioClip> MusicInBackground(string theme) =>
        MusicMaking.GetOrAdd(theme, t => WhenHeard(Heard, () => Library.Music(t), null!));

    /// <summary>Every effect of the shared library, made once on a worker; none when nobody will hear them.</summary>
    public static Task<List<AudioClip>> EffectsInBackground() => EffectsMaking.Value;

    /// <summary>Makes the clips on a worker once <paramref name="heard"/> says yes; <paramref name="unheard"/> when it says no or fails.</summary>
    internal static Task<T> WhenHeard<T>(Task<bool> heard, Func<T> make, T unheard) =>
        heard.ContinueWith(h => h.IsCompletedSuccessfully && h.Result ? make() : unheard, TaskScheduler.Default);

    /// <summary>
    /// Makes the "SoundManager" object (its effect pool, every effect of the library registered,
    /// the theme's music as the start music) and the "BackgroundMusic" object, both kept across
    /// scene loads. Returns the live pair: the new objects on the first call, the existing ones later.
    /// </summary>
    public static PersistentAudio CreatePersistentAudio(EngineLoop loop, string musicTheme = DefaultMusicTheme, SoundLibrary? library = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (EngineLoop.Current != loop) loop.MakeCurrent();
        library ??= Library;

        var managerObject = new SceneObject(ManagerObjectName);
        var pool = managerObject.AddComponent<ObjectPool>();
        pool.template = CreateEffectPlayer;
        pool.initialSize = EffectPoolSize;
        var manager = managerObject.AddComponent<SoundManager>();
        if (!manager.IsDuplicate)
        {
            // Copies never run, so they are not worth building clips for.
            if (ClipsMayArriveLate && library == Library) HandLate(manager, musicTheme);
            else
            {
                manager.sounds = SoundLibrary.AllEffectNames.Select(library.Get).ToList();
                manager.musics = [new SoundManager.SceneMusicData(SoundManager.StartMusicScene, library.Music(musicTheme))];
            }
        }

        var musicObject = new SceneObject(BackgroundMusic.ObjectName);
        var source = musicObject.AddComponent<AudioSource>();
        source.loop = true;
        musicObject.AddComponent<BackgroundMusic>();

        return new PersistentAudio(
            SoundManager.instance ?? throw new InvalidOperationException("no live sound manager"),
            BackgroundMusic.instance ?? throw new InvalidOperationException("no live music player"));
    }

    // What is made already is handed over now; the rest when it is ready.
    private static void HandLate(SoundManager manager, string musicTheme)
    {
        var effects = EffectsInBackground();
        if (effects.IsCompletedSuccessfully) manager.sounds = effects.Result.ToList();
        else manager.AddSoundsWhenReady(effects);
        var music = MusicInBackground(musicTheme);
        if (!music.IsCompletedSuccessfully) manager.AddMusicWhenReady(SoundManager.StartMusicScene, music);
        else manager.musics = music.Result is { } clip ? [new SoundManager.SceneMusicData(SoundManager.StartMusicScene, clip)] : [];
    }

    /// <summary>The template of the pooled effect players.</summary>
    public static SceneObject CreateEffectPlayer()
    {
        var player = new SceneObject(EffectPlayerName);
        player.AddComponent<AudioSource>();
        player.AddComponent<SoundFx>();
        return player;
    }
}

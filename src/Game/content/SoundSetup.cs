using System.Collections.Concurrent;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Audio;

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

    // Made once for the process, as the library's clips are: the first run's sound output decides.
    private static readonly ConcurrentDictionary<string, Task<AudioClip>> MusicMaking = new();
    private static Task<List<AudioClip>>? _effectsMaking;

    /// <summary>The theme's music from the shared library, made once on a worker; null when nobody will hear it.</summary>
    public static Task<AudioClip> MusicInBackground(string theme, Task<bool> heard) =>
        MusicMaking.GetOrAdd(theme, t => WhenHeard(heard, () => Library.Music(t), null!));

    /// <summary>Every effect of the shared library, made once on a worker; none when nobody will hear them.</summary>
    public static Task<List<AudioClip>> EffectsInBackground(Task<bool> heard)
    {
        var making = Volatile.Read(ref _effectsMaking);
        if (making != null) return making;
        var made = WhenHeard(heard, () => SoundLibrary.AllEffectNames.Select(Library.Get).ToList(), []);
        return Interlocked.CompareExchange(ref _effectsMaking, made, null) ?? made;
    }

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
            if (loop.Services.TryGet<AudioStart>() is { ClipsMayArriveLate: true } audio && library == Library) HandLate(manager, musicTheme, audio.Heard);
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
    private static void HandLate(SoundManager manager, string musicTheme, Task<bool> heard)
    {
        var effects = EffectsInBackground(heard);
        if (effects.IsCompletedSuccessfully) manager.sounds = effects.Result.ToList();
        else manager.AddSoundsWhenReady(effects);
        var music = MusicInBackground(musicTheme, heard);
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

using Mosswick.Core;
using Mosswick.Engine;

namespace Mosswick.Game.Scenes;

/// <summary>
/// Where the match's sound effects go: the sound manager, unless <see cref="Output"/> says
/// otherwise. The board plays by name through here, so it runs the same without a manager.
/// </summary>
public static class MatchSounds
{
    // Kept per loop: a hook set by one run (or one test) is never seen by another.
    private sealed class Hooks
    {
        public Action<string>? Output;
        public Action<List<AudioClip>>? AddSounds;
        public Action<List<AudioClip>>? RemoveSounds;
        public Action<string>? Played;
        // Clips this scene added to the manager, so leaving removes only those.
        public readonly List<AudioClip> Added = new();
    }

    private static Hooks State => LoopServices.Of<Hooks>();

    /// <summary>Plays an effect by name instead of the sound manager (tools, tests).</summary>
    public static Action<string>? Output { get => State.Output; set => State.Output = value; }
    /// <summary>Registers the scene's own clips instead of the sound manager.</summary>
    public static Action<List<AudioClip>>? AddSounds { get => State.AddSounds; set => State.AddSounds = value; }
    public static Action<List<AudioClip>>? RemoveSounds { get => State.RemoveSounds; set => State.RemoveSounds = value; }
    /// <summary>Every effect name played, as it is played (tests and tools listen here).</summary>
    public static event Action<string>? Played
    {
        add => State.Played += value;
        remove => State.Played -= value;
    }

    private static List<AudioClip> Added => State.Added;

    public static void Play(string name)
    {
        State.Played?.Invoke(name);
        if (Output != null) Output(name);
        else SoundManager.instance?.PlaySound(name);
    }

    /// <summary>
    /// Registers the scene's clips with the sound manager for as long as the scene lives. A name
    /// the manager holds already (its game-wide effects) is left as it is.
    /// </summary>
    public static void Register(List<AudioClip> clips)
    {
        if (AddSounds != null) { AddSounds(clips); return; }
        var manager = SoundManager.instance;
        if (manager == null) return;
        Added.Clear();
        foreach (var clip in clips)
        {
            if (manager.nameToSound.ContainsKey(clip.Name)) continue;
            Added.Add(clip);
        }
        manager.AddSounds(Added);
    }

    public static void Unregister(List<AudioClip> clips)
    {
        if (RemoveSounds != null) { RemoveSounds(clips); return; }
        SoundManager.instance?.RemoveSounds(Added);
        Added.Clear();
    }

    /// <summary>Forgets every listener and output (between tests).</summary>
    public static void Reset() => EngineLoop.Current?.Services.Remove<Hooks>();
}

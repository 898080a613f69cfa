using Mosswick.Engine;

namespace Mosswick.Game.Scenes;

/// <summary>
/// Where the match's sound effects go. The board plays by name through here, so it runs before
/// and without a sound manager; the game points <see cref="Output"/> at the manager at start-up.
/// </summary>
public static class MatchSounds
{
    /// <summary>Plays an effect by name; nothing plays while it is unset.</summary>
    public static Action<string>? Output { get; set; }
    /// <summary>Registers the scene's own clips with the sound manager (see <see cref="Register"/>).</summary>
    public static Action<List<AudioClip>>? AddSounds { get; set; }
    public static Action<List<AudioClip>>? RemoveSounds { get; set; }

    /// <summary>Every effect name played, as it is played (tests and tools listen here).</summary>
    public static event Action<string>? Played;

    public static void Play(string name)
    {
        Played?.Invoke(name);
        Output?.Invoke(name);
    }

    public static void Register(List<AudioClip> clips) => AddSounds?.Invoke(clips);
    public static void Unregister(List<AudioClip> clips) => RemoveSounds?.Invoke(clips);

    /// <summary>Forgets every listener and output (between tests).</summary>
    public static void Reset()
    {
        Output = null;
        AddSounds = null;
        RemoveSounds = null;
        Played = null;
    }
}

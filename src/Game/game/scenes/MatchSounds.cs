using Mosswick.Core;
using Mosswick.Engine;

namespace Mosswick.Game.Scenes;

/// <summary>
/// Where the match's sound effects go: the running loop's <see cref="ISoundEffects"/> (the sound
/// manager). The board plays by name through here, so it runs the same on a loop without one.
/// </summary>
public static class MatchSounds
{
    public static void Play(string name) => EngineLoop.Current?.Services.TryGet<ISoundEffects>()?.PlaySound(name);

    /// <summary>
    /// Registers the scene's clips with the sound manager for as long as the scene lives, and
    /// notes in <paramref name="added"/> those it added: a name the manager holds already (its
    /// game-wide effects) is left as it is, and leaving removes only the scene's own.
    /// </summary>
    public static void Register(List<AudioClip> clips, List<AudioClip> added)
    {
        added.Clear();
        var manager = SoundManager.instance;
        if (manager == null) return;
        foreach (var clip in clips)
        {
            if (manager.nameToSound.ContainsKey(clip.Name)) continue;
            added.Add(clip);
        }
        manager.AddSounds(added);
    }

    public static void Unregister(List<AudioClip> added)
    {
        SoundManager.instance?.RemoveSounds(added);
        added.Clear();
    }
}

namespace Mosswick.Core;

/// <summary>Where a loop's named sound effects go: the sound manager registers itself; a test may register a listener first.</summary>
public interface ISoundEffects
{
    /// <summary>Plays the effect of that name; a name the player does not hold plays nothing.</summary>
    void PlaySound(string soundName, bool loop = false);
}

using Mosswick.Engine;

namespace Mosswick.Core;

/// <summary>Lets scene data play a named effect from a UI event: <c>button.onClick += () => playSound.Play("Button")</c>.</summary>
public class PlaySound : Component
{
    public void Play(string soundName) => SoundManager.instance?.PlaySound(soundName, false);
}

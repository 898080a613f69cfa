using Mosswick.Core;
using Mosswick.Engine;

namespace Mosswick.Game.Tests.Board;

/// <summary>A loop's sound effects, heard by the test instead of played: every name, as it is played.</summary>
public sealed class HeardSounds : ISoundEffects
{
    public event Action<string>? Played;

    public void PlaySound(string soundName, bool loop = false) => Played?.Invoke(soundName);

    /// <summary>The listener registered on <paramref name="loop"/>, registered there first if it has none.</summary>
    public static HeardSounds On(EngineLoop loop)
    {
        if (loop.Services.TryGet<ISoundEffects>() is HeardSounds heard) return heard;
        heard = new HeardSounds();
        loop.Services.Set<ISoundEffects>(heard);
        return heard;
    }
}

using Mosswick.Engine;

namespace Mosswick.Core;

/// <summary>The player's sound and music switches as stored: 1 on, 0 off (an absent key reads 0, any other value is kept to 0..1).</summary>
public static class SoundSwitches
{
    public const string SoundKey = "sound_enabled";
    public const string MusicKey = "music_enabled";

    public static int Sound
    {
        get => StoredRange.Read(SoundKey, 0, 0, 1);
        set => StoredSettings.SetInt(SoundKey, value);
    }

    public static int Music
    {
        get => StoredRange.Read(MusicKey, 0, 0, 1);
        set => StoredSettings.SetInt(MusicKey, value);
    }
}

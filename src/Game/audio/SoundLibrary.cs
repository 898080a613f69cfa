using System.Collections.Concurrent;
using Mosswick.Engine;

namespace Mosswick.Game.Audio;

/// <summary>
/// Every sound of the game, made by code on first use and kept as 16-bit samples. Clip names are
/// the effect names the sound manager registers and plays them by.
/// </summary>
public sealed class SoundLibrary
{
    /// <summary>How many pitch variants <see cref="Variant"/> offers for each effect.</summary>
    public const int VariantCount = 4;

    // Within about a semitone either way: enough to stop a long chain of pops sounding mechanical.
    private static readonly double[] VariantPitch = [1.0, 1.045, 0.96, 1.09];

    // A clip is made once, outside the lock, so clips synthesise side by side; whoever asks for
    // one being made waits for that one only.
    private readonly ConcurrentDictionary<string, Lazy<AudioClip>> _effects = new();
    private readonly ConcurrentDictionary<string, Lazy<AudioClip>> _music = new();

    /// <summary>The effects the game plays by name.</summary>
    public static IReadOnlyList<string> EffectNames { get; } =
    [
        "CubePress", "CubePressError", "Ball", "Stone", "IceBreak", "Collectable",
        "Bomb", "Dynamite", "ColorBomb", "ReachedGoal", "BoosterAward",
        "Button", "CoinsPopButton", "BuyPopButton",
    ];

    /// <summary>Further effects for popups and rewards, free for scene data to use.</summary>
    public static IReadOnlyList<string> ExtraEffectNames { get; } =
        ["Win", "Lose", "Star", "PopupOpen", "PopupClose", "Coins"];

    public static IReadOnlyList<string> AllEffectNames { get; } = EffectNames.Concat(ExtraEffectNames).ToArray();

    /// <summary>"home", "map" and "match".</summary>
    public static IReadOnlyList<string> MusicThemes => MusicComposer.ThemeNames;

    public static bool Has(string name) => Effects.Recipes.ContainsKey(name);

    /// <summary>The effect of that name; an unknown name is a programming error.</summary>
    public AudioClip Get(string name) => Variant(name, 0);

    /// <summary>
    /// A slightly re-pitched copy of an effect (0 is the effect itself). Its clip name carries the
    /// variant ("CubePress.2") so it can be registered beside the original.
    /// </summary>
    public AudioClip Variant(string name, int index)
    {
        if (!Effects.Recipes.TryGetValue(name, out var recipe))
            throw new ArgumentException($"no sound effect \"{name}\"", nameof(name));
        if (index < 0 || index >= VariantCount) throw new ArgumentOutOfRangeException(nameof(index));
        string clipName = index == 0 ? name : $"{name}.{index}";
        return Made(_effects, clipName) ?? MakeEffect(clipName, recipe, VariantPitch[index]);
    }

    /// <summary>The effect of that name if it has been made already, else null: nothing is made or waited for.</summary>
    public AudioClip? IfMade(string name) =>
        _effects.TryGetValue(name, out var clip) && clip.IsValueCreated ? clip.Value : null;

    /// <summary>A seamless music loop for a theme: "home", "map" or "match", in 16-bit samples.</summary>
    public AudioClip Music(string theme)
    {
        // Made again only if read after the audio backend took its own copy.
        return Made(_music, theme) ?? Once(_music, theme, () => new AudioClip("Music_" + theme, MusicComposer.Compose(theme), Dsp.Rate, () => MusicComposer.Compose(theme)));
    }

    // Apart from the callers, so a clip already made is found without building a closure.
    private AudioClip MakeEffect(string clipName, Func<double, float[]> recipe, double pitch) =>
        Once(_effects, clipName, () => new AudioClip(clipName, Dsp.ToPcm16(recipe(pitch)), Dsp.Rate, () => Dsp.ToPcm16(recipe(pitch))));

    private static AudioClip? Made(ConcurrentDictionary<string, Lazy<AudioClip>> clips, string key) =>
        clips.TryGetValue(key, out var clip) ? clip.Value : null;

    private static AudioClip Once(ConcurrentDictionary<string, Lazy<AudioClip>> clips, string key, Func<AudioClip> make) =>
        clips.GetOrAdd(key, _ => new Lazy<AudioClip>(make)).Value;

    /// <summary>The game's effects as clips, ready for the sound manager's list.</summary>
    public List<AudioClip> EffectClips() => EffectNames.Select(Get).ToList();
}

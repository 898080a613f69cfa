/*
 * Checks the library that makes the game's sounds: which names it knows, how its clips measure,
 * and that each clip is made once and then kept. Tests mostly build their own library, since what
 * has been made belongs to the instance and a fresh one must start empty. The theories fed by
 * AllEffects run once for each listed name, so a newly listed effect is measured without touching
 * this class. Signal measurements come from ClipChecks.
 */
using Mosswick.Game.Audio;

namespace Mosswick.Game.Tests.Audio;

public class SoundLibraryTests
{
    public static TheoryData<string> AllEffects() => new(SoundLibrary.AllEffectNames);

    // The names the board, boosters, goal row and popups ask the sound manager for.
    [Theory]
    [InlineData("CubePress")]
    [InlineData("CubePressError")]
    [InlineData("Ball")]
    [InlineData("Stone")]
    [InlineData("IceBreak")]
    [InlineData("Collectable")]
    [InlineData("Bomb")]
    [InlineData("Dynamite")]
    [InlineData("ColorBomb")]
    [InlineData("ReachedGoal")]
    [InlineData("BoosterAward")]
    [InlineData("Button")]
    [InlineData("CoinsPopButton")]
    [InlineData("BuyPopButton")]
    public void Every_name_the_game_plays_is_listed_and_made(string name)
    {
        // The list itself is checked as well as Has, because Has also accepts the extra effects,
        // which are kept apart from this list.
        Assert.Contains(name, SoundLibrary.EffectNames);
        Assert.True(SoundLibrary.Has(name));
        Assert.Equal(name, new SoundLibrary().Get(name).Name);
    }

    [Fact]
    public void Game_effects_and_extras_are_distinct_and_all_known()
    {
        // The theory above finds 14 different names in this list, so a count of 14 means it holds
        // exactly those. Adding an effect means changing both.
        Assert.Equal(14, SoundLibrary.EffectNames.Count);
        Assert.Equal(SoundLibrary.AllEffectNames.Count, SoundLibrary.AllEffectNames.Distinct().Count());
        Assert.Empty(SoundLibrary.EffectNames.Intersect(SoundLibrary.ExtraEffectNames));
        Assert.All(SoundLibrary.AllEffectNames, n => Assert.True(SoundLibrary.Has(n), n));
    }

    [Theory]
    [MemberData(nameof(AllEffects))]
    public void Each_effect_is_short_audible_unclipped_and_starts_and_ends_at_rest(string name)
    {
        var clip = new SoundLibrary().Get(name);
        var s = clip.Samples;

        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, 0.1f, 1.2f);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        // Normalised to about 0.7: well clear of clipping, never a whisper.
        Assert.InRange(ClipChecks.Peak(s), 0.4f, 0.75f);
        // Peak alone would let a lone click through: one sample of 0.7 among 4410 silent ones has
        // the right peak but an rms of only about 0.01.
        Assert.True(ClipChecks.Rms(s) > 0.03, $"{name} is nearly silent (rms {ClipChecks.Rms(s):0.000})");
        // Faded at both ends: the first and last samples sit at zero, so no click on start or stop.
        Assert.True(Math.Abs(s[0]) < 1e-3f, $"{name} starts at {s[0]}");
        Assert.True(Math.Abs(s[^1]) < 1e-3f, $"{name} ends at {s[^1]}");
        Assert.True(Math.Abs(s.Average()) < 0.02, $"{name} carries a DC offset");
    }

    [Fact]
    public void Effects_are_made_once_and_kept()
    {
        var lib = new SoundLibrary();
        Assert.Same(lib.Get("Bomb"), lib.Get("Bomb"));
        // Variant 0 is the plain effect itself, the same object and not an equal copy.
        Assert.Same(lib.Variant("CubePress", 0), lib.Get("CubePress"));
    }

    [Fact]
    public void Asking_whether_an_effect_is_made_makes_nothing()
    {
        var lib = new SoundLibrary();
        Assert.Null(lib.IfMade("Bomb"));
        // Asked twice on purpose: a first call that quietly made the clip would still return null,
        // and only the second would show it.
        Assert.Null(lib.IfMade("Bomb"));
        var bomb = lib.Get("Bomb");
        Assert.Same(bomb, lib.IfMade("Bomb"));
        // Making one effect must not make others along with it.
        Assert.Null(lib.IfMade("Dynamite"));
    }

    [Theory]
    [MemberData(nameof(AllEffects))]
    public void Effects_are_the_same_on_every_run(string name)
    {
        // Two separate libraries, so the synthesis is compared sample by sample; a single one
        // would just hand back its kept clip.
        Assert.Equal(new SoundLibrary().Get(name).Samples, new SoundLibrary().Get(name).Samples);
    }

    [Fact]
    public void Clips_asked_for_from_many_threads_at_once_are_made_once_each()
    {
        var library = new SoundLibrary();
        // Music and effects side by side, as the start-up warm-up asks for them, each name several times over.
        var asks = SoundLibrary.AllEffectNames.Concat(SoundLibrary.AllEffectNames).Concat(SoundLibrary.AllEffectNames).ToArray();
        var music = new Mosswick.Engine.AudioClip?[4];
        var effects = new Mosswick.Engine.AudioClip?[asks.Length];
        // Indices 0 to 3 ask for music and the rest for effects, shifted down by 4. Each index
        // writes only its own slot, so the arrays need no lock.
        Parallel.For(0, asks.Length + music.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            if (i < music.Length) music[i] = library.Music("home");
            else effects[i - music.Length] = library.Get(asks[i - music.Length]);
        });
        Assert.All(music, m => Assert.Same(library.Music("home"), m));
        for (var i = 0; i < asks.Length; i++) Assert.Same(library.Get(asks[i]), effects[i]);
        // Three asks for each name must come down to one clip a name: a clip made twice raises the
        // count, and one shared by two names lowers it.
        Assert.Equal(SoundLibrary.AllEffectNames.Count, effects.Distinct().Count());
    }

    [Fact]
    public void Effects_differ_from_one_another()
    {
        var lib = new SoundLibrary();
        var clips = SoundLibrary.AllEffectNames.Select(lib.Get).ToList();
        for (int a = 0; a < clips.Count; a++)
            for (int b = a + 1; b < clips.Count; b++)
                Assert.False(clips[a].Samples.AsSpan().SequenceEqual(clips[b].Samples),
                    $"{clips[a].Name} and {clips[b].Name} are the same sound");
    }

    [Fact]
    public void Variants_are_named_apart_and_pitched_a_little_apart()
    {
        var lib = new SoundLibrary();
        var pop = lib.Get("CubePress");
        var high = lib.Variant("CubePress", 3);

        Assert.Equal("CubePress.3", high.Name);
        Assert.InRange(high.Length, 0.1f, 1.2f);
        Assert.InRange(ClipChecks.Peak(high.Samples), 0.4f, 0.75f);
        // Crossings are taken per second, not per clip, so a variant of another length can still
        // be compared for pitch.
        double ratio = ClipChecks.CrossingsPerSecond(high.Samples, 44100) / ClipChecks.CrossingsPerSecond(pop.Samples, 44100);
        Assert.InRange(ratio, 1.04, 1.14); // about 9 % higher: a nudge, not another note
        Assert.Equal(SoundLibrary.VariantCount,
            Enumerable.Range(0, SoundLibrary.VariantCount).Select(i => lib.Variant("CubePress", i).Name).Distinct().Count());
    }

    [Fact]
    public void Unknown_names_and_variants_are_refused()
    {
        var lib = new SoundLibrary();
        // Names are matched by exact case, so the lower-case form of a known effect is unknown.
        Assert.Throws<ArgumentException>(() => lib.Get("cubepress"));
        Assert.False(SoundLibrary.Has("Explosion"));
        // Variants run from 0 to VariantCount - 1, so the count itself is the first number
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => lib.Variant("Ball", SoundLibrary.VariantCount));
        Assert.Throws<ArgumentOutOfRangeException>(() => lib.Variant("Ball", -1));
    }

    [Fact]
    public void Effect_clips_follow_the_listed_order()
    {
        // Compared position by position: a missing, extra or swapped clip fails.
        Assert.Equal(SoundLibrary.EffectNames, new SoundLibrary().EffectClips().Select(c => c.Name));
    }
}

using Mosswick.Engine;
using Mosswick.Game.Audio;

namespace Mosswick.Game.Tests.Audio;

public class MusicTests
{
    // Music is the slow part to make; one library serves every test here.
    private static readonly SoundLibrary Library = new();

    public static TheoryData<string> Themes() => new(SoundLibrary.MusicThemes);

    [Fact]
    public void The_scenes_have_their_themes()
    {
        Assert.Equal(["home", "map", "match"], SoundLibrary.MusicThemes);
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void Each_theme_is_a_loop_of_sensible_length_and_level(string theme)
    {
        var clip = Library.Music(theme);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, 16f, 32f);
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v)));
        Assert.InRange(ClipChecks.Peak(clip.Samples), 0.3f, 0.8f);
        Assert.InRange(ClipChecks.Rms(clip.Samples), 0.04, 0.3);
        Assert.True(Math.Abs(clip.Samples.Average()) < 1e-3);
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void Each_theme_splices_back_onto_its_start_without_a_seam(string theme)
    {
        var s = Library.Music(theme).Samples;

        // Last sample to first: no bigger a step or bend than the waveform makes anywhere near the wrap.
        Assert.True(ClipChecks.SplicesCleanly(s),
            $"step {ClipChecks.SeamStep(s):0.000}, bend {ClipChecks.SeamBend(s):0.000} of the largest nearby");
        // And no gap: sound runs on through both ends rather than fading out and back in.
        double whole = ClipChecks.Rms(s);
        int window = 2205; // 50 ms
        Assert.True(ClipChecks.Rms(s, s.Length - window, window) > 0.25 * whole, "the loop fades out before its end");
        Assert.True(ClipChecks.Rms(s, 0, window) > 0.25 * whole, "the loop starts from silence");
    }

    [Fact]
    public void The_seam_check_catches_loops_cut_at_the_wrong_point()
    {
        // A tone cut mid-cycle.
        var tone = Enumerable.Range(0, 44100 + 37).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 44100)).ToArray();
        Assert.False(ClipChecks.SplicesCleanly(tone));

        // The music cut at arbitrary points: most such splices show; a few land where the waveform happens to meet.
        var s = Library.Music("home").Samples;
        var rnd = new Random(5);
        int caught = 0;
        for (int i = 0; i < 40; i++)
        {
            int length = 44100 + rnd.Next(s.Length - 44100);
            if (!ClipChecks.SplicesCleanly(s.AsSpan(0, length).ToArray())) caught++;
        }
        Assert.True(caught >= 20, $"only {caught} of 40 bad cuts caught");
    }

    [Fact]
    public void Themes_differ_and_are_kept()
    {
        Assert.Same(Library.Music("map"), Library.Music("map"));
        var home = Library.Music("home").Samples;
        Assert.False(home.AsSpan().SequenceEqual(Library.Music("map").Samples));
        Assert.False(home.AsSpan().SequenceEqual(Library.Music("match").Samples));
        Assert.Equal("Music_home", Library.Music("home").Name);
    }

    [Fact]
    public void Music_is_the_same_on_every_run()
    {
        Assert.Equal(Library.Music("match").Samples, new SoundLibrary().Music("match").Samples);
    }

    [Fact]
    public void An_unknown_theme_is_refused()
    {
        Assert.Throws<ArgumentException>(() => Library.Music("disco"));
    }

    [Fact]
    public void The_loop_holds_whole_beats_at_ninety_a_minute()
    {
        // 29400 samples a beat; a loop of whole bars keeps the pulse steady across the wrap.
        var clip = Library.Music("home");
        Assert.Equal(0, clip.Samples.Length % (29400 * 4));
    }
}

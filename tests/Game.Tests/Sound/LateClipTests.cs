using Mosswick.Core;
using Mosswick.Engine;

namespace Mosswick.Game.Tests.Sound;

/// <summary>Music and effects that are still being made when the sound manager starts: nothing waits for them.</summary>
public class LateClipTests
{
    // A manager set up the way the desktop game sets it up while its clips are still being made.
    private static SoundRig WithLateMusic(TaskCompletionSource<AudioClip> music, int soundEnabled = 1, int musicEnabled = 1)
    {
        var rig = SoundRig.Made(soundEnabled, musicEnabled);
        rig.Manager.musics.Clear();
        rig.Manager.AddMusicWhenReady(SoundManager.StartMusicScene, music.Task);
        return rig;
    }

    // Started, with the manager's own effects still being made.
    private static SoundRig WithLateSounds(TaskCompletionSource<List<AudioClip>> sounds)
    {
        var rig = SoundRig.Made();
        rig.Manager.sounds.Clear();
        rig.Manager.AddSoundsWhenReady(sounds.Task);
        rig.Host.Frame();
        return rig;
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]   // the music switch off: it starts muted, as it would on time
    public void Late_music_starts_looping_the_frame_it_arrives_and_obeys_the_music_switch(int musicEnabled, bool muted)
    {
        var making = new TaskCompletionSource<AudioClip>();
        var rig = WithLateMusic(making, musicEnabled: musicEnabled);

        rig.Host.Frames(10);
        Assert.DoesNotContain(SoundRig.MusicClip, rig.Started);
        Assert.False(rig.MusicSource.isPlaying);
        Assert.True(rig.Manager.WaitingForClips);

        making.SetResult(SoundRig.Clip(SoundRig.MusicClip, 3f));
        rig.Host.Frame();

        Assert.Single(rig.Started, n => n == SoundRig.MusicClip);
        Assert.True(rig.MusicSource.isPlaying);
        Assert.True(rig.MusicSource.loop);
        Assert.Equal(muted, rig.MusicSource.mute);
        Assert.False(rig.Manager.WaitingForClips);

        // Played once: later frames leave the voice alone, and a loop past the clip's end keeps it.
        rig.Host.RunSeconds(4f);
        Assert.Single(rig.Started, n => n == SoundRig.MusicClip);
        Assert.True(rig.MusicSource.isPlaying);
    }

    [Fact]
    public void Music_asked_for_another_scene_before_the_late_music_arrives_keeps_the_late_one_silent()
    {
        var making = new TaskCompletionSource<AudioClip>();
        var rig = WithLateMusic(making);
        rig.Host.Frame();
        var map = SoundRig.Clip("MapLoop", 2f);
        rig.Manager.musics.Add(new SoundManager.SceneMusicData("LevelScene", map));
        rig.Manager.PlayMusic("LevelScene");

        making.SetResult(SoundRig.Clip(SoundRig.MusicClip, 3f));
        rig.Host.Frames(3);

        Assert.DoesNotContain(SoundRig.MusicClip, rig.Started);
        Assert.Same(map, rig.MusicSource.clip);
        // Asked for again later, the start music is there to play.
        rig.Manager.PlayMusic(SoundManager.StartMusicScene);
        Assert.Equal(SoundRig.MusicClip, rig.Started[^1]);
    }

    [Fact]
    public void Music_that_fails_to_be_made_leaves_the_game_running_in_silence()
    {
        var making = new TaskCompletionSource<AudioClip>();
        var rig = WithLateMusic(making);
        rig.Host.Frame();

        making.SetException(new InvalidOperationException("synthesis broke"));
        rig.Host.Frames(3);

        Assert.False(rig.Manager.WaitingForClips);
        Assert.DoesNotContain(SoundRig.MusicClip, rig.Started);
        Assert.False(rig.MusicSource.isPlaying);
    }

    [Fact]
    public void An_effect_asked_for_before_it_arrives_is_skipped_and_plays_once_it_has()
    {
        var making = new TaskCompletionSource<List<AudioClip>>();
        var rig = WithLateSounds(making);

        rig.Manager.PlaySound("Button");
        rig.Host.Frame();
        Assert.DoesNotContain("Button", rig.Started);

        making.SetResult([SoundRig.Clip("Button", 0.1f), SoundRig.Clip("CubePress", 0.1f)]);
        rig.Host.Frame();
        // Skipped means skipped: the early request is not played late.
        Assert.DoesNotContain("Button", rig.Started);
        // Prepared on arrival, as clips registered on time are, so the first play allocates nothing.
        Assert.Contains("Button", rig.Host.Audio.Prepared);

        rig.Manager.PlaySound("Button");
        Assert.Equal("Button", rig.Started[^1]);
    }

    [Fact]
    public void A_scene_clip_registered_before_the_managers_own_arrives_gives_the_name_back_when_the_scene_leaves()
    {
        var making = new TaskCompletionSource<List<AudioClip>>();
        var rig = WithLateSounds(making);
        var scenes = new List<AudioClip> { SoundRig.Clip("CubePress", 0.2f) };
        rig.Manager.AddSounds(scenes);

        var own = SoundRig.Clip("CubePress", 0.1f);
        making.SetResult([own]);
        rig.Host.Frame();
        Assert.Same(scenes[0], rig.Manager.nameToSound["CubePress"]);

        rig.Manager.RemoveSounds(scenes);
        Assert.Same(own, rig.Manager.nameToSound["CubePress"]);
    }

    [Fact]
    public void Music_made_for_nobody_to_hear_arrives_as_none_and_the_game_runs_on_in_silence()
    {
        var making = new TaskCompletionSource<AudioClip>();
        var rig = WithLateMusic(making);
        rig.Host.Frame();

        making.SetResult(null!);
        rig.Host.Frames(3);

        Assert.False(rig.Manager.WaitingForClips);
        Assert.Empty(rig.Started);
        Assert.False(rig.MusicSource.isPlaying);
    }

    [Theory]
    [InlineData(true, "made")]
    [InlineData(false, "unheard")]
    public void Clips_are_made_only_once_the_output_says_somebody_hears_them(bool heard, string expected)
    {
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var makes = 0;
        var clip = Mosswick.Game.Content.SoundSetup.WhenHeard(answer.Task, () => { Interlocked.Increment(ref makes); return "made"; }, "unheard");
        // Nothing is made while the device is still opening.
        Assert.False(clip.IsCompleted);
        Assert.Equal(0, makes);

        answer.SetResult(heard);
        Assert.Equal(expected, clip.Result);
        Assert.Equal(heard ? 1 : 0, makes);
    }

    [Fact]
    public void A_device_that_failed_to_open_counts_as_nobody_hearing()
    {
        var clip = Mosswick.Game.Content.SoundSetup.WhenHeard(Task.FromException<bool>(new InvalidOperationException("no device")), () => "made", "unheard");
        Assert.Equal("unheard", clip.Result);
    }
}

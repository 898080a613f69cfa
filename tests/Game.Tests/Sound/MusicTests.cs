/*
 * Checks the background music on a headless host: its start, its fade-in, its mute switch and the
 * choice of clip by scene. Each test builds a fresh SoundRig, which stores the two switches first
 * and then creates the manager and the music player. Running also steps one frame, so the fade has
 * already begun when a test takes over; Made stops before that frame. Tests then advance time
 * through the host and compare the source's own fields with what the silent output was told.
 */
using Mosswick.Core;

namespace Mosswick.Game.Tests.Sound;

public class MusicTests
{
    [Fact]
    public void The_start_music_loops_on_the_persistent_player()
    {
        var rig = SoundRig.Running();

        Assert.Same(rig.Music, rig.Manager.bgMusic);
        Assert.Equal(SoundRig.MusicClip, rig.MusicSource.clip!.Name);
        Assert.True(rig.MusicSource.loop);
        Assert.True(rig.MusicSource.isPlaying);
        Assert.False(rig.MusicSource.mute);
        Assert.Contains(SoundRig.MusicClip, rig.Started);
    }

    [Fact]
    public void The_music_fades_in_to_full_volume_over_one_and_a_half_seconds()
    {
        var rig = SoundRig.Running();
        // One frame has already run, so the volume may be slightly above zero here.
        Assert.InRange(rig.MusicSource.volume, 0f, 0.05f);

        var last = rig.MusicSource.volume;
        for (var i = 0; i < 40; i++)
        {
            rig.Host.Frame();
            Assert.True(rig.MusicSource.volume >= last, "the fade never turns down");
            last = rig.MusicSource.volume;
        }
        // 41 frames have passed, one in Running and 40 in the loop, so this runs only the rest of
        // the way to 0.75 s, half of the fade. The host's step must stay below about 0.018 s (0.75
        // / 41) or the remainder turns negative.
        rig.Host.RunSeconds(0.75f - rig.Host.Step * 41);
        Assert.InRange(rig.MusicSource.volume, 0.45f, 0.55f);
        Assert.Equal(rig.MusicSource.volume, rig.OutputVolume(SoundRig.MusicClip));

        // Now at 1.35 s, which shows the fade does not finish early; the next 0.15 s reach 1.5 s,
        // where the volume must be exactly 1.
        rig.Host.RunSeconds(0.6f);
        Assert.True(rig.MusicSource.volume < 1f);

        rig.Host.RunSeconds(0.15f);
        Assert.Equal(1f, rig.MusicSource.volume);
        Assert.Equal(1f, rig.OutputVolume(SoundRig.MusicClip));

        // Once the routine has taken its last step, a volume set later stays.
        rig.Host.Frame();
        rig.Manager.ChangeMusicVolume(0.4f);
        rig.Host.RunSeconds(1f);
        Assert.Equal(0.4f, rig.MusicSource.volume);
    }

    [Fact]
    public void With_sound_off_the_fade_leaves_the_volume_alone_and_the_music_still_plays()
    {
        // Made rather than Running, because the volume has to be set before the first frame starts
        // the music. 0.6 is neither end of the fade, so a fade that ran would show.
        var rig = SoundRig.Made(soundEnabled: 0, musicEnabled: 1);
        rig.MusicSource.volume = 0.6f;

        rig.Host.Frame();
        Assert.Equal(0.6f, rig.MusicSource.volume);
        rig.Host.RunSeconds(2f);
        Assert.Equal(0.6f, rig.MusicSource.volume);

        Assert.True(rig.MusicSource.isPlaying);
        Assert.False(rig.MusicSource.mute);
        Assert.Equal(0.6f, rig.OutputVolume(SoundRig.MusicClip));
    }

    [Theory]
    [InlineData(1, 0, true)]   // the music volume follows the effects switch, not the music one
    [InlineData(0, 1, false)]
    [InlineData(1, 1, true)]
    [InlineData(0, 0, false)]
    public void isMusicEnabled_and_ChangeMusicVolume_follow_sound_enabled(int sound, int music, bool expected)
    {
        var rig = SoundRig.Running(sound, music);
        // Two seconds outlast the 1.5 s fade, so the volume read next is settled and only
        // ChangeMusicVolume can alter it.
        rig.Host.RunSeconds(2f);
        var before = rig.MusicSource.volume;

        Assert.Equal(expected, rig.Manager.isMusicEnabled());
        rig.Manager.ChangeMusicVolume(0.25f);
        // With sound off the call is ignored, so the volume must still be the one read before it.
        Assert.Equal(expected ? 0.25f : before, rig.MusicSource.volume);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void ToggleMusic_twice_leaves_the_switch_and_the_mute_as_they_were(int music)
    {
        var rig = SoundRig.Running(musicEnabled: music);
        // Lets the fade finish, so the unmuted output volume below is exactly 1.
        rig.Host.RunSeconds(2f);
        Assert.Equal(music == 0, rig.MusicSource.mute);
        var musicStarts = rig.Started.Count(n => n == SoundRig.MusicClip);

        rig.Manager.ToggleMusic();
        // The switch holds 0 or 1, so 1 - music is its opposite: starting from 1, the store now
        // reads 0, the source is muted and the output gets 0.
        Assert.Equal(1 - music, rig.Stored(SoundManager.MusicEnabledKey));
        Assert.Equal(music == 1, rig.MusicSource.mute);
        Assert.Equal(music == 1 ? 0f : 1f, rig.OutputVolume(SoundRig.MusicClip));

        rig.Manager.ToggleMusic();
        Assert.Equal(music, rig.Stored(SoundManager.MusicEnabledKey));
        Assert.Equal(music == 0, rig.MusicSource.mute);
        Assert.Equal(music == 0 ? 0f : 1f, rig.OutputVolume(SoundRig.MusicClip));

        // Muting never stops the music: it is the same voice throughout.
        Assert.True(rig.MusicSource.isPlaying);
        Assert.Equal(musicStarts, rig.Started.Count(n => n == SoundRig.MusicClip));
    }

    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(true, 1, false)]
    public void SetMusicEnabled_stores_the_switch_and_mutes_without_stopping(bool enabled, int stored, bool muted)
    {
        // Starts from the opposite switch, so the setter has to change both the store and the mute
        // to pass.
        var rig = SoundRig.Running(musicEnabled: 1 - stored);

        rig.Manager.SetMusicEnabled(enabled);

        Assert.Equal(stored, rig.Stored(SoundManager.MusicEnabledKey));
        Assert.Equal(muted, rig.MusicSource.mute);
        Assert.True(rig.MusicSource.isPlaying);
    }

    [Fact]
    public void Music_switched_off_in_an_earlier_run_starts_muted_but_running()
    {
        var rig = SoundRig.Running(musicEnabled: 0);

        Assert.True(rig.MusicSource.mute);
        Assert.True(rig.MusicSource.isPlaying);
        // The mute reaches the output as volume 0, while the voice itself keeps running.
        Assert.Equal(0f, rig.OutputVolume(SoundRig.MusicClip));
    }

    [Fact]
    public void PlayMusic_takes_the_first_entry_of_the_scene_and_ignores_unknown_scenes()
    {
        var rig = SoundRig.Running();
        var map = SoundRig.Clip("MapLoop", 2f);
        rig.Manager.musics.Add(new SoundManager.SceneMusicData("LevelScene", map));
        // A second entry under the same scene name, which must lose to the one added before it.
        rig.Manager.musics.Add(new SoundManager.SceneMusicData("LevelScene", SoundRig.Clip("Other", 2f)));

        // An unknown scene leaves the current clip in place instead of clearing it or throwing.
        rig.Manager.PlayMusic("NoScene");
        Assert.Equal(SoundRig.MusicClip, rig.MusicSource.clip!.Name);

        // Cleared by hand so that the loop check below proves PlayMusic sets it, not that it was
        // left over from the start music.
        rig.MusicSource.loop = false;
        rig.Manager.PlayMusic("LevelScene");
        Assert.Same(map, rig.MusicSource.clip);
        Assert.True(rig.MusicSource.loop);
        // The newest start is the map clip, so the change of clip also started a new voice.
        Assert.Equal("MapLoop", rig.Started[^1]);
        Assert.DoesNotContain("Other", rig.Started);
    }
}

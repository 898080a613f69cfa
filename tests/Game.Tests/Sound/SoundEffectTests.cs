/*
 * Checks sound effects from registration to the return of their players. The manager maps clip
 * names to clips; playing one takes a player from a stack of idle ones, and the player goes back
 * 0.1 s after the clip's length. The idle stack and the active children of the pool are therefore
 * the two sides that the tests compare as time advances. The other tests cover the stored sound
 * switch, names added and removed later, and the cost in memory of playing.
 */
using Mosswick.Core;
using Mosswick.Game.Audio;
using Mosswick.Game.Content;

namespace Mosswick.Game.Tests.Sound;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which keeps this class
/// apart from others under the same name; one test below measures allocations.
/// </summary>
[Collection(AllocationMeasurement.Name)]
public class SoundEffectTests
{
    [Fact]
    public void Setup_registers_every_library_effect_and_fills_the_pool()
    {
        var rig = SoundRig.Running();

        Assert.Equal(SoundLibrary.AllEffectNames.OrderBy(n => n), rig.Manager.nameToSound.Keys.OrderBy(n => n));
        foreach (var (name, clip) in rig.Manager.nameToSound) Assert.Equal(name, clip.Name);
        Assert.Same(rig.Manager.GetComponent<ObjectPool>(), rig.Pool);
        // The instances stack holds idle players only, so a full count means none is in use yet.
        Assert.Equal(SoundSetup.EffectPoolSize, rig.Pool.instances.Count);
        Assert.All(rig.Pool.instances, p => Assert.NotNull(p.GetComponent<SoundFx>()!.audioSource));
    }

    [Fact]
    public void Every_effect_is_prepared_on_the_output_before_it_first_plays()
    {
        // The desktop output makes its record of a clip here, not inside the frame that plays it.
        var rig = SoundRig.Running();
        var scene = SoundRig.Clip("SceneOnly", 0.2f);
        rig.Manager.AddSounds([scene]);
        // Distinct allows a clip to be prepared more than once; the names must still match the
        // registered ones exactly, SceneOnly included.
        Assert.Equal(rig.Manager.nameToSound.Keys.Order(), rig.Host.Audio.Prepared.Distinct().Order());
        Assert.DoesNotContain("SceneOnly", rig.Started);

        rig.Manager.PlaySound("SceneOnly", false);
        Assert.Contains("SceneOnly", rig.Started);
    }

    [Theory]
    [InlineData("CubePress")]
    [InlineData("Dynamite")]
    [InlineData("BuyPopButton")]
    public void A_registered_name_plays_on_a_pooled_player(string name)
    {
        var rig = SoundRig.Running();

        rig.Manager.PlaySound(name, false);

        Assert.Contains(name, rig.Started);
        var player = Assert.Single(rig.ActivePlayers);
        Assert.Equal(name, player.audioSource!.clip!.Name);
        Assert.True(player.audioSource.isPlaying);
        Assert.False(player.audioSource.loop);
        // The player in use has left the idle stack, so one fewer remains.
        Assert.Equal(SoundSetup.EffectPoolSize - 1, rig.Pool.instances.Count);
    }

    [Theory]
    [InlineData("NoSuchSound")]
    [InlineData("cubepress")]
    [InlineData("")]
    public void An_unregistered_name_does_nothing(string name)
    {
        var rig = SoundRig.Running();
        var before = rig.Started.Count;

        rig.Manager.PlaySound(name, false);
        // One more frame, so a start put off to the next frame would be seen too.
        rig.Host.Frame();

        Assert.Equal(before, rig.Started.Count);
        Assert.Empty(rig.ActivePlayers);
        Assert.Equal(SoundSetup.EffectPoolSize, rig.Pool.instances.Count);
    }

    [Fact]
    public void A_half_second_effect_is_back_in_the_pool_after_six_tenths()
    {
        var rig = SoundRig.Running();
        var clip = SoundRig.Clip("Half", 0.5f);

        rig.Manager.PlaySound(clip, false);
        var player = Assert.Single(rig.ActivePlayers);

        // The player is due at 0.5 + 0.1 = 0.6 s. At 0.55 s the clip is over but the player must
        // still be out; the next 0.05 s bring it back.
        rig.Host.RunSeconds(0.55f);
        Assert.True(player.SceneObject.ActiveSelf);
        Assert.DoesNotContain(player.SceneObject, rig.Pool.instances);

        rig.Host.RunSeconds(0.05f);
        Assert.False(player.SceneObject.ActiveSelf);
        // The returned player lies on top of the stack and is the next to be handed out.
        Assert.Same(player.SceneObject, rig.Pool.instances.Peek());
        Assert.False(player.audioSource!.isPlaying);
    }

    [Fact]
    public void Effects_played_and_handed_back_frame_after_frame_allocate_nothing()
    {
        // One sound a cleared cube: it must cost no delegate, iterator or routine of its own.
        var rig = SoundRig.Running();
        var clip = SoundRig.Clip("Pop", 0.2f);
        // Room reserved in advance, so the growth of the test's own list is not counted as an
        // allocation.
        rig.Started.Capacity = 10_000;
        // Warm-up: one-time costs such as compiling the methods and growing the pool are paid
        // before measuring. The second that follows lets each 0.3 s loan end, so measuring starts
        // with idle players.
        for (var i = 0; i < 40; i++) { rig.Manager.PlaySound(clip, false); rig.Host.Frame(); }
        rig.Host.RunSeconds(1f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            rig.Manager.PlaySound(clip, false);
            rig.Host.Frame();
        }
        // Kept inside the measured span so that the last returns are counted as well as the plays.
        rig.Host.RunSeconds(1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(rig.ActivePlayers);
    }

    [Fact]
    public void A_looping_effect_is_stopped_when_its_player_goes_back()
    {
        var rig = SoundRig.Running();
        rig.Manager.PlaySound(SoundRig.Clip("Hum", 0.2f), true);
        var player = Assert.Single(rig.ActivePlayers);
        Assert.True(player.audioSource!.loop);

        // Past the return at 0.2 + 0.1 = 0.3 s. A looping source does not end by itself, so the
        // return has to stop it.
        rig.Host.RunSeconds(0.35f);

        Assert.False(player.SceneObject.ActiveSelf);
        Assert.False(player.audioSource.isPlaying);
    }

    [Fact]
    public void A_player_taken_back_early_and_reused_keeps_the_new_clip_timing()
    {
        var rig = SoundRig.Running();
        rig.Manager.PlaySound(SoundRig.Clip("First", 1f), false);
        var player = Assert.Single(rig.ActivePlayers);
        rig.Host.RunSeconds(0.3f);
        // Takes the player back at 0.3 s, while the return planned for the first clip at 1.1 s is
        // still to come.
        rig.Pool.Reset();
        Assert.False(player.SceneObject.ActiveSelf);

        // The stack hands the same player out again; the first clip's pending return must not cut the second.
        rig.Manager.PlaySound(SoundRig.Clip("Second", 1f), false);
        Assert.Same(player, Assert.Single(rig.ActivePlayers));
        // This is 1.2 s after the first clip began, past its old return at 1.1 s, but only 0.9 s
        // into the second, which is due back after 1.1 s of its own. The final 0.2 s carry it to
        // that point.
        rig.Host.RunSeconds(0.9f);
        Assert.True(player.SceneObject.ActiveSelf);
        Assert.True(player.audioSource!.isPlaying);
        rig.Host.RunSeconds(0.2f);
        Assert.False(player.SceneObject.ActiveSelf);
    }

    [Fact]
    public void More_effects_at_once_than_pooled_players_all_play()
    {
        var rig = SoundRig.Running();
        // Three more than the pool holds, so it has to make new players while the others are busy.
        var count = SoundSetup.EffectPoolSize + 3;

        for (var i = 0; i < count; i++) rig.Manager.PlaySound("CubePress", false);

        Assert.Equal(count, rig.Started.Count(n => n == "CubePress"));
        Assert.Equal(count, rig.ActivePlayers.Count());
        rig.Host.RunSeconds(rig.Manager.nameToSound["CubePress"].Length + 0.2f);
        Assert.Empty(rig.ActivePlayers);
        // The three extra players stay in the pool after their return, so it ends larger than it
        // began.
        Assert.Equal(count, rig.Pool.instances.Count);
    }

    [Fact]
    public void With_sound_off_no_effect_plays()
    {
        var rig = SoundRig.Running(soundEnabled: 0);

        rig.Manager.PlaySound("CubePress", false);
        rig.Manager.PlaySound(SoundRig.Clip("Half", 0.5f), false);
        // The cast picks the clip overload, since a bare null would fit the string one too. With
        // sound off, a null clip is accepted without an exception.
        rig.Manager.PlaySound((Mosswick.Engine.AudioClip?)null, false);

        Assert.DoesNotContain("CubePress", rig.Started);
        Assert.DoesNotContain("Half", rig.Started);
        Assert.Empty(rig.ActivePlayers);
    }

    [Fact]
    public void ToggleSound_switches_effects_off_and_on_again()
    {
        var rig = SoundRig.Running();

        rig.Manager.ToggleSound();
        Assert.Equal(0, rig.Stored(SoundManager.SoundEnabledKey));
        rig.Manager.PlaySound("Ball", false);
        Assert.DoesNotContain("Ball", rig.Started);

        rig.Manager.ToggleSound();
        Assert.Equal(1, rig.Stored(SoundManager.SoundEnabledKey));
        rig.Manager.PlaySound("Ball", false);
        Assert.Contains("Ball", rig.Started);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void SetSoundEnabled_stores_the_switch(bool enabled, int stored)
    {
        // Begins with the opposite value so that the setter has something to change.
        var rig = SoundRig.Running(soundEnabled: 1 - stored);
        rig.Manager.SetSoundEnabled(enabled);
        Assert.Equal(stored, rig.Stored(SoundManager.SoundEnabledKey));
        // The music query follows the sound switch, so it changes here although the music switch
        // was not touched.
        Assert.Equal(enabled, rig.Manager.isMusicEnabled());
    }

    [Fact]
    public void Sounds_added_later_play_until_removed_and_a_name_is_taken_once()
    {
        var rig = SoundRig.Running();
        var own = new List<Mosswick.Engine.AudioClip> { SoundRig.Clip("MatchOnly", 0.2f) };

        rig.Manager.AddSounds(own);
        rig.Manager.PlaySound("MatchOnly", false);
        Assert.Single(rig.Started, "MatchOnly");

        // The name alone decides: a different clip of another length under a taken name is
        // refused, and the library's own names are protected in the same way.
        Assert.Throws<ArgumentException>(() => rig.Manager.AddSounds([SoundRig.Clip("MatchOnly", 0.3f)]));
        Assert.Throws<ArgumentException>(() => rig.Manager.AddSounds([SoundRig.Clip("CubePress", 0.3f)]));

        rig.Manager.RemoveSounds(own);
        rig.Manager.PlaySound("MatchOnly", false);
        // Still one start in total, so the play after the removal was ignored like that of an
        // unknown name.
        Assert.Single(rig.Started, "MatchOnly");

        // Registered again, as a reloaded match scene does.
        rig.Manager.AddSounds(own);
        rig.Manager.PlaySound("MatchOnly", false);
        Assert.Equal(2, rig.Started.Count(n => n == "MatchOnly"));
    }
}

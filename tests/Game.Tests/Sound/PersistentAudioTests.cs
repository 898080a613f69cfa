/*
 * Checks how the sound manager and the music player outlive scenes, and how the static instance
 * fields settle which copy is the live one. The tests make their own hosts and stores where they
 * need a reload, a second run or missing switches, and use SoundRig otherwise. Copies are made
 * through the same setup call as the first objects, and frames must run before their destruction
 * can be checked. The remaining tests cover switches that were never stored and clips registered
 * before the manager's first frame.
 */
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Content;

namespace Mosswick.Game.Tests.Sound;

public class PersistentAudioTests
{
    [Fact]
    public void Both_objects_survive_scene_loads_and_reloads_bring_copies_that_destroy_themselves()
    {
        var store = new SoundTestStore();
        store.SetInt(SoundManager.SoundEnabledKey, 1); // as seeded at first start
        var host = new HeadlessHost(1, 1080, 1920, store);
        var made = new List<PersistentAudio>();
        var managers = new List<SoundManager>();
        // Runs on each load of Home, as a scene builder would. The setup call returns the
        // surviving pair, so a copy can only be caught by scanning the roots while the scene is
        // being built, before it is destroyed.
        host.Loop.Scenes.Register("Home", () =>
        {
            made.Add(SoundSetup.CreatePersistentAudio(host.Loop));
            managers.AddRange(host.Loop.Roots.Select(r => r.GetComponent<SoundManager>()).OfType<SoundManager>());
            new SceneObject("Scenery");
        });
        host.Loop.Scenes.Register("Map", () => new SceneObject("MapScenery"));

        host.Loop.Scenes.LoadNow("Home");
        host.Frames(2);
        var first = made[0];
        Assert.Same(first.Manager, SoundManager.instance);
        Assert.Same(first.Music, BackgroundMusic.instance);
        // Counts taken before the reload; an active copy would add players or start the music
        // again.
        var players = first.Manager.SceneObject.Children.Count;
        var musicStarts = host.Audio.Started.Count(n => n == SoundRig.MusicClip);

        // Leaving for a scene that makes no audio shows that the pair survives without being
        // rebuilt; going back to Home then runs the builder a second time.
        host.Loop.Scenes.LoadAsync("Map");
        host.Frames(2);
        host.Loop.Scenes.LoadAsync("Home");
        host.Frames(2);

        Assert.Equal(2, made.Count);
        // The second build handed back a pair equal to the first, so a builder never works with
        // the copy about to go.
        Assert.Equal(first, made[1]);
        Assert.Same(first.Manager, SoundManager.instance);
        Assert.Same(first.Music, BackgroundMusic.instance);
        Assert.Equal(1, host.Loop.Roots.Count(r => r.Name == SoundSetup.ManagerObjectName));
        Assert.Equal(1, host.Loop.Roots.Count(r => r.Name == BackgroundMusic.ObjectName));
        // The first manager is scanned on both loads, and the copy made by the second load comes
        // after it in the roots, so the last entry is the copy.
        var copy = managers.Last();
        Assert.NotSame(first.Manager, copy);
        Assert.True(copy.IsDuplicate);
        Assert.True(copy.SceneObject.IsDestroyed);
        // The map's ordinary object went with its scene, so scene loads do clear what is not
        // persistent.
        Assert.Null(host.Loop.Find("MapScenery"));

        // The copies ran nothing: no new players, the music was not restarted, the effects still play.
        Assert.Equal(players, first.Manager.SceneObject.Children.Count);
        Assert.Equal(musicStarts, host.Audio.Started.Count(n => n == SoundRig.MusicClip));
        Assert.True(first.Music.audioSource!.isPlaying);
        first.Manager.PlaySound("Stone", false);
        Assert.Contains("Stone", host.Audio.Started);
    }

    [Fact]
    public void A_music_player_made_twice_in_one_scene_keeps_the_first()
    {
        var rig = SoundRig.Running();
        var extra = new SceneObject(BackgroundMusic.ObjectName);
        // The clip has its own name, so a copy that got as far as playing would show up in the
        // list of starts.
        extra.AddComponent<AudioSource>().clip = SoundRig.Clip("Intruder", 1f);
        var copy = extra.AddComponent<BackgroundMusic>();
        rig.Host.Frames(2);

        Assert.True(copy.IsDuplicate);
        Assert.True(extra.IsDestroyed);
        Assert.Same(rig.Music, BackgroundMusic.instance);
        Assert.DoesNotContain("Intruder", rig.Started);
    }

    [Fact]
    public void An_instance_from_an_earlier_run_is_not_live_in_a_new_one()
    {
        // Leaves a live manager and music player behind in the static fields for the next host to
        // meet.
        var old = SoundRig.Running();
        Assert.Same(old.Manager, SoundManager.instance);

        // Making a new host is enough for both instances to read as null; nothing destroys the old
        // objects first. Without this, the setup below would take the old manager for the live one
        // and mark its own as a duplicate.
        var host = new HeadlessHost(1, 1080, 1920, new SoundTestStore());
        Assert.Null(SoundManager.instance);
        Assert.Null(BackgroundMusic.instance);

        var audio = SoundSetup.CreatePersistentAudio(host.Loop);
        Assert.NotSame(old.Manager, audio.Manager);
        Assert.False(audio.Manager.IsDuplicate);
    }

    [Fact]
    public void Switches_absent_from_the_store_read_as_off()
    {
        // The first-start seeding writes both as 1; a store that never had them reads 0 for each.
        var host = new HeadlessHost(1, 1080, 1920, new SoundTestStore());
        var audio = SoundSetup.CreatePersistentAudio(host.Loop);
        host.Frame();

        audio.Manager.PlaySound("IceBreak", false);
        Assert.DoesNotContain("IceBreak", host.Audio.Started);
        Assert.True(audio.Music.audioSource!.mute);
        Assert.True(audio.Music.audioSource.isPlaying);
        // False because the sound switch is absent; this query does not look at the music switch.
        Assert.False(audio.Manager.isMusicEnabled());

        // An absent switch toggles as if it were 0, so the first toggle writes 1. The default of
        // -1 in the read below tells a value never written from a stored 0.
        audio.Manager.ToggleMusic();
        Assert.Equal(1, host.Loop.Store.GetInt(SoundManager.MusicEnabledKey, -1));
        Assert.False(audio.Music.audioSource.mute);
        audio.Manager.ToggleSound();
        Assert.Equal(1, host.Loop.Store.GetInt(SoundManager.SoundEnabledKey, -1));
        audio.Manager.PlaySound("IceBreak", false);
        Assert.Contains("IceBreak", host.Audio.Started);
    }

    [Fact]
    public void A_clip_registered_before_the_manager_first_runs_does_not_stop_its_start()
    {
        var store = new SoundTestStore();
        store.SetInt(SoundManager.SoundEnabledKey, 1);
        store.SetInt(SoundManager.MusicEnabledKey, 1);
        var host = new HeadlessHost(1, 1080, 1920, store);
        var audio = SoundSetup.CreatePersistentAudio(host.Loop);
        // A match built in the same frame registers its clips first, some under names the manager also holds.
        var early = SoundSetup.Library.Get("CubePress");
        // After the start, AddSounds throws for a name already taken, so the manager's own
        // registration has to cope with finding CubePress there. If it threw, the names after it
        // would be missing.
        audio.Manager.AddSounds([early]);
        host.Frames(2);
        foreach (var name in Mosswick.Game.Audio.SoundLibrary.AllEffectNames)
            Assert.True(audio.Manager.nameToSound.ContainsKey(name), name);
        Assert.Contains(SoundRig.MusicClip, host.Audio.Started);
    }
}

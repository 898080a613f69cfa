/*
 * Checks how PuzzleMatchManager comes to life and what it leaves in the settings store. A test
 * builds a ProgressRig, then either calls Start or loads scenes whose Loader brings the manager
 * up, and compares the raw store keys with what the manager and StoredKeys report. Seeding goes by
 * whether a key is present, so order matters: values planted before Start show what seeding leaves
 * alone. The manager is reached through a static instance, so where a test uses two rigs the first
 * is disposed before the second is built.
 */
using Mosswick.Engine;
using Mosswick.Game.Common;

namespace Mosswick.Game.Tests.Progress;

public sealed class ManagerTests
{
    [Fact]
    public void First_start_seeds_lives_coins_and_the_three_switches_and_nothing_else()
    {
        using var rig = new ProgressRig(maxLives: 6, initialCoins: 250);
        var manager = rig.Start();

        Assert.Same(manager, PuzzleMatchManager.instance);
        Assert.Equal(6, manager.gameConfig.maxLives);
        Assert.Equal(250, manager.gameConfig.initialCoins);
        Assert.Equal(6, rig.Int("num_lives"));
        Assert.Equal(250, rig.Int("num_coins"));
        Assert.Equal(1, rig.Int("sound_enabled"));
        Assert.Equal(1, rig.Int("music_enabled"));
        Assert.Equal(1, rig.Int("notifications_enabled"));
        // Comparing the whole key list makes any additional seeded key fail the test. Sorting by
        // ordinal keeps the result independent of the order in which the store lists its keys.
        Assert.Equal(
            new[] { "music_enabled", "notifications_enabled", "num_coins", "num_lives", "sound_enabled" },
            rig.Store.Keys.OrderBy(k => k, StringComparer.Ordinal));

        // Never written, yet read with their defaults.
        Assert.Equal(0, StoredKeys.AvatarSelected.Get());
        Assert.Equal(1, StoredKeys.StepNew.Get());
        Assert.Equal(1, StoredKeys.CurrentDayKey.Get());
        Assert.Equal("", StoredKeys.CurrentStep.Get());
        Assert.Equal(0, manager.lastSelectedLevel);

        // Lives and coins live on the manager's own object.
        Assert.Same(manager.SceneObject, manager.livesSystem!.SceneObject);
        Assert.Same(manager.SceneObject, manager.coinsSystem!.SceneObject);
    }

    [Fact]
    public void A_second_start_keeps_every_value_even_when_the_configuration_changed()
    {
        // The store is created outside both rigs so that it outlives the first one and carries its
        // values into the second run.
        var store = new MemorySettingsStore();
        using (var first = new ProgressRig(store, maxLives: 5, initialCoins: 300))
        {
            first.Start();
            first.Lives.RemoveLife();
            first.Coins.SpendCoins(120);
            StoredKeys.SoundEnabled.Set(0);
            StoredKeys.NotificationsEnabled.Set(0);
        }
        // Read before the second start, so the last assertion can show that starting again does
        // not restart the countdown for the next life.
        var due = store.GetInt("next_life_time2");

        // The next run: same store, other defaults in the configuration, clock not moved.
        using var second = new ProgressRig(store, maxLives: 8, initialCoins: 1000);
        second.Start();
        Assert.Equal(8, second.Manager.gameConfig.maxLives);
        // 5 lives minus the one removed gives 4, and 300 coins minus 120 gives 180. The new
        // defaults of 8 and 1000 must not replace or top up either value.
        Assert.Equal(4, second.Int("num_lives"));
        Assert.Equal(180, second.Int("num_coins"));
        Assert.Equal(0, second.Int("sound_enabled"));
        Assert.Equal(1, second.Int("music_enabled"));
        Assert.Equal(0, second.Int("notifications_enabled"));
        Assert.Equal(due, second.Int("next_life_time2"));
    }

    [Fact]
    public void Only_the_absent_keys_are_seeded()
    {
        using var rig = new ProgressRig();
        // Zero is a legitimate stored value. A seeding step that tested for 0 instead of a missing
        // key would hand a player with no coins the initial amount again.
        rig.Store.SetInt("num_coins", 0);
        rig.Store.SetInt("music_enabled", 0);
        rig.Start();
        Assert.Equal(0, rig.Int("num_coins"));
        Assert.Equal(0, rig.Int("music_enabled"));
        Assert.Equal(ProgressRig.MaxLives, rig.Int("num_lives"));
        Assert.Equal(1, rig.Int("sound_enabled"));
    }

    [Fact]
    public void The_manager_survives_scene_loads_and_each_loader_hands_over_its_own_catalogue()
    {
        using var rig = new ProgressRig();
        var scenes = rig.Host.Loop.Scenes;
        // Two separate lists, because the assertions compare references: the manager must return
        // the very list of the loader that ran last.
        var mapPhotos = new List<Loader.MemoriesData> { new(1, null, 3), new(2, null, 5) };
        var matchPhotos = new List<Loader.MemoriesData> { new(7, null, 9) };
        scenes.Register("Map", () => Loader.Create(mapPhotos));
        scenes.Register("Match", () => Loader.Create(matchPhotos));
        scenes.Register("Bare", () => new SceneObject("Nothing"));

        scenes.LoadNow("Map");
        rig.Host.Frames(2);
        var manager = rig.Manager;
        manager.lastSelectedLevel = 4;
        Assert.Same(mapPhotos, manager.GetMemories());

        scenes.LoadAsync("Match");
        rig.Host.Frames(3);
        Assert.Same(manager, PuzzleMatchManager.instance);
        Assert.Equal(4, manager.lastSelectedLevel);
        Assert.Same(matchPhotos, manager.GetMemories());
        // After two scenes with loaders there must still be just one manager in the loop.
        Assert.Single(rig.Host.Loop.FindObjectsOfType<PuzzleMatchManager>());

        // A scene without a loader still has the manager.
        scenes.LoadAsync("Bare");
        rig.Host.Frames(3);
        Assert.Same(manager, PuzzleMatchManager.instance);
        Assert.Same(matchPhotos, manager.GetMemories());
    }

    [Fact]
    public void A_later_copy_destroys_itself_without_touching_the_store_or_running()
    {
        using var rig = new ProgressRig();
        var manager = rig.Start();
        // Set after Start, so the running manager has not yet reacted: 2 lives are stored and the
        // next one was due 10 seconds ago. The missing coins key would reappear if the copy seeded
        // the store.
        rig.Store.SetInt("num_lives", 2);
        rig.Store.SetInt("next_life_time2", rig.Now - 10);
        rig.Store.DeleteKey("num_coins");

        var copy = PuzzleMatchManagerTemplate.Build();
        var copyManager = copy.GetComponent<PuzzleMatchManager>()!;
        Assert.True(copyManager.IsDuplicate);
        Assert.False(copy.ActiveSelf);
        Assert.Same(manager, PuzzleMatchManager.instance);
        // No seeding and no catch-up by the copy.
        Assert.False(rig.Store.HasKey("num_coins"));
        Assert.Equal(2, rig.Int("num_lives"));

        rig.Host.Frame();
        // The copy is only inactive right after Build; it takes a frame until the object is really
        // gone.
        Assert.False(SceneObject.Exists(copy));
        Assert.Same(manager, PuzzleMatchManager.instance);
        // The live manager's lives system ran that frame, one life; the copy's did not add another.
        Assert.Equal(3, rig.Int("num_lives"));
    }

    [Fact]
    public void A_manager_of_an_earlier_run_is_not_the_instance_of_a_new_one()
    {
        // The first rig is disposed at the end of this statement. The null check below comes
        // before the new rig's Start, where a leftover static reference would show.
        using (var earlier = new ProgressRig()) earlier.Start();
        using var rig = new ProgressRig();
        Assert.Null(PuzzleMatchManager.instance);
        var manager = rig.Start();
        Assert.Same(manager, PuzzleMatchManager.instance);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    public void The_effective_next_level_reads_absent_and_zero_as_level_one(int? stored, int expected)
    {
        using var rig = new ProgressRig();
        // A null row leaves the key absent, which is a different case from a stored 0, although
        // both must read as level 1.
        if (stored is { } v) rig.Store.SetInt("next_level", v);
        Assert.Equal(expected, StoredKeys.EffectiveNextLevel);
    }
}

/*
 * Checks the two operations of ProgressMigrations against a real settings store: Run, which
 * derives step_new from the older step key, and ResetProgress, which sends the player back to the
 * beginning. The two are linked by the step key, which both leave in place: Run acts only while
 * step_new is absent, so a reset has to store step_new or the next Run would bring the old
 * progress back. Most tests never start the manager, so the store holds only the keys they plant.
 */
using Mosswick.Engine;
using Mosswick.Game.Common;

namespace Mosswick.Game.Tests.Progress;

public sealed class MigrationTests
{
    /// <summary>
    /// The rows probe the edges of the bands: up to 1 gives 1, 2 to 4 give 2, 5 and 8 give 6, 15
    /// and 18 give 17, 19 and 21 give 23, and 22 or more gives 27. Between 9 and 15 the id is the
    /// old step plus 2, so 12 becomes 14.
    /// </summary>
    [Theory]
    [InlineData(-3, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    [InlineData(5, 6)]
    [InlineData(8, 6)]
    [InlineData(9, 11)]
    [InlineData(10, 12)]
    [InlineData(11, 13)]
    [InlineData(12, 14)]
    [InlineData(13, 15)]
    [InlineData(14, 16)]
    [InlineData(15, 17)]
    [InlineData(18, 17)]
    [InlineData(19, 23)]
    [InlineData(21, 23)]
    [InlineData(22, 27)]
    [InlineData(23, 27)]
    [InlineData(40, 27)]
    public void An_old_step_becomes_its_story_step_id_and_is_flushed_at_once(int oldStep, int expected)
    {
        using var rig = new ProgressRig();
        rig.Store.SetInt("step", oldStep);
        // Taken after the old step is planted, so the difference counts only the flushes made by
        // Run.
        var flushes = rig.Store.FlushCount;

        ProgressMigrations.Run();

        Assert.Equal(expected, rig.Int("step_new"));
        Assert.Equal(oldStep, rig.Int("step")); // the old key stays
        Assert.Equal(flushes + 1, rig.Store.FlushCount);
        // A clean store also shows that nothing was written after the flush.
        Assert.False(rig.Store.IsDirty);
    }

    [Fact]
    public void Progress_already_in_the_new_layout_is_never_migrated()
    {
        using var rig = new ProgressRig();
        rig.Store.SetInt("step", 22);
        // Old step 22 would become 27, so a stored 4 that survives proves the migration was
        // skipped because step_new exists.
        rig.Store.SetInt("step_new", 4);
        var flushes = rig.Store.FlushCount;

        ProgressMigrations.Run();

        Assert.Equal(4, rig.Int("step_new"));
        Assert.Equal(flushes, rig.Store.FlushCount);
    }

    [Fact]
    public void Without_an_old_step_nothing_is_written_and_the_story_starts_at_step_one()
    {
        using var rig = new ProgressRig();
        var flushes = rig.Store.FlushCount;

        ProgressMigrations.Run();

        Assert.False(rig.Store.HasKey("step_new"));
        // The rig alone seeds nothing, so an empty key list means that Run wrote nothing either.
        // Step 1 then comes from the default of the absent key.
        Assert.Empty(rig.Store.Keys);
        Assert.Equal(flushes, rig.Store.FlushCount);
        Assert.Equal(1, StoredKeys.StepNew.Get());
    }

    [Fact]
    public void Reset_sends_the_player_back_to_level_one_and_step_one_and_keeps_everything_else()
    {
        using var rig = new ProgressRig();
        var manager = rig.Start();
        manager.lastSelectedLevel = 8;
        var s = rig.Store;
        s.SetInt("next_level", 12);
        s.SetInt("step_new", 9);
        s.SetInt("step", 10);
        // The reset clears stars for levels 1 to 30 only. Filling 35 levels puts five beyond that
        // limit, and a different score per level, 1001 to 1035, shows that each one is left as it
        // was.
        for (var level = 1; level <= 35; level++)
        {
            s.SetInt("level_stars_" + level, 3);
            s.SetInt("level_score_" + level, 1000 + level);
        }
        s.SetInt("num_coins", 777);
        s.SetInt("num_lives", 2);
        s.SetInt("num_boosters_2", 4);
        s.SetString("current_step", "finish");
        s.SetInt("currentDayKey", 5);
        s.SetInt("late_coins", 40);

        ProgressMigrations.ResetProgress();

        // The last selected level is held by the manager in memory, so clearing store keys alone
        // would not reset it.
        Assert.Equal(0, manager.lastSelectedLevel);
        Assert.True(s.HasKey("next_level"));
        // The key is stored as 0, not deleted; EffectiveNextLevel is what turns that 0 into level
        // 1.
        Assert.Equal(0, rig.Int("next_level"));
        Assert.Equal(1, StoredKeys.EffectiveNextLevel);
        // Step 1 is stored rather than the key deleted, so the old step is not migrated again.
        Assert.Equal(1, rig.Int("step_new"));
        for (var level = 1; level <= 30; level++) Assert.False(s.HasKey("level_stars_" + level), "stars of level " + level);
        for (var level = 31; level <= 35; level++) Assert.Equal(3, rig.Int("level_stars_" + level));
        for (var level = 1; level <= 35; level++) Assert.Equal(1000 + level, rig.Int("level_score_" + level));
        Assert.Equal(777, rig.Int("num_coins"));
        Assert.Equal(2, rig.Int("num_lives"));
        Assert.Equal(4, rig.Int("num_boosters_2"));
        Assert.Equal("finish", s.GetString("current_step"));
        Assert.Equal(5, rig.Int("currentDayKey"));
        Assert.Equal(40, rig.Int("late_coins"));
        Assert.Equal(10, rig.Int("step"));

        // The old step is still there, but the next home scene must not derive step_new from it
        // again: old step 10 is story step 12, far ahead of level 1, and the story would run on
        // past every map without ever offering level 1 again.
        ProgressMigrations.Run();
        Assert.Equal(1, rig.Int("step_new"));
    }

    /// <summary>
    /// No Start here, so there is no live manager whose last selected level could be cleared. The
    /// reset must cope with that and still do its work on the store.
    /// </summary>
    [Fact]
    public void Reset_without_a_manager_still_resets_the_store()
    {
        using var rig = new ProgressRig();
        rig.Store.SetInt("next_level", 6);
        rig.Store.SetInt("level_stars_1", 2);
        ProgressMigrations.ResetProgress();
        Assert.Equal(1, StoredKeys.EffectiveNextLevel);
        Assert.False(rig.Store.HasKey("level_stars_1"));
    }
}

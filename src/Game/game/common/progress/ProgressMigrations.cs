using Mosswick.Engine;

namespace Mosswick.Game.Common;

/// <summary>
/// Stored-progress upkeep: moving story progress from the earlier save layout (the old "step"
/// key) to step ids, and the player's progress reset.
/// </summary>
public static class ProgressMigrations
{
    /// <summary>Levels whose stars a progress reset clears (level_stars_1 … level_stars_30).</summary>
    public const int ResetStarLevels = 30;

    /// <summary>
    /// What the home scene runs when it is created: the story migration, but only while
    /// step_new is absent (its presence means the progress is already in the new layout).
    /// </summary>
    public static void Run()
    {
        if (!StoredKeys.StepNew.Has) MakeMigrations();
    }

    /// <summary>
    /// Maps the old step to a story step id and stores it under step_new, then flushes.
    /// Without an old step nothing happens; the old key itself is left in place.
    /// </summary>
    public static void MakeMigrations()
    {
        if (!StoredKeys.Step.Has) return;
        StoredKeys.StepNew.Set(MapOldStep(StoredKeys.Step.Get()));
        StoredSettings.Save();
    }

    /// <summary>The story step id that an old step position corresponds to.</summary>
    public static int MapOldStep(int oldStep) => oldStep switch
    {
        <= 1 => 1,
        <= 4 => 2,
        <= 8 => 6,
        9 => 11,
        10 => 12,
        11 => 13,
        12 => 14,
        13 => 15,
        14 => 16,
        <= 18 => 17,
        <= 21 => 23,
        _ => 27,
    };

    /// <summary>
    /// Sends the player back to the first level and the first story step: forgets the level
    /// picked for the next match, stores next_level 0, puts step_new back to step 1 and deletes
    /// the stars of levels 1 to 30. Best scores, coins, lives, boosters, the tutorial, the daily
    /// bonus and the old step stay as they are.
    /// </summary>
    public static void ResetProgress()
    {
        if (PuzzleMatchManager.instance is { } manager) manager.lastSelectedLevel = 0;
        StoredKeys.NextLevel.Set(0);
        // Step 1 is written rather than the key deleted: with step_new absent the home scene would
        // migrate a leftover old step again and put the story far ahead of level 1, where the
        // play button runs the story on past every map and never offers level 1 again.
        StoredKeys.StepNew.Set(1);
        for (var level = 1; level <= ResetStarLevels; level++) StoredKeys.LevelStars(level).Delete();
    }
}

/*
 * Builds new level, tile and goal objects field by field, with new lists and a new dictionary.
 * LevelDocument keeps the current level as the undo step and edits the copy from Of, which calls
 * Tile and Goal for the elements.
 */
using Mosswick.Game.Common;

namespace Mosswick.Game.Editor;

/// <summary>Deep copies of level records: the editor's undo steps and a play-test's level never share a cell.</summary>
public static class LevelCopy
{
    /// <summary>
    /// A field left out here falls back to its default on the first edit, so a new Level field must
    /// be added.
    /// </summary>
    public static Level Of(Level l) => new()
    {
        id = l.id, width = l.width, height = l.height,
        tiles = l.tiles.Select(Tile).ToList(),
        limitType = l.limitType, limit = l.limit, penalty = l.penalty,
        goals = l.goals.Select(Goal).ToList(),
        availableColors = new List<ColorBlockType>(l.availableColors),
        score1 = l.score1, score2 = l.score2, score3 = l.score3,
        awardBoostersWithRemainingMoves = l.awardBoostersWithRemainingMoves,
        awardedBoosterType = l.awardedBoosterType,
        collectableChance = l.collectableChance,
        availableBoosters = new Dictionary<BoosterType, bool>(l.availableBoosters),
    };

    /// <summary>
    /// Brush.Apply changes the copy, so Paint can still compare the old cell with the new one.
    /// </summary>
    public static LevelTile Tile(LevelTile t) => t switch
    {
        BlockTile b => new BlockTile { type = b.type, blockerType = b.blockerType, showInTutorial = b.showInTutorial },
        BoosterTile b => new BoosterTile { type = b.type, blockerType = b.blockerType },
        _ => throw new ArgumentException($"a level holds no {t.GetType().Name} tile", nameof(t)),
    };

    /// <summary>
    /// An unlisted goal type throws, so it can't drop out of a level unnoticed.
    /// </summary>
    public static Goal Goal(Goal g) => g switch
    {
        ReachScoreGoal s => new ReachScoreGoal { score = s.score },
        CollectBlockGoal c => new CollectBlockGoal { blockType = c.blockType, amount = c.amount },
        CollectBlockerGoal b => new CollectBlockerGoal { blockerType = b.blockerType, amount = b.amount },
        _ => throw new ArgumentException($"a level holds no {g.GetType().Name} goal", nameof(g)),
    };
}

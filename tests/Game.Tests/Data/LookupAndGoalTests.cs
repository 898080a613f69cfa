/*
 * Pins down the plain rules of the game's data records: which score a tile gives, what a continue
 * costs, when a goal is complete, and what fresh or reset records hold. The tests build a
 * GameConfiguration, GameState, Level or Goal in code, without reading JSON, and query it
 * directly. Goals hold no progress of their own; they compare their threshold with the counts in
 * the GameState passed to them. Several expectations depend on the numeric order of the enums, so
 * renumbering a member can break them.
 */
using Mosswick.Game.Common;

namespace Mosswick.Game.Tests.Data;

public class LookupAndGoalTests
{
    /// <summary>
    /// The default of 10 differs from the override scores used here, so a result of 10 shows that
    /// no override matched. The argument order is kept, which the first-match test relies on.
    /// </summary>
    private static GameConfiguration Scored(params TileScoreOverride[] overrides)
    {
        var c = new GameConfiguration { defaultTileScore = 10 };
        c.tileScoreOverrides.AddRange(overrides);
        return c;
    }

    [Fact]
    public void The_first_matching_override_of_the_right_kind_gives_the_score()
    {
        // Block2 is listed twice, with 25 before 99, so a result of 25 shows that the earlier
        // entry wins. Block1 has no entry and falls back to the default of 10.
        var c = Scored(
            new BoosterScore { type = BoosterType.HorizontalBomb, score = 70 }, // same number as Block2, other kind
            new BlockerScore { type = BlockerType.Ice, score = 40 },
            new BlockScore { type = BlockType.Block2, score = 25 },
            new BlockScore { type = BlockType.Block2, score = 99 },
            new BlockScore { type = BlockType.Stone, score = 30 });

        Assert.Equal(25, c.GetScore(BlockType.Block2));
        Assert.Equal(30, c.GetScore(BlockType.Stone));
        Assert.Equal(10, c.GetScore(BlockType.Block1));
        Assert.Equal(70, c.GetScore(BoosterType.HorizontalBomb));
        Assert.Equal(40, c.GetBlockerScore(BlockerType.Ice));
    }

    /// <summary>
    /// Each configuration here holds overrides of one kind and is asked about the other two. A
    /// lookup that compared only the enum numbers would answer 50 where 10 is expected.
    /// </summary>
    [Fact]
    public void Overrides_of_one_kind_never_score_another()
    {
        // BlockType.Block1, BlockerType.None and BoosterType.HorizontalBomb all share the number 0
        var onlyBlocks = Scored(new BlockScore { type = BlockType.Block1, score = 50 }, new BlockScore { type = BlockType.Block2, score = 50 });
        Assert.Equal(10, onlyBlocks.GetScore(BoosterType.HorizontalBomb));
        Assert.Equal(10, onlyBlocks.GetBlockerScore(BlockerType.Ice));
        Assert.Equal(10, onlyBlocks.GetBlockerScore(BlockerType.None));

        var onlyBoosters = Scored(new BoosterScore { type = BoosterType.HorizontalBomb, score = 50 }, new BoosterScore { type = BoosterType.VerticalBomb, score = 50 });
        Assert.Equal(10, onlyBoosters.GetScore(BlockType.Block1));
        Assert.Equal(10, onlyBoosters.GetScore(BlockType.Block2));
        Assert.Equal(10, onlyBoosters.GetBlockerScore(BlockerType.Ice));

        var onlyBlockers = Scored(new BlockerScore { type = BlockerType.Ice, score = 50 });
        Assert.Equal(10, onlyBlockers.GetScore(BlockType.Block2));
        Assert.Equal(10, onlyBlockers.GetScore(BoosterType.VerticalBomb));
    }

    /// <summary>
    /// Stages 0, 1 and 2 select the first three prices and any other number, negative ones
    /// included, selects the fourth. The four prices differ, so the result shows which field was
    /// read: stage 2 gives 33, while 3, 7 and -1 give 44.
    /// </summary>
    [Theory]
    [InlineData(0, 11)]
    [InlineData(1, 22)]
    [InlineData(2, 33)]
    [InlineData(3, 44)]
    [InlineData(7, 44)]
    [InlineData(-1, 44)]
    [InlineData(int.MinValue, 44)]
    public void The_continue_price_follows_the_stage(int stage, int price)
    {
        var c = new GameConfiguration { extraMovesCost = 11, extraMovesCost2 = 22, extraMovesCost3 = 33, extraMovesCost4 = 44 };
        Assert.Equal(price, c.GetPriceByStage(stage));
    }

    /// <summary>
    /// The keys are sorted before the comparison because a dictionary promises no order, while
    /// Enum.GetValues returns its values in numeric order.
    /// </summary>
    [Fact]
    public void A_fresh_tally_holds_every_key_at_zero_and_reset_restores_that()
    {
        var s = new GameState();
        Assert.Equal(Enum.GetValues<BlockType>(), s.collectedBlocks.Keys.Order());
        Assert.Equal(Enum.GetValues<BlockerType>(), s.collectedBlockers.Keys.Order());
        Assert.All(s.collectedBlocks.Values, v => Assert.Equal(0, v));

        // Reset has two duties here: zero what has changed and bring back a key that was removed.
        // Zeroing only the keys still present would leave Stone out, and the count check below
        // would fail.
        s.score = 500;
        s.collectedBlocks[BlockType.Ball] = 3;
        s.collectedBlockers[BlockerType.Ice] = 2;
        s.collectedBlocks.Remove(BlockType.Stone);
        s.Reset();
        Assert.Equal(0, s.score);
        Assert.Equal(Enum.GetValues<BlockType>().Length, s.collectedBlocks.Count);
        Assert.All(s.collectedBlocks.Values, v => Assert.Equal(0, v));
        Assert.All(s.collectedBlockers.Values, v => Assert.Equal(0, v));
    }

    [Fact]
    public void Goals_complete_at_their_threshold()
    {
        var s = new GameState();
        var score = new ReachScoreGoal { score = 100 };
        var cubes = new CollectBlockGoal { blockType = BlockType.Block3, amount = 5 };
        var ice = new CollectBlockerGoal { blockerType = BlockerType.Ice, amount = 2 };

        // Every goal is one short here: 99 of 100 points, 4 of 5 cubes and 1 of 2 ice.
        s.score = 99;
        s.collectedBlocks[BlockType.Block3] = 4;
        s.collectedBlocks[BlockType.Block4] = 50; // other colours do not count
        s.collectedBlockers[BlockerType.Ice] = 1;
        Assert.False(score.IsComplete(s));
        Assert.False(cubes.IsComplete(s));
        Assert.False(ice.IsComplete(s));

        // Reaching the threshold exactly is enough.
        s.score = 100;
        s.collectedBlocks[BlockType.Block3] = 5;
        s.collectedBlockers[BlockerType.Ice] = 2;
        Assert.True(score.IsComplete(s));
        Assert.True(cubes.IsComplete(s));
        Assert.True(ice.IsComplete(s));

        // Going past the threshold keeps a goal complete, so a move that jumps from 4 to 12 cubes
        // still counts.
        s.score = 1000;
        s.collectedBlocks[BlockType.Block3] = 12;
        Assert.True(score.IsComplete(s));
        Assert.True(cubes.IsComplete(s));
    }

    /// <summary>
    /// The texts are built from the enum member names, so renaming a member changes them. A
    /// negative score keeps its sign, as in "Ice: -5".
    /// </summary>
    [Fact]
    public void Goals_and_scores_have_their_text_forms()
    {
        Assert.Equal("Reach 1500 points", new ReachScoreGoal { score = 1500 }.ToString());
        Assert.Equal("Collect 12 Block3", new CollectBlockGoal { blockType = BlockType.Block3, amount = 12 }.ToString());
        Assert.Equal("Collect 5 Collectable", new CollectBlockGoal { blockType = BlockType.Collectable, amount = 5 }.ToString());
        Assert.Equal("Collect 8 Ice", new CollectBlockerGoal { blockerType = BlockerType.Ice, amount = 8 }.ToString());
        Assert.Equal("Ball: 20", new BlockScore { type = BlockType.Ball, score = 20 }.ToString());
        Assert.Equal("Ice: -5", new BlockerScore { type = BlockerType.Ice, score = -5 }.ToString());
        Assert.Equal("ColorBomb: 50", new BoosterScore { type = BoosterType.ColorBomb, score = 50 }.ToString());
    }

    /// <summary>
    /// The zeros matter to the reader as well: a level file that leaves out height keeps 0 and is
    /// then rejected as outside 1..18.
    /// </summary>
    [Fact]
    public void Fresh_records_have_their_defaults()
    {
        var level = new Level();
        Assert.Equal((0, 0, 0, 0, 0), (level.id, level.width, level.height, level.limit, level.penalty));
        Assert.Equal(LimitType.Moves, level.limitType);
        Assert.Empty(level.tiles);
        Assert.Empty(level.goals);
        Assert.Empty(level.availableColors);
        Assert.Empty(level.availableBoosters);
        Assert.Equal((0, 0, 0), (level.score1, level.score2, level.score3));
        Assert.False(level.awardBoostersWithRemainingMoves);
        Assert.Equal(BoosterType.HorizontalBomb, level.awardedBoosterType);
        Assert.Equal(0, level.collectableChance);

        var c = new GameConfiguration();
        // The expected arrays follow the numeric order of BoosterType. Dynamite has number 2, so
        // its need is the third entry, 6.
        Assert.Equal(new[] { 5, 5, 6, 7 }, Enum.GetValues<BoosterType>().Select(t => c.boosterNeededMatches[t]));
        Assert.Equal(new[] { 1, 1, 1, 1 }, Enum.GetValues<BoosterType>().Select(t => c.ingameBoosterAmount[t]));
        Assert.Equal(new[] { 100, 100, 100, 100 }, Enum.GetValues<BoosterType>().Select(t => c.ingameBoosterCost[t]));
        // two configurations never share a map
        c.ingameBoosterCost[BoosterType.Dynamite] = 1;
        Assert.Equal(100, new GameConfiguration().ingameBoosterCost[BoosterType.Dynamite]);
    }

    /// <summary>
    /// The pairing is compared by name, ColorBlock3 with Block3, so it holds even if the two enums
    /// number their members differently.
    /// </summary>
    [Fact]
    public void Colour_n_is_block_n()
    {
        foreach (var color in Enum.GetValues<ColorBlockType>())
            Assert.Equal(color.ToString().Replace("ColorBlock", "Block"), color.ToBlockType().ToString());
    }
}

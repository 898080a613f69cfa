/*
 * Reads the level and configuration files shipped with the game and checks that they can be
 * played, beyond what the reader itself demands. Packaged turns one file into a record;
 * PackagedLevel and Config read afresh on every use, while Levels keeps one shared list of all
 * levels. Cells and BlockAt translate between the flat tile list and board coordinates for the
 * tests that look at neighbours and columns. The tutorial test takes its group sizes from the
 * shipped configuration, so a change to the booster needs may call for new level layouts.
 */
using Mosswick.Game.Common;

namespace Mosswick.Game.Tests.Data;

/// <summary>The levels and configuration shipped with the game: they read, and together they show every feature.</summary>
public class PackagedDataTests
{
    /// <summary>
    /// Raise this when a level is added: the tests run over 1 to this number, and another test
    /// demands that the next number has no file.
    /// </summary>
    private const int LevelCount = 30;

    // Levels whose start shows a tutorial message over cubes the player must tap.
    private static readonly int[] TutorialLevels = [1, 2, 3, 4, 5, 10];

    // Straight from the packaged files, whatever text source a loop on this thread was given.
    private static T Packaged<T>(string name) where T : class =>
        new LevelReader().Read<T>(name, GameData.ReadPackagedFile(name) ?? throw new LevelDataException(name, "resource not found", null));

    private static Level PackagedLevel(int n) => Packaged<Level>(GameData.LevelResourceName(n));

    /// <summary>
    /// The files are read once, on first use, and the list is shared, so tests must not change a
    /// level. Level n sits at index n - 1. One unreadable level makes the whole list fail for every
    /// test that uses it; Every_level_reads_and_fits_the_board reads its level separately and so
    /// shows which one is at fault.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<Level>> Levels = new(() =>
        Enumerable.Range(1, LevelCount).Select(PackagedLevel).ToList());

    /// <summary>
    /// Each access reads and parses the file again, so callers keep the result in a local.
    /// </summary>
    private static GameConfiguration Config => Packaged<GameConfiguration>(GameData.ConfigurationResource);

    public static TheoryData<int> LevelNumbers => new(Enumerable.Range(1, LevelCount));

    /// <summary>
    /// Tiles are stored row by row from the top. On a board 9 wide, index 20 is x = 20 % 9 = 2 and
    /// y = 20 / 9 = 2.
    /// </summary>
    private static IEnumerable<(int x, int y, LevelTile tile)> Cells(Level level) =>
        level.tiles.Select((t, i) => (i % level.width, i / level.width, t));

    /// <summary>
    /// Gives null both off the board and for a tile that is not a block, so comparing the result
    /// with any block type is simply false. The bounds test must come first: on a board 9 wide, x =
    /// -1 and y = 1 would give index 8, the last cell of the row above.
    /// </summary>
    private static BlockType? BlockAt(Level level, int x, int y) =>
        x < 0 || y < 0 || x >= level.width || y >= level.height ? null
        : level.tiles[x + y * level.width] is BlockTile b ? b.type : null;

    /// <summary>
    /// Relies on the colours having the lowest numbers in BlockType. A new member numbered at or
    /// below Block6 would count as a colour.
    /// </summary>
    private static bool IsColour(BlockType t) => t <= BlockType.Block6;

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void Every_level_reads_and_fits_the_board(int n)
    {
        var level = PackagedLevel(n);
        Assert.Equal(n, level.id);
        // the board is scaled for 7 to 11 cells a side
        Assert.InRange(level.width, 7, 11);
        // Tighter than the reader, which accepts sides of 1 to 18.
        Assert.InRange(level.height, 7, 11);
        Assert.NotEmpty(level.goals);
        Assert.True(level.limit >= 15, $"level {n} gives only {level.limit}");
        // The star thresholds must rise strictly, so no two stars are earned at the same score.
        Assert.True(level.score1 > 0 && level.score1 < level.score2 && level.score2 < level.score3,
            $"level {n} stars {level.score1}/{level.score2}/{level.score3}");
        // A level without a score goal passes this check. With score1 at 1000, a score goal of
        // 1200 would fail.
        Assert.All(level.goals.OfType<ReachScoreGoal>(), g => Assert.True(g.score <= level.score1,
            $"level {n}: a win by its score goal must earn a star"));
        // A board of nothing but empty cells and boosters would fail here.
        Assert.Contains(Cells(level), c => c.tile is BlockTile { type: not BlockType.Empty });
    }

    [Fact]
    public void The_configuration_reads_with_playable_values()
    {
        var c = Config;
        Assert.True(c.maxLives >= 1);
        Assert.True(c.timeToNextLife > 0);
        Assert.True(c.defaultTileScore > 0);
        Assert.True(c.numExtraMoves > 0 && c.numExtraTime > 0);
        Assert.True(c.initialCoins >= c.extraMovesCost, "a new player can afford one continue");
        // Later continues may cost the same as earlier ones but never less.
        Assert.True(c.extraMovesCost <= c.extraMovesCost2 && c.extraMovesCost2 <= c.extraMovesCost3 && c.extraMovesCost3 <= c.extraMovesCost4);
        Assert.All(Enum.GetValues<BoosterType>(), t =>
        {
            Assert.True(c.boosterNeededMatches[t] >= 2);
            Assert.True(c.ingameBoosterAmount[t] >= 1);
            Assert.True(c.ingameBoosterCost[t] > 0);
        });
        // a bigger booster needs a bigger group
        Assert.True(c.boosterNeededMatches[BoosterType.HorizontalBomb] < c.boosterNeededMatches[BoosterType.Dynamite]);
        // The strict order also keeps the ranges in TutorialGroups from being empty: if the rocket
        // and the dynamite both needed 5, level 2 would ask for 5 to 4 cubes.
        Assert.True(c.boosterNeededMatches[BoosterType.Dynamite] < c.boosterNeededMatches[BoosterType.ColorBomb]);
    }

    [Fact]
    public void The_levels_together_use_every_feature()
    {
        var levels = Levels.Value;
        var blockTiles = levels.SelectMany(l => l.tiles.OfType<BlockTile>()).ToList();

        // Compared with the full list of enum values, so a new BlockType member fails this test
        // until some level places it. The booster and limit checks below work the same way.
        Assert.Equal(Enum.GetValues<BlockType>(), blockTiles.Select(t => t.type).Distinct().Order());
        Assert.Equal(Enum.GetValues<BoosterType>(), levels.SelectMany(l => l.tiles.OfType<BoosterTile>()).Select(t => t.type).Distinct().Order());
        // Ice on an empty cell does not count as showing the feature.
        Assert.Contains(levels.SelectMany(l => l.tiles), t => t.blockerType == BlockerType.Ice && t is not BlockTile { type: BlockType.Empty });
        Assert.Equal(Enum.GetValues<LimitType>(), levels.Select(l => l.limitType).Distinct().Order());
        var goals = levels.SelectMany(l => l.goals).ToList();
        Assert.Contains(goals, g => g is ReachScoreGoal);
        Assert.Contains(goals, g => g is CollectBlockGoal);
        Assert.Contains(goals, g => g is CollectBlockerGoal);
        Assert.Contains(levels, l => l.penalty > 0 && l.limitType == LimitType.Moves);
        Assert.Contains(levels, l => l.penalty > 0 && l.limitType == LimitType.Time);
        Assert.Contains(levels, l => l.collectableChance > 0);
        Assert.Contains(levels, l => l.awardBoostersWithRemainingMoves && l.limitType == LimitType.Moves);
        Assert.Contains(levels, l => !l.awardBoostersWithRemainingMoves);
        // All is true for an empty map too, but the reader rejects a level whose map lacks a
        // booster, so a match here really has all four switched on.
        Assert.Contains(levels, l => l.availableBoosters.Values.All(on => on));
        Assert.Contains(levels, l => l.availableBoosters.Values.All(on => !on));

        // The ids come out in level order and are compared as a sequence, so TutorialLevels must
        // stay ascending and complete.
        var withTutorialCells = levels.Where(l => l.tiles.OfType<BlockTile>().Any(t => t.showInTutorial)).Select(l => l.id);
        Assert.Equal(TutorialLevels, withTutorialCells);
    }

    /// <summary>
    /// Only the first number past the end is probed. That files 1 to LevelCount exist is shown by
    /// the tests that read them.
    /// </summary>
    [Fact]
    public void Each_level_number_has_exactly_one_file()
    {
        Assert.Null(GameData.ReadPackagedFile(GameData.LevelResourceName(LevelCount + 1)));
    }

    public static TheoryData<int, int, int> TutorialGroups
    {
        get
        {
            // Each upper bound is one below the need of the next booster, so the group makes the
            // promised one and nothing bigger. With needs of 5, 6 and 7, level 2 must flag exactly
            // 5 cubes, level 3 exactly 6, and level 5 from 7 to 100.
            var c = Config;
            int rocket = c.boosterNeededMatches[BoosterType.HorizontalBomb];
            int dynamite = c.boosterNeededMatches[BoosterType.Dynamite];
            int disco = c.boosterNeededMatches[BoosterType.ColorBomb];
            // level, least and most cubes in the tutorial group: 1 collects, 2 makes a rocket,
            // 3 a dynamite, 5 a disco ball; 4 and 10 only need a group to tap.
            return new()
            {
                { 1, 2, rocket - 1 },
                { 2, rocket, dynamite - 1 },
                { 3, dynamite, disco - 1 },
                { 4, 2, rocket - 1 },
                { 5, disco, 100 },
                { 10, 2, rocket - 1 },
            };
        }
    }

    [Theory]
    [MemberData(nameof(TutorialGroups))]
    public void Tutorial_cells_form_exactly_the_group_the_message_promises(int n, int least, int most)
    {
        var level = Levels.Value[n - 1];
        var flagged = Cells(level).Where(c => c.tile is BlockTile { showInTutorial: true }).ToList();
        // Fails for two colours and also when no cell is flagged, which is why taking the first
        // cell further down cannot fail.
        var colour = Assert.Single(flagged.Select(c => ((BlockTile)c.tile).type).Distinct());
        Assert.True(IsColour(colour), $"level {n}: tutorial cells must be a fixed colour, not {colour}");
        // A flagged cube must be free of any blocker.
        Assert.All(flagged, c => Assert.Equal(BlockerType.None, c.tile.blockerType));
        Assert.InRange(flagged.Count, least, most);

        // connected, and no neighbour outside the flag can join the group
        var cells = flagged.Select(c => (c.x, c.y)).ToHashSet();
        // Flood fill from one flagged cell. The set holds the cells already seen and the queue
        // those whose neighbours are still to be checked.
        var reached = new HashSet<(int, int)> { cells.First() };
        var queue = new Queue<(int x, int y)>(reached);
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            // Only the four side neighbours are visited, so cubes that touch at a corner do not
            // count as connected.
            foreach (var nb in new[] { (x, y - 1), (x, y + 1), (x - 1, y), (x + 1, y) })
            {
                var t = BlockAt(level, nb.Item1, nb.Item2);
                // Add returns false for a cell already seen, so each cell is queued once and the
                // loop ends. The continue keeps flagged cells away from the check for outsiders.
                if (cells.Contains(nb)) { if (reached.Add(nb)) queue.Enqueue(nb); continue; }
                // A random block is refused because it may turn out to be the group's colour.
                // Blockers are not looked at, so an iced cube of the same colour fails here too.
                Assert.False(t == colour || t == BlockType.RandomBlock,
                    $"level {n}: cell {nb} next to the tutorial group could join it");
            }
        }
        // Flagged cells in two separate groups of three would give 3 reached out of 6 and fail.
        Assert.Equal(cells.Count, reached.Count);
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void Every_goal_can_be_reached(int n)
    {
        var level = Levels.Value[n - 1];
        // Types that the level does not place are missing from this map, and GetValueOrDefault
        // counts them as 0.
        var placed = level.tiles.OfType<BlockTile>().GroupBy(t => t.type).ToDictionary(g => g.Key, g => g.Count());
        var colours = level.availableColors.Select(c => c.ToBlockType()).ToHashSet();
        foreach (var goal in level.goals)
        {
            // The narrow patterns must stay above the plain CollectBlockGoal, which matches every
            // block type. A score goal matches no case and passes.
            switch (goal)
            {
                case CollectBlockGoal { blockType: BlockType.Ball or BlockType.Stone } g:
                    // refill never brings these back
                    Assert.True(placed.GetValueOrDefault(g.blockType) >= g.amount, $"level {n}: {g}");
                    break;
                case CollectBlockGoal { blockType: BlockType.Collectable } g:
                    // With a chance above zero new collectables can arrive, so the number placed
                    // no longer matters.
                    Assert.True(level.collectableChance > 0 || placed.GetValueOrDefault(BlockType.Collectable) >= g.amount, $"level {n}: {g}");
                    break;
                case CollectBlockGoal g:
                    // A goal for a colour is accepted on availableColors alone; cubes of that
                    // colour placed at the start are not counted.
                    Assert.Contains(g.blockType, colours);
                    break;
                case CollectBlockerGoal g:
                    // Tiles of any kind count if they carry the blocker, except empty blocks.
                    var ice = level.tiles.Count(t => t.blockerType == g.blockerType && t is not BlockTile { type: BlockType.Empty });
                    Assert.True(ice >= g.amount, $"level {n}: {g} but only {ice} iced cells");
                    break;
            }
        }
    }

    /// <summary>
    /// Rows are numbered downwards, so the cells beneath a collectable run from y + 1 to height -
    /// 1. Stones above it are allowed.
    /// </summary>
    [Fact]
    public void Collectables_can_reach_the_bottom_of_their_column()
    {
        // a stone under a duck would hold it for good until the stone breaks; keep ducks on clear columns
        foreach (var level in Levels.Value)
        {
            foreach (var (x, y, tile) in Cells(level))
            {
                if (tile is not BlockTile { type: BlockType.Collectable }) continue;
                for (var below = y + 1; below < level.height; below++)
                    Assert.NotEqual(BlockType.Stone, BlockAt(level, x, below));
            }
        }
    }
}

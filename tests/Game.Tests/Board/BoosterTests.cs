/*
 * Checks which cells each booster clears, what it scores and sounds, and how boosters set each
 * other off. Most boards come from Board, whose filler has no colour groups, so a blast is the
 * sole cause of an emptied cell. Expected areas are built with Rect and turned into text by Cells,
 * in the same index order in which Emptied lists the real board. Emptied has to be read straight
 * after the tap, since refilling would hide the gaps.
 */
using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Scenes;
using Mosswick.Game.Tests.Board.Fixtures;

namespace Mosswick.Game.Tests.Board;

public class BoosterTests
{
    /// <summary>A board of alternating colours (no groups) with the given cells overwritten.</summary>
    private static Level Board(int w, int h, params (int x, int y, string code)[] cells)
    {
        // Side neighbours differ by one in x + y, so their remainders modulo 3 differ and no two
        // filler cells of one colour touch. The special cells are written last, over the filler.
        var grid = new string[h, w];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                grid[y, x] = ((x + y) % 3) switch { 0 => "R", 1 => "Y", _ => "G" };
        foreach (var (x, y, code) in cells) grid[y, x] = code;
        var rows = Enumerable.Range(0, h).Select(y => string.Join(" ", Enumerable.Range(0, w).Select(x => grid[y, x])));
        return LevelFixtures.Board(string.Join("\n", rows));
    }

    /// <summary>Cells emptied right after the tap (before gravity), as "x,y" in index order.</summary>
    private static string Emptied(MatchHarness m)
    {
        // An index turns back into a cell by remainder and division: on a board 6 wide, index 9 is
        // 3,1.
        var list = new List<string>();
        for (var i = 0; i < m.Scene.tileEntities.Count; i++)
            if (m.Scene.tileEntities[i] == null) list.Add($"{i % m.Level.width},{i / m.Level.width}");
        return string.Join(" ", list);
    }

    /// <summary>
    /// Sorts by cell index to match the order of Emptied. Duplicates are kept, so overlapping areas
    /// must go through Distinct first.
    /// </summary>
    private static string Cells(IEnumerable<(int x, int y)> cells, int w) =>
        string.Join(" ", cells.OrderBy(c => c.x + c.y * w).Select(c => $"{c.x},{c.y}"));

    /// <summary>
    /// Both corners are included and nothing is clipped to the board, so callers pass only cells
    /// that exist.
    /// </summary>
    private static IEnumerable<(int x, int y)> Rect(int x0, int y0, int x1, int y1)
    {
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
                yield return (x, y);
    }

    [Fact]
    public void A_lone_rocket_clears_its_row_but_not_holes_or_collectables_and_scores_every_tile()
    {
        var level = Board(8, 5, (4, 3, "H"), (2, 3, "#"), (5, 3, "D"), (1, 3, "o"));
        var config = LevelFixtures.Config(10, 0, new BoosterScore { type = BoosterType.HorizontalBomb, score = 50 });
        var m = MatchHarness.Start(level, config);
        m.Tap(4, 3);
        // The hole at 2 and the duck at 5 stay; the other six cells of the row go.
        Assert.Equal(". . # . . D . .", m.Row(3));
        // Five tiles, the ball among them, score the default 10 and the rocket its override of 50,
        // which makes 100.
        Assert.Equal(5 * 10 + 50, m.Scene.gameState.score);
        Assert.Equal(19, m.Scene.currentLimit);
        Assert.Equal(1, m.Collected(BlockType.Ball));
        Assert.Equal(1, m.Count("Bomb"));
        Assert.Equal(1, m.Count("Ball"));
        Assert.Equal(0, m.Count("CubePress"));
        // One streak, on the row, centred on the board's middle line.
        var streak = m.Scene.gamePools!.horizontalBombParticlesPool!.SceneObject.Children.Single(c => c.ActiveSelf);
        Assert.Equal(m.Scene.levelLocation.X, streak.Position.X, 1e-4f);
        Assert.Equal(m.Scene.tilePositions[4 + 3 * 8].Y, streak.Position.Y, 1e-4f);
        m.Settle();
        Assert.Equal("D", m.Cell(5, 3));
        Assert.Equal("#", m.Cell(2, 3));
    }

    /// <summary>
    /// The rocket at column 2 takes columns 1 to 3 and the one at column 3 takes 2 to 4, so
    /// together they empty columns 1 to 4 over the full height.
    /// </summary>
    [Fact]
    public void Two_parallel_rockets_side_by_side_clear_three_lines_each()
    {
        var m = MatchHarness.Start(Board(6, 4, (2, 1, "V"), (3, 1, "V")));
        m.Tap(2, 1);
        Assert.Equal(Cells(Rect(1, 0, 4, 3), 6), Emptied(m));
    }

    [Fact]
    public void A_rocket_next_to_a_crossing_rocket_clears_a_cross_and_the_other_one_adds_its_own()
    {
        var m = MatchHarness.Start(Board(5, 5, (2, 1, "H"), (2, 2, "V")));
        m.Tap(2, 1);
        // The tapped rocket takes row 1 and column 2, the other adds row 2 and column 2 again. The
        // two rectangles share (2,1) and (2,2), hence Distinct, leaving 13 cells.
        var expected = Rect(0, 1, 4, 2).Concat(Rect(2, 0, 2, 4)).Distinct();
        Assert.Equal(Cells(expected, 5), Emptied(m));
        Assert.Equal(2, m.Scene.gamePools!.horizontalBombParticlesPool!.SceneObject.Children.Count(c => c.ActiveSelf));
        Assert.Equal(2, m.Scene.gamePools.verticalBombParticlesPool!.SceneObject.Children.Count(c => c.ActiveSelf));
        Assert.Equal(2, m.Count("Bomb"));
    }

    [Fact]
    public void Lines_off_the_board_add_nothing()
    {
        var m = MatchHarness.Start(Board(4, 4, (0, 0, "H"), (0, 1, "H")));
        m.Tap(0, 0);
        // The rocket in row 0 covers rows -1 to 1 and the one in row 1 covers 0 to 2; on the board
        // that leaves rows 0 to 2.
        Assert.Equal(Cells(Rect(0, 0, 3, 2), 4), Emptied(m));
        // Three streaks for each rocket, less the one for the row above the board.
        Assert.Equal(5, m.Scene.gamePools!.horizontalBombParticlesPool!.SceneObject.Children.Count(c => c.ActiveSelf));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Dynamite_clears_three_by_three_and_five_by_five_when_it_touches_another(bool pair)
    {
        var level = pair ? Board(9, 7, (3, 3, "X"), (4, 3, "X")) : Board(9, 7, (3, 3, "X"));
        var m = MatchHarness.Start(level);
        m.Tap(3, 3);
        // As a pair, the dynamite at (3,3) covers x 1 to 5 and the one at (4,3) covers x 2 to 6,
        // both over y 1 to 5, so the union is 6 by 5.
        var expected = pair ? Rect(1, 1, 6, 5) : Rect(2, 2, 4, 4);
        Assert.Equal(Cells(expected, 9), Emptied(m));
        Assert.Equal(pair ? 2 : 1, m.Count("Dynamite"));
    }

    /// <summary>
    /// The corner checks the column bound as well as the index: on a board 4 wide, (-1,1) would
    /// work out as index 3, which is the real cell (3,0).
    /// </summary>
    [Fact]
    public void A_dynamite_at_a_corner_takes_only_cells_on_the_board()
    {
        var m = MatchHarness.Start(Board(4, 4, (0, 0, "X")));
        m.Tap(0, 0);
        Assert.Equal(Cells(Rect(0, 0, 1, 1), 4), Emptied(m));
    }

    [Fact]
    public void Two_disco_balls_remove_every_colour_block_and_themselves_only()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R Y G S\nB C C o\nD # X O\nR P Y G"));
        m.Tap(1, 1);
        // The dynamite stays along with the stone, ball, duck and hole, so the pair neither clears
        // nor fires another booster.
        Assert.Equal(". . . S / . . . o / D # X . / . . . .", m.Grid());
        Assert.Equal(2, m.Count("ColorBomb"));
        Assert.Equal(0, m.Collected(BlockType.Ball));
    }

    [Theory]
    [InlineData(ColorBlockType.ColorBlock2, ". R . / G . G")]
    [InlineData(ColorBlockType.ColorBlock5, "Y R . / G Y G")]
    public void A_lone_disco_ball_clears_one_colour_drawn_from_the_level_and_may_clear_only_itself(ColorBlockType colour, string after)
    {
        // With one available colour the draw has a certain result. Yellow is on the board and
        // goes; purple is not, so the disco ball removes itself alone and still costs a move.
        var level = LevelFixtures.Board("Y R C\nG Y G", colours: [colour]);
        var m = MatchHarness.Start(level);
        m.Tap(2, 0);
        Assert.Equal(after, m.Grid());
        Assert.Equal(19, m.Scene.currentLimit);
    }

    [Fact]
    public void A_rocket_sets_off_a_dynamite_in_its_row_and_the_dynamite_cells_go_first()
    {
        var m = MatchHarness.Start(Board(6, 5, (0, 2, "H"), (3, 2, "X")));
        var order = new List<int>();
        // The event carries a position, not an index, so the cell is found by the nearest tile
        // position within a small tolerance; no match gives -1 and fails the comparison.
        m.Scene.onTileRemoved += (p, _) => order.Add(m.Scene.tilePositions.FindIndex(c => Vector2.Distance(c, new Vector2(p.X, p.Y)) < 1e-3f));
        m.Tap(0, 2);
        // The eight cells around the dynamite come first, then what is left of the row. The two
        // boosters' own cells, (0,2) and (3,2), are not announced through this event.
        var expected = new[] { (2, 1), (3, 1), (4, 1), (2, 2), (4, 2), (2, 3), (3, 3), (4, 3), (1, 2), (5, 2) }.Select(c => c.Item1 + c.Item2 * 6);
        Assert.Equal(expected, order);
        Assert.Equal(1, m.Count("Dynamite"));
    }

    [Fact]
    public void During_the_award_phase_a_blast_removes_other_boosters_without_setting_them_off()
    {
        var m = MatchHarness.Start(Board(6, 5, (0, 2, "H"), (3, 2, "X")));
        // The flag is set by hand and DestroyBooster is called directly, which gives the
        // award-phase rules without playing a match to its win. The dynamite vanishes with its
        // row, silently, and no move is spent.
        m.Scene.currentlyAwardingBoosters = true;
        m.Scene.DestroyBooster(m.Tile(0, 2).GetComponent<Booster>()!);
        Assert.Equal(Cells(Rect(0, 2, 5, 2), 6), Emptied(m));
        Assert.Equal(0, m.Count("Dynamite"));
        Assert.Equal(20, m.Scene.currentLimit);
    }

    [Fact]
    public void Ice_in_a_blast_breaks_and_scores_and_the_tile_under_it_goes_too()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R* Y H G*\nY G R Y"), LevelFixtures.Config(10, iceScore: 30));
        m.Tap(2, 0);
        Assert.Equal(". . . . / Y G R Y", m.Grid());
        Assert.Equal(2, m.Scene.gameState.collectedBlockers[BlockerType.Ice]);
        // Four tiles go, the rocket included, at 10 each, plus two panes at 30: 100 in all.
        Assert.Equal(4 * 10 + 2 * 30, m.Scene.gameState.score);
        Assert.Equal(2, m.Count("IceBreak"));
    }

    [Fact]
    public void A_booster_under_ice_cannot_be_tapped_but_a_blast_sets_it_off()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("Y R Y\nV* H B\nR G G"));
        // The ice refuses this tap: no blast and no move spent.
        m.Tap(0, 1);
        Assert.Equal(0, m.Count("Bomb"));
        Assert.Equal(20, m.Scene.currentLimit);
        m.Tap(1, 1);
        // Crossing rockets: each takes its row and its column.
        Assert.Equal(". . Y / . . . / . . G", m.Grid());
        Assert.Equal(2, m.Count("Bomb"));
        Assert.Equal(1, m.Scene.gameState.collectedBlockers[BlockerType.Ice]);
    }

    [Fact]
    public void A_booster_placed_by_type_spawns_with_its_effect_in_an_emptied_cell()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R Y G\nG B Y"));
        // Index 4 on a board 3 wide is (1,1), which holds a blue block. Replacing it neither
        // collects nor scores that block, as the zeros below show.
        m.Scene.ReplaceWithBooster(4, BoosterType.ColorBomb);
        Assert.Equal("R Y G / G C Y", m.Grid());
        Assert.Equal(1, m.Tile(1, 1).GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.Single(m.Scene.gamePools!.boosterSpawnParticlesPool!.SceneObject.Children, c => c.ActiveSelf);
        Assert.Equal(0, m.Collected(BlockType.Block4));
        Assert.Equal(0, m.Scene.gameState.score);
        // The spawn effect must have switched itself off by 2.1 seconds.
        m.Host.RunSeconds(2.1f);
        Assert.DoesNotContain(m.Scene.gamePools.boosterSpawnParticlesPool.SceneObject.Children, c => c.ActiveSelf);
    }
}

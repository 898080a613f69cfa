/*
 * Taps cells of small boards written as text and checks what each tap does to the grid, move
 * limit, score, collected counts, sounds and praise text. MatchHarness starts a scene on a board
 * from LevelFixtures, a test taps by column and row, and settles the board first where falling and
 * refilling matter. A line break in a board string ends a row, and row 0 is the top.
 */
using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Scenes;
using Mosswick.Game.Tests.Board.Fixtures;

namespace Mosswick.Game.Tests.Board;

public class TapTests
{
    /// <summary>
    /// Counts the praise texts showing directly under the canvas. One that has run its course is
    /// left inactive, so ActiveSelf keeps it out.
    /// </summary>
    private static int ActivePraise(MatchHarness m) =>
        m.Scene.canvas!.SceneObject.Children.Count(c => c.ActiveSelf && c.GetComponent<ScoreText>() != null);

    [Fact]
    public void A_lone_block_shakes_sounds_the_error_costs_the_penalty_and_changes_nothing_else()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R Y #\nG B Y\nS V R", limit: 10, penalty: 2));
        var tile = m.Tile(0, 0);
        m.Tap(0, 0);
        Assert.Equal("NoMatches", tile.GetComponent<Animator>()!.LastTrigger);
        Assert.Equal(1, m.Count("CubePressError"));
        m.Settle();
        // Only the penalty is charged: 10 - 2 = 8, with no further move taken.
        Assert.Equal(8, m.Scene.currentLimit);
        Assert.Equal("R Y # / G B Y / S V R", m.Grid());
        Assert.Equal(0, m.Scene.gameState.score);
        Assert.Equal(0, m.Collected(BlockType.Block1));
        Assert.Same(tile, m.Tile(0, 0));
    }

    [Fact]
    public void Two_adjacent_blocks_go_together_for_one_move_without_praise_or_booster()
    {
        var config = LevelFixtures.Config(10, 0, new BlockScore { type = BlockType.Block1, score = 7 });
        var m = MatchHarness.Start(LevelFixtures.Board("R R\nG B", limit: 20), config);
        m.Tap(1, 0);
        Assert.Equal(0, ActivePraise(m));
        // Read before settling: the move and the two press sounds, one for each block, come with
        // the tap.
        Assert.Equal(19, m.Scene.currentLimit);
        Assert.Equal(2, m.Count("CubePress"));
        m.Settle();
        Assert.Equal("P P / G B", m.Grid());
        Assert.Equal(2, m.Collected(BlockType.Block1));
        Assert.Equal(14, m.Scene.gameState.score);
    }

    [Theory]
    [InlineData(4, "", true)]
    [InlineData(5, "HV", true)]
    [InlineData(6, "X", true)]
    [InlineData(7, "C", true)]
    [InlineData(8, "C", true)]
    [InlineData(3, "", false)]
    public void The_group_size_decides_praise_and_the_booster_left_in_the_tapped_cell(int size, string boosters, bool praise)
    {
        // A run of reds along row 1, tapped in its middle; row 0 above it falls onto the emptied cells.
        var row0 = string.Join(" ", Enumerable.Range(0, 8).Select(i => i % 2 == 0 ? "G" : "B"));
        // Size 5 gives R R R R R O Y O. Rows 0 and 2 hold only G and B, so no other red touches
        // the run and the group is exactly size blocks.
        var row1 = string.Join(" ", Enumerable.Range(0, 8).Select(i => i < size ? "R" : i % 2 == 0 ? "Y" : "O"));
        var row2 = string.Join(" ", Enumerable.Range(0, 8).Select(i => i % 2 == 0 ? "B" : "G"));
        var m = MatchHarness.Start(LevelFixtures.Board($"{row0}\n{row1}\n{row2}"));
        // Integer division keeps the tapped column inside the run: 1 for size 3, 4 for size 8.
        var tapped = size / 2;
        m.Tap(tapped, 1);
        Assert.Equal(praise, ActivePraise(m) == 1);
        m.Settle();
        Assert.Equal(size, m.Collected(BlockType.Block1));
        var left = m.Cell(tapped, 1);
        if (boosters.Length > 0) Assert.Contains(left, boosters.Select(c => c.ToString()));
        // Counts over the whole board, so a second booster elsewhere would fail. Size 4 earns
        // praise but no booster.
        Assert.Equal(boosters.Length > 0 ? 1 : 0, m.Scene.tileEntities.Count(GameScene.IsBoosterBlock));
    }

    [Fact]
    public void A_group_of_five_leaves_either_rocket()
    {
        var seen = new HashSet<string>();
        // The rocket is drawn at random, so seeds are tried until both kinds turn up. With an even
        // draw, 16 equal results would have odds of 2 / 2^16, about 1 in 33,000.
        for (var seed = 1; seed <= 16 && seen.Count < 2; seed++)
        {
            var m = MatchHarness.Start(LevelFixtures.Board("R R R R R\nG B G B G"), seed: seed);
            m.Tap(0, 0);
            seen.Add(m.Cell(0, 0));
        }
        Assert.Equal(new HashSet<string> { "H", "V" }, seen);
    }

    [Fact]
    public void Thresholds_come_from_the_configuration_and_ties_draw_among_the_highest()
    {
        var config = LevelFixtures.Config();
        // A group of three meets all three thresholds set here. The highest is 3, shared by
        // Dynamite and ColorBomb, so HorizontalBomb, at 2, must not turn up.
        config.boosterNeededMatches[BoosterType.Dynamite] = 3;
        config.boosterNeededMatches[BoosterType.ColorBomb] = 3;
        config.boosterNeededMatches[BoosterType.HorizontalBomb] = 2;
        var seen = new HashSet<string>();
        for (var seed = 1; seed <= 16 && seen.Count < 2; seed++)
        {
            var m = MatchHarness.Start(LevelFixtures.Board("R R R\nG B G"), config, seed);
            m.Tap(0, 0);
            seen.Add(m.Cell(0, 0));
        }
        Assert.Equal(new HashSet<string> { "X", "C" }, seen);
    }

    [Fact]
    public void Ring_and_l_shaped_regions_are_collected_whole()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R R R Y\nR G R Y\nR R R B\nY B R G"));
        // The ring has 3 + 2 + 3 reds around a green, and one more hangs below its corner at
        // (2,3), which makes 9.
        m.TapAndSettle(0, 0);
        Assert.Equal(9, m.Collected(BlockType.Block1));
        Assert.Equal(0, m.Scene.tileEntities.Count(o => o?.GetComponent<Block>()?.type == BlockType.Block1));
    }

    [Fact]
    public void The_group_search_runs_depth_first_above_below_left_right()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R R Y\nR R Y\nY Y R"));
        var group = new List<SceneObject>();
        // GetMatches fills the list in the order it visits, the start tile first. Indices run row
        // by row, so (x,y) is at y * 3 + x here. A breadth-first search would give 0, 3, 1, 4.
        m.Scene.GetMatches(m.Tile(0, 0), group);
        var cells = group.Select(o => m.Scene.tileEntities.IndexOf(o)).ToArray();
        // (0,0) → below (0,1) → its right (1,1) → its top (1,0).
        Assert.Equal(new[] { 0, 3, 4, 1 }, cells);

        var lone = new List<SceneObject>();
        // The red at (2,2) touches no other red, and the list stays empty instead of holding the
        // tile itself.
        m.Scene.GetMatches(m.Tile(2, 2), lone);
        Assert.Empty(lone);
    }

    [Fact]
    public void A_group_takes_its_iced_blocks_with_it_but_a_tap_on_ice_does_nothing()
    {
        // The star marks ice on (1,0). With a penalty of 3, a tap there taken for a miss would
        // bring the limit from 10 to 7.
        var m = MatchHarness.Start(LevelFixtures.Board("R R* Y\nG B G", limit: 10, penalty: 3), LevelFixtures.Config(10, iceScore: 25));
        m.Tap(1, 0);
        m.Settle();
        Assert.Equal("R R* Y / G B G", m.Grid());
        Assert.Equal(10, m.Scene.currentLimit);
        Assert.Empty(m.Sounds);

        m.TapAndSettle(0, 0);
        Assert.Equal("P P Y / G B G", m.Grid());
        Assert.Equal(1, m.Scene.gameState.collectedBlockers[BlockerType.Ice]);
        Assert.Equal(2 * 10 + 25, m.Scene.gameState.score);
        Assert.Equal(1, m.Count("IceBreak"));
    }

    [Fact]
    public void Taps_on_balls_stones_collectables_holes_and_off_the_board_do_nothing()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("o o #\nS S D\nR Y D", limit: 10, penalty: 1));
        // Like neighbours such as o o and S S form no group here, and the penalty of 1 would show
        // up any tap counted as a miss.
        foreach (var (x, y) in new[] { (0, 0), (1, 0), (2, 0), (0, 1), (2, 1) }) m.Tap(x, y);
        m.TapScreen(new Vector2(5, 5));
        m.Settle();
        Assert.Equal(10, m.Scene.currentLimit);
        Assert.Equal("o o # / S S D / R Y D", m.Grid());
        Assert.Empty(m.Sounds);
    }

    [Fact]
    public void While_a_tutorial_view_shows_only_marked_tiles_can_be_tapped()
    {
        var hidden = 0;
        var goalsTutorial = 0;
        // Showing turns false once Hidden has been called, so this tutorial's view closes for
        // good. The service is set before the scene starts. The ! marks the tiles that may be
        // tapped.
        var m = MatchHarness.Start(LevelFixtures.Board("R R Y!\nG G Y!"), beforeStart: s => s.SceneObject.Loop.Services.Set<ITutorial>(new ScriptedTutorial
        {
            Showing = () => hidden == 0,
            Hidden = () => hidden++,
            Step = () => "collect",
            GoalsStarted = () => goalsTutorial++,
        }));
        // The tutorial lifts its cubes while its message shows.
        m.Scene.LiftTutorialCubes();
        // R R would match at any other time, so only the tutorial can be what stops this tap.
        m.TapAndSettle(0, 0);
        Assert.Equal(0, m.Collected(BlockType.Block1));
        Assert.Equal(0, hidden);

        m.Tap(2, 1);
        Assert.Equal(1, hidden);
        Assert.False(m.Scene.TutorialCubesLifted);
        Assert.Equal(2, m.Collected(BlockType.Block2));
        m.Host.RunSeconds(0.35f);
        Assert.Equal(1, goalsTutorial);
    }

    [Fact]
    public void A_praise_text_rises_150_units_in_a_second_and_fades_out_in_its_second_half()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R Y\nG B"));
        m.Scene.ShowScoreText(3, Vector3.Zero);
        Assert.Equal(0, ActivePraise(m));

        m.Scene.ShowScoreText(4, new Vector3(m.Scene.tilePositions[0], 0));
        var praise = m.Scene.canvas!.SceneObject.Children.Single(c => c.ActiveSelf && c.GetComponent<ScoreText>() != null);
        var text = praise.GetComponent<Text>()!;
        Assert.Contains(text.text, m.Scene.wowTexts);
        // Placed over the cell: the canvas point of its screen position, from the canvas centre
        // (the rise has taken its first small step already).
        var screen = m.Scene.CellScreenPoint(0, 0);
        var sf = m.Scene.canvas.scaleFactor;
        // (540, 960) is the centre of the 1080 x 1920 screen; dividing by scaleFactor turns pixels
        // into canvas units.
        var start = new Vector2((screen.X - 540) / sf, (screen.Y - 960) / sf);
        Assert.Equal(start.X, praise.RectTransform!.anchoredPosition.X, 0.01f);
        Assert.Equal(start.Y, praise.RectTransform.anchoredPosition.Y, 0.5f);

        // At 0.45 s the fade has not begun. The next run ends at 1.05 s, just past the full rise,
        // and the last at 1.25 s, when the object is inactive.
        m.Host.RunSeconds(0.45f);
        Assert.Equal(1f, text.color.A, 3);
        m.Host.RunSeconds(0.6f);
        Assert.Equal(start.Y + 150, praise.RectTransform.anchoredPosition.Y, 0.01f);
        Assert.True(text.color.A < 0.02f, $"alpha {text.color.A}");
        m.Host.RunSeconds(0.2f);
        Assert.False(praise.ActiveSelf);
    }
}

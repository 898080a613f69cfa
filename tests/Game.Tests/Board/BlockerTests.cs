/*
 * Plays tiny text boards through MatchHarness to pin down how stones, balls, ducks and ice react
 * when a colour group is tapped or the board falls. A test builds its level with LevelFixtures,
 * taps a cell, then reads counters, sounds, score or grid text. What is read straight after Tap is
 * the board before gravity, while Settle, TapAndSettle and RunUntil let time pass, so the order of
 * taps and reads is part of what is tested.
 */
using Mosswick.Game.Common;
using Mosswick.Game.Scenes;
using Mosswick.Game.Tests.Board.Fixtures;

namespace Mosswick.Game.Tests.Board;

public class BlockerTests
{
    private static int ActivePraise(MatchHarness m) =>
        m.Scene.canvas!.SceneObject.Children.Count(c => c.ActiveSelf && c.GetComponent<ScoreText>() != null);

    /// <summary>
    /// The ball or stone at (0,1) touches the reds at (0,0) and (1,1), so counting contacts instead
    /// of cells would collect it twice and score 110, not 3 * 10 + 40 = 70.
    /// </summary>
    [Theory]
    [InlineData("S", BlockType.Stone, "Stone")]
    [InlineData("o", BlockType.Ball, "Ball")]
    public void A_ball_or_stone_touching_two_group_blocks_goes_once(string code, BlockType type, string sound)
    {
        var config = LevelFixtures.Config(10, 0, new BlockScore { type = type, score = 40 });
        var m = MatchHarness.Start(LevelFixtures.Board($"R R Y\n{code} R Y\nG B G"), config);
        m.Tap(0, 0);
        Assert.Equal(1, m.Collected(type));
        Assert.Equal(3, m.Collected(BlockType.Block1));
        Assert.Equal(3 * 10 + 40, m.Scene.gameState.score);
        Assert.Equal(1, m.Count(sound));
        Assert.Equal(3, m.Count("CubePress"));
    }

    [Fact]
    public void Only_direct_neighbours_pop_and_their_ice_stays()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R R S\no* Y o\nS G B"));
        m.Tap(0, 0);
        // (2,0) touches (1,0); the iced ball at (0,1) touches (0,0); (2,1) and (0,2) touch no red.
        Assert.Equal(". . . / .* Y o / S G B", m.Grid());
        Assert.Equal(1, m.Collected(BlockType.Stone));
        Assert.Equal(1, m.Collected(BlockType.Ball));
        Assert.Equal(0, m.Scene.gameState.collectedBlockers[BlockerType.Ice]);
    }

    [Fact]
    public void A_collectable_resting_on_a_hole_at_the_bottom_is_collected_without_using_a_move()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("D Y Y\n# R G"));
        m.Tap(1, 0);
        Assert.True(m.Host.RunUntil(() => m.Collected(BlockType.Collectable) == 1, 2f));
        Assert.Equal(1, ActivePraise(m));
        Assert.Equal(1, m.Count("Collectable"));
        // The tap on the yellows took the one move, 20 to 19; the duck's own collection took none.
        Assert.Equal(19, m.Scene.currentLimit);
        m.Settle();
        Assert.Equal("P P P / # R G", m.Grid());
        // The two yellows only: collectables add no points.
        Assert.Equal(20, m.Scene.gameState.score);
    }

    [Fact]
    public void A_booster_under_a_collectable_keeps_it_on_the_board()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("D Y Y\nH R G"));
        m.TapAndSettle(1, 0);
        Assert.Equal(0, m.Collected(BlockType.Collectable));
        Assert.Equal("D", m.Cell(0, 0));
    }

    [Fact]
    public void Collectables_reaching_the_bottom_of_two_columns_go_in_one_step_and_the_board_falls_again()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("D Y Y D\n# G B #"));
        var goals = 0;
        m.Scene.onGoalsChanged += _ => goals++;
        m.Tap(1, 0);
        // The tap refreshes the goals once, and both ducks together add a single further refresh.
        Assert.Equal(1, goals);
        Assert.True(m.Host.RunUntil(() => m.Collected(BlockType.Collectable) > 0, 2f));
        Assert.Equal(2, m.Collected(BlockType.Collectable));
        Assert.Equal(2, ActivePraise(m));
        Assert.Equal(2, goals);
        Assert.Equal(19, m.Scene.currentLimit);
        // The two ducks left empty cells behind them, so the board still has to fall and refill.
        Assert.False(m.Scene.IsSettled);
        m.Settle();
        Assert.Equal("P P P P / # G B #", m.Grid());
    }

    /// <summary>
    /// The lower duck rests on the hole and goes first; the upper one then falls into its place and
    /// needs another pass.
    /// </summary>
    [Fact]
    public void Stacked_collectables_are_collected_pass_after_pass()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("D Y\nD Y\n# G"));
        m.TapAndSettle(1, 0);
        Assert.Equal(2, m.Collected(BlockType.Collectable));
        Assert.Equal("P P / P P / # G", m.Grid());
        Assert.Equal(19, m.Scene.currentLimit);
    }

    [Fact]
    public void Breaking_ice_counts_scores_and_leaves_its_pane_in_the_pool()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R* R R*\nG B G"), LevelFixtures.Config(5, iceScore: 100));
        // The panes are captured before the tap because the blockers list holds only nulls
        // afterwards.
        var panes = m.Scene.blockers.Where(b => b != null).ToList();
        m.TapAndSettle(1, 0);
        Assert.Equal(2, m.Scene.gameState.collectedBlockers[BlockerType.Ice]);
        Assert.Equal(3 * 5 + 2 * 100, m.Scene.gameState.score);
        Assert.All(panes, p => Assert.False(p!.ActiveSelf));
        Assert.All(m.Scene.blockers, Assert.Null);
        Assert.Equal(2, m.Scene.gamePools!.iceParticlesPool!.SceneObject.Children.Count(c => c.ActiveSelf));
    }
}

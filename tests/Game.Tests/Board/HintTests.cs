/*
 * Checks the idle timer and what it sets off. After about five seconds without a tap the scene
 * hints a group, failing that a booster without ice, and failing that it opens a popup and redraws
 * the blocks. The tests run the fake clock to just before and just after the expected moment, then
 * read suggestedMatch, suggestedMatchBlocks, accTime and the popup stack. A press takes the hint
 * back and restarts the count, and the timer stands still during booster mode and behind the
 * regeneration popup.
 */
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Popups;
using Mosswick.Game.Scenes;
using Mosswick.Game.Tests.Board.Fixtures;

namespace Mosswick.Game.Tests.Board;

public class HintTests
{
    /// <summary>
    /// The last trigger tells a hinted tile ("SuggestedMatch") from one whose hint was taken back
    /// ("Reset").
    /// </summary>
    private static string? Trigger(SceneObject o) => o.GetComponent<Animator>()!.LastTrigger;

    [Fact]
    public void Five_idle_seconds_hint_one_group_and_no_second_hint_comes_before_a_tap()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R R Y\nG B B\nY G R"));
        m.Host.RunSeconds(4.9f);
        Assert.False(m.Scene.suggestedMatch);
        m.Host.RunSeconds(0.15f);
        Assert.True(m.Scene.suggestedMatch);
        var hinted = m.Scene.suggestedMatchBlocks.ToList();
        Assert.Equal(2, hinted.Count);
        // The board holds two pairs, R R and B B, and either may be hinted, so the test asks for
        // one shared type and not for a certain colour.
        Assert.Single(hinted.Select(o => o.GetComponent<Block>()!.type).Distinct());
        Assert.All(hinted, o => Assert.Equal("SuggestedMatch", Trigger(o)));

        // Long enough for two more idle spans of five seconds, after which the very same tiles
        // must still be hinted.
        m.Host.RunSeconds(11f);
        Assert.Equal(hinted, m.Scene.suggestedMatchBlocks);
    }

    [Fact]
    public void A_tap_off_the_board_takes_the_hint_back_and_restarts_the_idle_time()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R R Y\nG B B\nY G R"));
        m.Host.RunSeconds(5.05f);
        // Copied so that these tiles can still be checked after the tap has taken the hint back.
        var hinted = m.Scene.suggestedMatchBlocks.ToList();
        Assert.NotEmpty(hinted);
        m.Host.RunSeconds(2f);
        m.TapScreen(new Vector2(3, 3));
        Assert.False(m.Scene.suggestedMatch);
        Assert.True(m.Scene.accTime < 0.02f);
        Assert.All(hinted, o => Assert.Equal("Reset", Trigger(o)));
        // Counted from the tap, 4.8 seconds are too few and 5.1 are enough.
        m.Host.RunSeconds(4.8f);
        Assert.False(m.Scene.suggestedMatch);
        m.Host.RunSeconds(0.3f);
        Assert.True(m.Scene.suggestedMatch);
    }

    [Fact]
    public void With_no_group_the_first_booster_without_ice_is_hinted()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R Y V*\nG H B\nX O R"));
        m.Host.RunSeconds(5.05f);
        Assert.True(m.Scene.suggestedMatch);
        // Cells are taken row by row: V at index 2 comes first but lies under ice, so H at index 4
        // is chosen ahead of X at index 6.
        Assert.Equal(new[] { m.Tile(1, 1) }, m.Scene.suggestedMatchBlocks);
        Assert.Empty(m.Scene.currentPopups);
    }

    [Fact]
    public void A_board_whose_only_group_is_all_iced_is_regenerated_behind_its_popup()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R* R* Y\nG B G\nS # D"));
        var stone = m.Tile(0, 2);
        m.Host.RunSeconds(5.05f);
        Assert.False(m.Scene.suggestedMatch);
        var popup = m.Scene.currentPopups.Peek().GetComponent<RegenLevelPopup>()!;
        Assert.Equal("Regenerating level.", popup.text!.text);
        m.Host.RunSeconds(0.4f);
        Assert.Equal("Regenerating level..", popup.text.text);
        m.Host.RunSeconds(0.4f);
        Assert.Equal("Regenerating level...", popup.text.text);
        Assert.Equal("R* R* Y / G B G / S # D", m.Grid());

        // This reaches about two seconds after the popup opened, when the board changes. Only the
        // coloured blocks are redrawn; ice, stone, hole and collectable keep their cells, and the
        // change costs no move and gives no score.
        m.Host.RunSeconds(1.25f);
        Assert.Equal("P* P* P / P P P / S # D", m.Grid());
        Assert.Same(stone, m.Tile(0, 2));
        Assert.Equal(20, m.Scene.currentLimit);
        Assert.Equal(0, m.Scene.gameState.score);
        Assert.Single(m.Scene.currentPopups);
        m.Host.RunSeconds(1.1f);
        Assert.Empty(m.Scene.currentPopups);
        // The idle timer stood still behind the popup.
        Assert.True(m.Scene.accTime < 0.6f, $"idle {m.Scene.accTime}");
    }

    [Fact]
    public void Regeneration_draws_refill_cubes_so_collectables_may_appear()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R Y\nG B", collectableChance: 100));
        m.Host.RunSeconds(5.05f);
        m.Host.RunSeconds(2.05f);
        Assert.Equal("D D / D D", m.Grid());
        // Two of the new collectables stand in the bottom row, yet being placed there by the
        // redraw does not count as collecting them.
        Assert.Equal(0, m.Collected(BlockType.Collectable));
    }

    [Fact]
    public void In_booster_mode_the_idle_timer_stands_still_and_a_press_goes_to_the_booster_handler()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R R Y\nG B B"));
        var pressed = new List<int>();
        m.Scene.boosterMode = true;
        m.Scene.boosterModePress = i =>
        {
            pressed.Add(i);
            // A negative index names no cell, so the handler replaces nothing then. It must end
            // booster mode itself, in either case.
            if (i >= 0) m.Scene.ReplaceWithBooster(i, BoosterType.Dynamite);
            m.Scene.boosterMode = false;
        };
        var idle = m.Scene.accTime;
        m.Host.RunSeconds(6f);
        Assert.Equal(idle, m.Scene.accTime);
        Assert.False(m.Scene.suggestedMatch);

        m.Tap(2, 0);
        // Cell (2, 0) is index 2. Its Y turns into dynamite, shown as X, without spending a move
        // or counting a Block2.
        Assert.Equal(new[] { 2 }, pressed);
        Assert.Equal("R R X / G B B", m.Grid());
        Assert.Equal(20, m.Scene.currentLimit);
        Assert.Equal(0, m.Collected(BlockType.Block2));

        // Without a handler a press just leaves booster mode.
        m.Scene.boosterModePress = null;
        m.Scene.boosterMode = true;
        m.TapScreen(new Vector2(3, 3));
        Assert.False(m.Scene.boosterMode);
    }

    [Fact]
    public void Empty_draws_are_not_counted_and_a_board_of_empty_cells_never_stalls_the_search()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R Y\nG B"));
        for (var i = 0; i < 4; i++)
        {
            var o = m.Scene.tileEntities[i]!;
            m.Scene.tileEntities[i] = null;
            m.Scene.ReturnTile(o);
        }
        // With all four slots null, the search can only meet empty cells. It must still return,
        // leaving no hint behind.
        m.Scene.HighlightRandomMatch();
        Assert.False(m.Scene.suggestedMatch);
        Assert.True(m.Scene.IsSettled);
    }
}

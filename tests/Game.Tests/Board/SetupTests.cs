/*
 * Checks how a match scene is set up from a level: the scale and position of the board, ice and
 * background squares, drawing order, tutorial cubes, replays and a level that cannot be built.
 * MatchHarness.Start does the set-up within its first frame, so most tests only read the finished
 * scene. Cells are indexed row by row from the top left, x + y × width, and tilePositions,
 * tileEntities and blockers share that index. Tests of replays and lifted cubes keep references to
 * the first objects, because tiles are pooled and may turn up again.
 */
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Model;
using Mosswick.Game.Scenes;
using Mosswick.Game.Tests.Board.Fixtures;

namespace Mosswick.Game.Tests.Board;

public class SetupTests
{
    /// <summary>
    /// Boards of 5 and 7 columns share the scale 1.5, so a smaller board does not grow further.
    /// Width weighs heavily: 9 by 12 gets a larger scale than 11 by 11 although it is taller, and
    /// 15 columns shrink a board of only 7 rows to 0.5.
    /// </summary>
    [Theory]
    [InlineData(7, 7, 1.5f)]
    [InlineData(9, 12, 1.125f)]
    [InlineData(5, 5, 1.5f)]
    [InlineData(15, 7, 0.5f)]
    [InlineData(11, 11, 1.0f)]
    public void Board_scale_follows_the_level_size(int width, int height, float expected)
    {
        // Random cubes fill a board of any size; the two colours passed below are what they can
        // become.
        var rows = string.Join("\n", Enumerable.Repeat(string.Join(" ", Enumerable.Repeat("?", width)), height));
        var m = MatchHarness.Start(LevelFixtures.Board(rows, colours: [ColorBlockType.ColorBlock1, ColorBlockType.ColorBlock2]));
        Assert.Equal(expected, m.Scene.scale, 4);
        Assert.Equal(expected, m.Scene.gamePools!.SceneObject.LocalScale.X, 4);
        // The tile's measured size carries the scale, and the cells are one pitch apart.
        var pitch = m.Scene.blockWidth + m.Scene.horizontalSpacing;
        Assert.Equal(pitch, m.Scene.tilePositions[1].X - m.Scene.tilePositions[0].X, 1e-4f);
        // 0.66 is the tile's width at scale 1, so at scale 1.5 the measured width must be 0.99.
        Assert.Equal(0.66f * expected, m.Scene.blockWidth, 1e-4f);
    }

    [Fact]
    public void Board_is_centred_on_x_zero_and_the_level_location_height()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R Y G\nB P O"));
        var s = m.Scene;
        var first = s.tilePositions[0];
        var last = s.tilePositions[^1];
        // The first and last cells are opposite corners, so the point halfway between them is the
        // centre of the board.
        Assert.Equal(0f, (first.X + last.X) / 2, 4);
        Assert.Equal(s.levelLocation.Y, (first.Y + last.Y) / 2, 4);
        Assert.True(first.Y > last.Y, "row 0 is drawn at the top");
        Assert.Equal("R Y G / B P O", m.Grid());
    }

    [Fact]
    public void A_single_cell_sits_at_the_level_location()
    {
        // With one cell, the first and last are the same and there is no spacing to share out, so
        // the cell itself must sit on the centre.
        var m = MatchHarness.Start(LevelFixtures.Board("R"));
        Assert.Equal(0f, m.Scene.tilePositions[0].X, 4);
        Assert.Equal(m.Scene.levelLocation.Y, m.Scene.tilePositions[0].Y, 4);
    }

    [Fact]
    public void Ice_lies_on_every_marked_cell_but_a_hole_and_holes_get_no_background()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R* #* X*\nY # G"));
        var s = m.Scene;
        // The list has one entry per cell and holds null where there is no ice, so its indexes
        // match those of the tiles. Cell 1 is marked for ice but is a hole and stays null.
        Assert.Equal(6, s.blockers.Count);
        Assert.NotNull(s.blockers[0]);
        Assert.Null(s.blockers[1]);
        Assert.NotNull(s.blockers[2]); // a booster under ice
        Assert.All(new[] { 3, 4, 5 }, i => Assert.Null(s.blockers[i]));
        Assert.Equal(15, s.blockers[0]!.GetComponent<SpriteRenderer>()!.sortingOrder);
        // Four squares, one under each cell but the two holes, drawn as one quad under the tiles.
        var squares = s.backgroundTiles!.GetComponent<BakedSpriteLayer>()!;
        Assert.Equal(4, squares.PieceCount);
        Assert.Equal(-2, squares.sortingOrder);
        var onHoles = Enumerable.Range(0, 6).Where(i => GameScene.IsEmptyBlock(s.tileEntities[i]))
            .Select(i => s.tilePositions[i]).ToList();
        Assert.Equal(2, onHoles.Count);
        for (var i = 0; i < squares.PieceCount; i++) Assert.DoesNotContain(squares[i].LocalCentre, onHoles);
        m.Host.Frame();
        var drawn = m.Host.Loop.DrawList.Commands.ToArray();
        // The first check accepts either sprite and allows a single draw command; the second rules
        // out the plain square. Together they leave one baked quad, where separate squares would
        // cost four commands.
        Assert.Single(drawn, c => c.Sprite == s.backgroundSprite || c.Sprite == squares.BakedSprite);
        Assert.DoesNotContain(drawn, c => c.Sprite == s.backgroundSprite);
    }

    [Fact]
    public void Tiles_are_drawn_top_row_highest_and_tutorial_cells_rise_only_while_lifted()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R Y!\nG B!\nP O"));
        SpriteRenderer Sr(int x, int y) => m.Tile(x, y).GetComponent<SpriteRenderer>()!;
        // A tile's order is the board height minus its row: 3, 2 and 1 from the top of this
        // three-row board, so upper rows overlap the lower ones.
        Assert.Equal(3, Sr(0, 0).sortingOrder);
        Assert.Equal(2, Sr(1, 1).sortingOrder);
        Assert.Equal(1, Sr(0, 2).sortingOrder);
        // Built with the board: under popups and the booster shop until the tutorial asks.
        Assert.All(new[] { Sr(0, 0), Sr(1, 0), Sr(1, 1) }, s => Assert.Equal(SortingLayers.Game, s.sortingLayerName));
        Assert.Equal(3, Sr(1, 0).sortingOrder);
        Assert.False(m.Scene.TutorialCubesLifted);

        m.Scene.LiftTutorialCubes();
        m.Scene.LiftTutorialCubes(); // a second call must not record the lifted state as the original
        Assert.True(m.Scene.TutorialCubesLifted);
        Assert.All(new[] { Sr(1, 0), Sr(1, 1) }, s =>
        {
            Assert.Equal(SortingLayers.UI, s.sortingLayerName);
            Assert.Equal(GameScene.TutorialCubeOrder, s.sortingOrder);
        });
        Assert.Equal(SortingLayers.Game, Sr(0, 0).sortingLayerName);

        m.Scene.RestoreTutorialCubes();
        Assert.False(m.Scene.TutorialCubesLifted);
        // The two cubes shared one order while lifted, so each needs its own remembered value to
        // get back to 3 and 2.
        Assert.Equal((SortingLayers.Game, 3), (Sr(1, 0).sortingLayerName, Sr(1, 0).sortingOrder));
        Assert.Equal((SortingLayers.Game, 2), (Sr(1, 1).sortingLayerName, Sr(1, 1).sortingOrder));
    }

    [Fact]
    public void A_lifted_cube_collected_or_replayed_goes_back_to_the_board_layer()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R! R\nG B\nY O", limit: 10));
        // The renderer is fetched before the tap, because afterwards cell 0,0 holds a refill cube
        // and this one is in its pool.
        var lifted = m.Tile(0, 0).GetComponent<SpriteRenderer>()!;
        m.Scene.LiftTutorialCubes();
        m.TapAndSettle(0, 0);
        // Back in its pool while lifted: restored all the same, so it never returns above popups.
        m.Scene.RestoreTutorialCubes();
        Assert.Equal((SortingLayers.Game, 3), (lifted.sortingLayerName, lifted.sortingOrder));

        m.Scene.LiftTutorialCubes();
        // No restore is called here: the restart itself has to bring lifted cubes down before
        // their objects are used for the new board.
        m.Scene.RestartGame();
        Assert.False(m.Scene.TutorialCubesLifted);
        Assert.All(m.Scene.tileEntities, t => Assert.Equal(SortingLayers.Game, t!.GetComponent<SpriteRenderer>()!.sortingLayerName));
    }

    [Fact]
    public void A_level_read_from_json_builds_the_same_board()
    {
        var level = LevelReader.ReadLevel("Levels/3", LevelFixtures.IcyLevelJson);
        var m = MatchHarness.Start(level);
        // The JSON puts ice on the hole too, yet its cell reads as a plain #, the same rule as for
        // boards written as text.
        Assert.Equal("R* R # / X* Y G", m.Grid());
        Assert.Equal(MatchState.Playing, m.Scene.State);
        Assert.Equal("5", m.Scene.limitText!.text);
        Assert.Equal("3", m.Scene.levelNumberTitle!.text);
    }

    [Fact]
    public void A_replay_rebuilds_the_board_from_fresh_pooled_tiles()
    {
        // With one colour available, the random cell can only become yellow. The replayed grid is
        // therefore known in full, even though that cell is drawn again.
        var m = MatchHarness.Start(LevelFixtures.Board("R R G\nB* ? O", limit: 9, colours: [ColorBlockType.ColorBlock2]));
        // A copy, so that the first attempt's objects can still be checked after the restart has
        // changed the scene's list.
        var before = m.Scene.tileEntities.ToList();
        m.TapAndSettle(0, 0);
        Assert.Equal(8, m.Scene.currentLimit);
        Assert.True(m.Scene.gameState.score > 0);

        m.Scene.RestartGame();
        Assert.Equal("R R G / B* Y O", m.Grid());
        Assert.Equal(9, m.Scene.currentLimit);
        Assert.Equal(0, m.Scene.gameState.score);
        Assert.Equal(6, m.ActiveTiles());
        // Every object of the first attempt that is not on the new board is back in its pool.
        foreach (var old in before)
            if (!m.Scene.tileEntities.Contains(old)) Assert.False(old!.ActiveSelf);
        // One cell is marked for ice, so a second active object in the ice pool would be left over
        // from the first attempt.
        Assert.Equal(1, m.Scene.gamePools!.icePool!.SceneObject.Children.Count(c => c.ActiveSelf));
    }

    [Fact]
    public void A_replay_of_a_time_level_restarts_its_clock_from_the_limit()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R R G\nB Y O", limit: 60, limitType: LimitType.Time));
        m.Host.RunSeconds(5);
        // The clock starts at 59 and ticks five times, giving 54. After the restart, 2.5 s allow
        // two ticks from 59 to 57; an old clock still running beside the new one would take more.
        Assert.Equal(54, m.Scene.currentLimit);
        m.Scene.RestartGame();
        Assert.Equal("00:59", m.Scene.limitText!.text);
        m.Host.RunSeconds(2.5f);
        Assert.Equal(57, m.Scene.currentLimit);
    }

    [Fact]
    public void Scene_start_clears_the_continue_stage_and_starts_the_tutorial_step_of_its_level()
    {
        string? started = null;
        // Both preparations must be done before the first frame: the store is seeded before the
        // host exists, and the tutorial is registered before the scene starts and asks for its
        // current step.
        var m = MatchHarness.Start(LevelFixtures.Board("R R", id: 2),
            seedStore: s => s.SetInt("turns_stage", 3),
            beforeStart: s => s.SceneObject.Loop.Services.Set<ITutorial>(new ScriptedTutorial
            {
                Step = () => "rocket",
                Started = name => started = name,
            }));
        Assert.False(m.Store.HasKey("turns_stage"));
        Assert.Equal("rocket", started);
        Assert.Contains("Current tutorial step: rocket", m.Log);
    }

    [Fact]
    public void A_level_whose_tiles_do_not_fill_the_board_stops_the_set_up_and_says_why()
    {
        var level = LevelFixtures.Board("R R G");
        // The level still says 3 by 1 but now lists two tiles. Set-up must notice this before it
        // places anything, which is why the tile list is expected to be empty and not partly
        // filled.
        level.tiles.RemoveAt(2);
        var m = MatchHarness.Start(level);
        Assert.False(m.Scene.gameStarted);
        Assert.Empty(m.Scene.tileEntities);
        // The reason is kept on the scene and also logged with the prefix "match: ", and both
        // texts name the actual count of 2.
        Assert.Contains("tiles has 2 cells", m.Scene.LoadFailure);
        Assert.Contains(m.Log, l => l.StartsWith("match: ") && l.Contains("tiles has 2 cells"));
        // Taps on a board that was never built do nothing.
        m.Host.Frames(3);
        Assert.Equal(MatchState.SettingUp, m.Scene.State);
    }
}

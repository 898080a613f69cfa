/*
 * Exercises how tiles fall and refill once cells are emptied. A test starts a match from a letter
 * grid, empties cells either directly with Empty and ApplyGravity or by a tap that collects a
 * group, and then compares the result. The scene's tile list takes its final layout at once while
 * the sprites are still moving, so grid checks may come before Settle, but position checks through
 * AssertAtRest belong after it. Cells are indexed row by row from the top, as x + y * width.
 */
using System.Numerics;
using Mosswick.Game.Common;
using Mosswick.Game.Scenes;
using Mosswick.Game.Tests.Board.Fixtures;

namespace Mosswick.Game.Tests.Board;

public class GravityTests
{
    /// <summary>Takes a cell's tile off the board, as a collection would, without counting it.</summary>
    private static void Empty(MatchHarness m, int x, int y)
    {
        var i = x + y * m.Level.width;
        var obj = m.Scene.tileEntities[i]!;
        // Gravity finds empty cells as null slots in this list. Returning the object alone would
        // leave the slot pointing at a pooled tile.
        m.Scene.tileEntities[i] = null;
        m.Scene.ReturnTile(obj);
    }

    private static void AssertAtRest(MatchHarness m)
    {
        for (var i = 0; i < m.Scene.tileEntities.Count; i++)
        {
            var o = m.Scene.tileEntities[i];
            // A cell below a stone can stay empty after a pass, as in "R S _", so a null slot is
            // not an error here.
            if (o == null) continue;
            Assert.True(Vector2.Distance(new Vector2(o.Position.X, o.Position.Y), m.Scene.tilePositions[i]) < 1e-4f, $"cell {i} is not at rest");
        }
    }

    // Columns from the top; "_" marks a cell emptied before the pass.
    [Theory]
    [InlineData("R _ _", "P P R")]
    [InlineData("R # _", "P # R")]
    [InlineData("R S _", "R S .")]
    [InlineData("S R _", "S . R")]
    [InlineData("_ R G", "P R G")]
    [InlineData("R _ S _", "P R S .")]
    [InlineData("R G # _", "P R # G")]
    public void A_column_falls_past_holes_onto_stones_and_refills_above_the_first_stone(string column, string after)
    {
        var cells = column.Split(' ');
        // "_" is built as an ordinary B tile and taken off afterwards: "R _ _" starts as R, B, B,
        // and then rows 1 and 2 are emptied.
        var rows = string.Join("\n", cells.Select(c => c == "_" ? "B" : c));
        var m = MatchHarness.Start(LevelFixtures.Board(rows));
        for (var y = 0; y < cells.Length; y++) if (cells[y] == "_") Empty(m, 0, y);
        m.Scene.ApplyGravity();
        // The pass alone settles the list; the repeat after Settle shows that the animation
        // changes nothing. "R _ S _" gives "P R S .": R drops one cell, one new tile fills the
        // top, and the cell under the stone stays empty.
        Assert.Equal(after, m.Column(0));
        m.Settle();
        Assert.Equal(after, m.Column(0));
        AssertAtRest(m);
    }

    [Fact]
    public void New_cubes_of_a_column_start_stacked_above_it_and_fall_in_step()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R\nB\nB"));
        Empty(m, 0, 1);
        Empty(m, 0, 2);
        m.Scene.ApplyGravity();
        var pitch = m.Scene.blockHeight + m.Scene.verticalSpacing;
        var top = m.Scene.tilePositions[0];
        var first = m.Tile(0, 0);
        var second = m.Tile(0, 1);
        // R drops to row 2, so rows 0 and 1 get new cubes, starting two pitches and one pitch
        // above the top cell. Row 1 lies one pitch lower than row 0, so both fall two pitches.
        Assert.Equal(top.Y + 2 * pitch, first.Position.Y, 1e-4f);
        Assert.Equal(top.Y + pitch, second.Position.Y, 1e-4f);
        Assert.Equal(top.X, first.Position.X, 1e-4f);
        // The order is the board height minus the row the cube falls to: 3 - 0 here and 3 - 1
        // below.
        Assert.Equal(3, first.GetComponent<Mosswick.Engine.SpriteRenderer>()!.sortingOrder);
        Assert.Equal(2, second.GetComponent<Mosswick.Engine.SpriteRenderer>()!.sortingOrder);

        // Same distance, same duration: the stack keeps its spacing all the way down.
        for (var f = 0; f < 12; f++)
        {
            m.Host.Frame();
            Assert.Equal(pitch, first.Position.Y - second.Position.Y, 1e-3f);
        }
        m.Settle();
        AssertAtRest(m);
        Assert.Equal("Falling", first.GetComponent<Mosswick.Engine.Animator>()!.LastTrigger);
    }

    [Theory]
    [InlineData(0, "P P")]
    [InlineData(100, "D D")]
    public void The_collectable_chance_decides_what_refills(int chance, string refilled)
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R R\nY Y\nS S", collectableChance: chance));
        // The reds lie in the top row with nothing above them, so only new tiles can fill their
        // cells.
        m.TapAndSettle(0, 0);
        Assert.Equal(refilled, m.Row(0));
    }

    [Fact]
    public void A_tile_given_a_new_destination_while_falling_comes_to_rest_there()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("Y O\nG O\nR R\nB B"));
        var green = m.Tile(0, 1);
        m.Tap(0, 2);
        m.Host.RunSeconds(0.2f); // the first fall is under way
        Assert.Same(green, m.Tile(0, 2));
        m.Tap(0, 3);
        m.Settle();
        Assert.Same(green, m.Tile(0, 3));
        AssertAtRest(m);
        Assert.Equal(2, m.Collected(BlockType.Block1));
        Assert.Equal(2, m.Collected(BlockType.Block4));
    }

    [Fact]
    public void An_emptied_iced_cell_takes_a_falling_tile_and_keeps_its_ice()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("Y G\no* R\nB R"));
        var yellow = m.Tile(0, 0);
        // The red at (1, 1) lies beside the iced ball, so the ball is collected with the pair. Its
        // ice stays on the cell and is not counted.
        m.TapAndSettle(1, 1);
        Assert.Equal(1, m.Collected(BlockType.Ball));
        Assert.Same(yellow, m.Tile(0, 1));
        Assert.Equal("P P / Y* P / B G", m.Grid());
        Assert.Equal(0, m.Scene.gameState.collectedBlockers[BlockerType.Ice]);
    }

    [Fact]
    public void A_tap_on_a_falling_tile_acts_on_its_destination_cell()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("G Y\nG B\nR R\nB O"));
        var lower = m.Tile(0, 1);
        m.Tap(0, 2);
        m.Host.RunSeconds(0.2f);
        Assert.False(m.Scene.IsSettled);
        // The lists already hold the greens at rows 1 and 2 of column 0.
        Assert.Equal("P P / G Y / G B / B O", m.Grid());
        Assert.Same(lower, m.Tile(0, 2));
        var between = lower.Position.Y;
        // On a board two wide, index 4 is cell (0, 2), the destination, and index 2 is cell (0,
        // 1), the start.
        Assert.True(between > m.Scene.tilePositions[4].Y + 0.01f && between < m.Scene.tilePositions[2].Y, "still on its way");
        // The press hits the sprite where it is drawn, but the group is searched from its list
        // cell in row 2, with the other green directly above it.
        m.TapScreen(Mosswick.Engine.Camera.main!.WorldToScreenPoint(lower.Position));
        Assert.Equal(2, m.Collected(BlockType.Block3));
        m.Settle();
        AssertAtRest(m);
    }
}

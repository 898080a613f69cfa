/*
 * Checks the icons that fly from a collected block to its element in the goal row. Each test
 * starts a match through GoalRowMatch, launches icons with a tap or a direct moveBlock call, and
 * reads the pool's active children as the icons in the air. Tap returns with the icons just
 * launched, while Settle and RunSeconds let them land and go inactive, so launch checks come
 * straight after the tap. Positions are compared in the HUD's centred canvas units.
 */
using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Common;
using Mosswick.Game.Tests.Board.Fixtures;
using Mosswick.Game.UI;

namespace Mosswick.Game.Tests.GoalRow;

public class FlyingIconTests
{
    private static CollectBlockGoal Blocks(BlockType t, int amount) => new() { blockType = t, amount = amount };

    [Fact]
    public void Each_collected_block_sends_an_icon_from_its_own_cell_that_lands_on_its_element_and_goes_back_to_the_pool()
    {
        // Five greens in an L, for a green goal; the first goal is red, so the icons must pick the second element.
        var m = GoalRowMatch.Start(LevelFixtures.Board("G G G R\nG B Y R\nG Y B O", goals: [Blocks(BlockType.Block1, 9), Blocks(BlockType.Block3, 20)]));
        var target = m.Elements[1];
        var starts = new List<(Vector2 Cell, Vector2 Icon, float Scale)>();
        // Recording inside the event pairs each removed tile's position with the copy launched for
        // it, a pairing that is lost once the tap is over.
        m.Scene.onTileRemoved += (pos, type) =>
        {
            // The goal row listened first, so the newest copy is the one just placed.
            var copy = m.Pool.SceneObject.Children.Last(c => c.ActiveSelf);
            var cell = m.ScreenToHud(Camera.main!.WorldToScreenPoint(pos));
            starts.Add((cell, new Vector2(copy.Position.X, copy.Position.Y), copy.LocalScale.X));
        };

        m.Tap(0, 0);
        Assert.Equal(5, starts.Count);
        Assert.All(starts, s =>
        {
            Assert.Equal(s.Cell.X, s.Icon.X, 0.01f);
            Assert.Equal(s.Cell.Y, s.Icon.Y, 0.01f);
            Assert.Equal(GameUi.FlightStartScale, s.Scale, 0.001f);
        });
        // Five distinct starts show that the event passed each tile's own cell; had it repeated
        // the tapped cell, the comparisons above would still hold.
        Assert.Equal(5, starts.Select(s => s.Icon).Distinct().Count());
        // Flying builds a new list on each read, so this snapshot still holds the five copies
        // after they have landed and m.Flying is empty.
        var flying = m.Flying;
        Assert.Equal(5, flying.Count);
        Assert.All(flying, c => Assert.Same(ArtLibrary.Cube(3), c.GetComponent<BlockIcon>()!.image!.sprite));
        // The count drops with the move, while the icons are still on their way.
        Assert.Equal("15", target.amountText!.text);
        Assert.Equal(5, m.Ui.FlyingIcons);

        // The extra 0.05 s carries the clock past the end of the flight, so the landing step has
        // run too.
        m.Host.RunSeconds(GameUi.FlightSeconds + 0.05f);
        Assert.Equal(0, m.Ui.FlyingIcons);
        Assert.Empty(m.Flying);
        var goal = m.Ui.IconCanvasPoint(target);
        Assert.All(flying, c =>
        {
            Assert.False(c.ActiveSelf);
            Assert.Contains(c, m.Pool.instances);
            Assert.Equal(goal.X, c.Position.X, 0.5f);
            Assert.Equal(goal.Y, c.Position.Y, 0.5f);
            Assert.Equal(1f, c.LocalScale.X, 0.001f);
        });
        var icon = target.image!.SceneObject.RectTransform!.ScreenRect();
        // The landing point must lie between the left and right edges of the element's picture,
        // both converted from screen to HUD units.
        Assert.True(goal.X > m.ScreenToHud(new Vector2(icon.X, icon.Y)).X && goal.X < m.ScreenToHud(new Vector2(icon.XMax, icon.Y)).X);

        // The next burst reuses the landed copies instead of growing the pool.
        var copies = m.Pool.SceneObject.Children.Count;
        m.Settle();
        m.Tap(1, 1);
        m.Settle();
        // Children counts inactive copies as well, so an equal count means that no new copy was
        // made.
        Assert.Equal(copies, m.Pool.SceneObject.Children.Count);
    }

    [Fact]
    public void A_met_goal_takes_no_more_icons()
    {
        var m = GoalRowMatch.Start(LevelFixtures.Board("R R G\nG B Y\nR R B", goals: [Blocks(BlockType.Block1, 2)]));
        m.TapAndSettle(0, 0);
        Assert.True(m.Elements[0].isCompleted);
        var landed = m.Pool.SceneObject.Children.Count;
        // The first pair already met the goal of 2, so this second red pair has nothing left to
        // count towards.
        m.Tap(0, 2);
        // Read before any settling, because icons that had landed would leave this list empty as
        // well.
        Assert.Empty(m.Flying);
        Assert.Equal(landed, m.Pool.SceneObject.Children.Count);
    }

    [Fact]
    public void Balls_stones_and_ice_count_down_without_an_icon()
    {
        // A red pair between a ball and a stone, one of the pair iced: the pair breaks both and the ice.
        var m = GoalRowMatch.Start(LevelFixtures.Board("o R R* S\nG B Y G", goals:
        [
            Blocks(BlockType.Ball, 3),
            Blocks(BlockType.Stone, 3),
            new CollectBlockerGoal { blockerType = BlockerType.Ice, amount = 5 },
        ]));
        m.Tap(1, 0);
        Assert.Equal(1, m.Scene.gameState.collectedBlocks[BlockType.Ball]);
        Assert.Equal(1, m.Scene.gameState.collectedBlocks[BlockType.Stone]);
        Assert.Equal(1, m.Scene.gameState.collectedBlockers[BlockerType.Ice]);
        // One of each was collected, so the row shows 3 - 1, 3 - 1 and 5 - 1.
        Assert.Equal(new[] { "2", "2", "4" }, m.Elements.Select(GoalRowMatch.Shown));
        // Red is not a goal here, so the tapped pair sends no icons of its own that could hide one
        // from the ball, stone or ice.
        Assert.Empty(m.Flying);
    }

    [Fact]
    public void A_collectable_flies_the_template_picture_even_from_a_copy_that_flew_a_cube()
    {
        var m = GoalRowMatch.Start(LevelFixtures.Board("R G\nB Y", goals: [Blocks(BlockType.Block1, 5), Blocks(BlockType.Collectable, 2)]));
        var template = GoalRowTemplates.BlockIconTemplate().GetComponent<BlockIcon>()!.templateSprite;
        // Without this check, a missing template picture would let the last assertion pass by
        // comparing null with null.
        Assert.NotNull(template);
        var at = m.Scene.tileEntities[0]!.Position;

        m.Ui.moveBlock(at, BlockType.Block1);
        var cube = m.Flying.Single();
        Assert.Same(ArtLibrary.Cube(1), cube.GetComponent<BlockIcon>()!.image!.sprite);
        // The first flight has to end so that its copy is free for the second call to take.
        m.Host.RunSeconds(GameUi.FlightSeconds + 0.05f);
        Assert.Empty(m.Flying);

        m.Ui.moveBlock(at, BlockType.Collectable);
        var duck = m.Flying.Single();
        // The same object flies twice, so the cube picture set on the first flight must be
        // replaced on the second.
        Assert.Same(cube, duck);
        Assert.Same(template, duck.GetComponent<BlockIcon>()!.image!.sprite);
    }
}

/*
 * Starts real matches at several board and window sizes and compares where the board, goal row,
 * booster row and booster text land on screen. The board's rectangle comes from world bounds put
 * through the camera, while the HUD's comes from rect transforms, so both are compared in screen
 * pixels. In these coordinates y grows upwards: YMax is a rectangle's top and Y its bottom.
 */
using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Popups;
using Mosswick.Game.Scenes;
using Mosswick.Game.Tests.Board;
using Mosswick.Game.Tests.Board.Fixtures;
using Mosswick.Game.UI;

namespace Mosswick.Game.Tests.Screen;

/// <summary>The match's HUD rows and the board between them: nothing touches, whatever the board's size or the window's shape.</summary>
public sealed class HudRoomTests
{
    /// <summary>
    /// Makes a board text of "?" cells, for example seven rows of seven. The goal row and
    /// end-of-match parts are attached before the match starts, so they are present when the layout
    /// is measured.
    /// </summary>
    private static MatchHarness Match(int columns, int rows, int width, int height)
    {
        var board = string.Join("\n", Enumerable.Repeat(string.Join(" ", Enumerable.Repeat("?", columns)), rows));
        return MatchHarness.Start(LevelFixtures.Board(board, colours: [ColorBlockType.ColorBlock1, ColorBlockType.ColorBlock2]),
            beforeStart: s => { GoalRowSetup.Attach(s); EndOfMatchSetup.AttachToMatch(s); }, screenWidth: width, screenHeight: height);
    }

    // The board's squares on screen, from the top-left to the bottom-right cell.
    private static Rect BoardOnScreen(MatchHarness m)
    {
        var camera = m.Host.Loop.MainCamera!;
        // The baked background layer spans the board's squares, so its bounds stand for the whole
        // board.
        var squares = m.Host.Loop.Find("BackgroundTiles")!.GetComponent<BakedSpriteLayer>()!.bounds;
        var lo = camera.WorldToScreenPoint(new Vector3(squares.X, squares.Y, 0));
        var hi = camera.WorldToScreenPoint(new Vector3(squares.XMax, squares.YMax, 0));
        return new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    public static TheoryData<int, int, int, int> Boards => new()
    {
        { 7, 7, 540, 960 }, { 8, 10, 540, 960 }, { 9, 10, 540, 960 }, { 9, 12, 1080, 1920 }, { 8, 10, 1280, 720 }, { 9, 10, 1000, 2000 },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_board_keeps_clear_of_the_goal_row_and_the_booster_row(int columns, int rows, int width, int height)
    {
        var m = Match(columns, rows, width, height);
        var board = BoardOnScreen(m);
        var goalRow = m.Host.Loop.Find("GoalRow")!.RectTransform!.ScreenRect();
        var boosterRow = m.Host.Loop.Find("BoosterRow")!.RectTransform!.ScreenRect();
        Assert.True(board.YMax < goalRow.Y, $"the board's top {board.YMax:0} reaches the goal row's bottom {goalRow.Y:0}");
        // Measured from the row's centre, since the buttons' height and not the row's own
        // rectangle is what counts. Half of 170 is 85 canvas units, and scaleFactor turns them
        // into window pixels.
        var buttonsTop = boosterRow.Center.Y + 85f * m.Scene.canvas!.scaleFactor; // the buttons are 170 high
        Assert.True(board.Y > buttonsTop, $"the board's bottom {board.Y:0} reaches the booster buttons' top {buttonsTop:0}");
        Assert.True(board.X >= 0 && board.XMax <= width, "the board runs off the screen");
    }

    [Fact]
    public void A_board_that_fits_keeps_the_scale_and_place_its_size_gives_it()
    {
        // Seven by seven on 1080 × 1920 leaves room to spare, so scale and position must come out
        // unshrunk and unmoved.
        var m = Match(7, 7, 1080, 1920);
        Assert.Equal(1.5f, m.Scene.scale, 4);
        Assert.Equal(-0.7f, m.Scene.levelLocation.Y, 4);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1000, 2000)]
    public void The_booster_mode_text_leaves_the_goal_counts_in_view(int width, int height)
    {
        var m = Match(8, 9, width, height);
        var goalRow = m.Host.Loop.Find("GoalRow")!.RectTransform!.ScreenRect();
        var text = m.Host.Loop.Find("IngameBoosterText")!.RectTransform!.ScreenRect();
        var label = m.Host.Loop.Find("IngameBoosterText")!.GetComponent<Text>()!;
        // Takes the top of a single line centred in the rectangle: half a line height of 1.2 times
        // the font size, scaled to pixels. The rectangle's own top is not used, as it need not
        // match the text.
        var lineTop = text.Center.Y + label.fontSize * 1.2f / 2f * m.Scene.canvas!.scaleFactor;
        Assert.True(lineTop < goalRow.Y, $"the text reaches {lineTop:0}, the goal row starts at {goalRow.Y:0}");
    }
}

/*
 * Starts a match on a nine-wide board in a headless window of a given size and compares screen
 * rectangles in pixels with the portrait column, which Column works out from the window size
 * alone. Praise words and the settings button have to stay within that column, while the sky has
 * to reach the window's edges. The last two theories call PlayColumn directly with plain numbers
 * and need no match.
 */
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Popups;
using Mosswick.Game.Scenes;
using Mosswick.Game.Screen;
using Mosswick.Game.Tests.Board;
using Mosswick.Game.Tests.Board.Fixtures;

namespace Mosswick.Game.Tests.Screen;

/// <summary>A match in windows of every shape: the sky fills the window, the play keeps to the centred portrait column.</summary>
public sealed class WideWindowTests
{
    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1080, 1920 }, { 1280, 720 }, { 1920, 1080 }, { 900, 600 }, { 1000, 2000 } };

    private const string NineWide = "R Y G B R Y G B R\nY G B R Y G B R Y\nG B R Y G B R Y G";

    private static MatchHarness Match(int width, int height) =>
        MatchHarness.Start(LevelFixtures.Board(NineWide), beforeStart: EndOfMatchSetup.AttachToMatch, screenWidth: width, screenHeight: height);

    // The column in screen pixels: the full width of a tall window, 9/16 of the height of a wide one.
    private static (float Left, float Right) Column(int width, int height)
    {
        // 1280 × 720 gives min(1280, 405) = 405, so the column runs from 437.5 to 842.5; 1000 ×
        // 2000 gives min(1000, 1125) = 1000, the whole width.
        var w = MathF.Min(width, height * 9f / 16f);
        return ((width - w) / 2f, (width + w) / 2f);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Praise_over_the_first_and_last_columns_stays_inside_the_play_column(int width, int height)
    {
        var m = Match(width, height);
        var (left, right) = Column(width, height);
        var canvas = m.Scene.canvas!;
        var measurer = m.Host.Loop.DrawList.Measurer;
        foreach (var column in new[] { 0, m.Level.width - 1 })
            for (var i = 0; i < 12; i++) // the praise word is drawn at random: try several
            {
                m.Scene.ShowScoreText(5, new Vector3(m.Scene.tilePositions[column], 0));
                var praise = canvas.SceneObject.Children.Last(c => c.ActiveSelf && c.GetComponent<ScoreText>() != null);
                var text = praise.GetComponent<Text>()!;
                // Preferred width and outline are in canvas units, so the sum is scaled to pixels
                // before it meets the column's edges.
                var half = (text.PreferredSize(measurer, 0f).X / 2f + text.outline) * canvas.scaleFactor;
                var centre = praise.RectTransform!.ScreenCenter().X;
                Assert.True(centre - half >= left - 0.5f && centre + half <= right + 0.5f,
                    $"\"{text.text}\" over column {column} spans {centre - half:0}..{centre + half:0}, the column {left:0}..{right:0}");
                // Hidden so that the next pass, which takes the last active ScoreText, cannot pick
                // this one again.
                praise.SetActive(false);
            }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_settings_button_sits_in_the_columns_bottom_right_corner_and_the_sky_covers_the_window(int width, int height)
    {
        var m = Match(width, height);
        var (left, right) = Column(width, height);
        var button = m.Host.Loop.Find(InGameSettingsPopup.SettingsButtonName)!.RectTransform!.ScreenRect();
        Assert.True(button.X >= left && button.XMax <= right, $"settings button at {button.X:0}..{button.XMax:0}, the column {left:0}..{right:0}");
        // The right edge has to lie in the last fifth of the column: beyond 864 in a 1080 pixel
        // wide one.
        Assert.True(button.XMax > right - (right - left) * 0.2f, "the settings button left its corner");
        // Screen Y grows upwards, so a small Y means near the bottom.
        Assert.True(button.Y >= 0 && button.Y < height * 0.15f);

        // The sky reaches every edge of the window.
        var camera = m.Host.Loop.MainCamera!;
        var sky = m.Host.Loop.Find("Sky")!.GetComponent<SpriteRenderer>()!;
        var bl = camera.WorldToScreenPoint(new Vector3(sky.bounds.X, sky.bounds.Y, 0));
        var tr = camera.WorldToScreenPoint(new Vector3(sky.bounds.XMax, sky.bounds.YMax, 0));
        Assert.True(bl.X <= 0 && bl.Y <= 0 && tr.X >= width && tr.Y >= height, $"the sky covers {bl} to {tr} of a {width} × {height} window");
    }

    /// <summary>
    /// 3413.33 × 1920 has the shape of a 1280 × 720 window: 1920 × 9 / 16 = 1080. In the 2160 high
    /// canvas 9/16 of the height is 1215, so the width of 1080 is the limit.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1920f, 1080f)]
    [InlineData(3413.3333f, 1920f, 1080f)]
    [InlineData(1080f, 2160f, 1080f)]
    public void The_play_column_is_the_portrait_width_of_the_canvas(float canvasWidth, float canvasHeight, float column) =>
        Assert.Equal(column, PlayColumn.Width(new Vector2(canvasWidth, canvasHeight)), 2);

    /// <summary>
    /// A centre may go as far as columnHalf - half - margin: 540 - 264 - 16 = 260, so ±500 is
    /// pulled back to ±260.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 540f, 0f)]
    [InlineData(-500f, 264f, 540f, -260f)]
    [InlineData(500f, 264f, 540f, 260f)]
    [InlineData(300f, 600f, 540f, 0f)] // wider than the column: centred
    public void Keeping_inside_the_column_moves_a_centre_only_as_far_as_needed(float x, float half, float columnHalf, float expected) =>
        Assert.Equal(expected, PlayColumn.KeepInside(x, half, columnHalf, margin: 16f), 3);
}

/*
 * Builds one map page per test on a headless canvas and compares the screen rectangles of its
 * parts. BuildPage stores the progress, makes the page from its template and runs a frame, and the
 * tests then measure the finished layout. Road dots are checked against buttons and stars, the
 * avatar against the banner, and titles of different lengths against the width they may fill.
 */
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.UI;
using Scenario;
using WidgetRig = Mosswick.Game.Tests.MapWidgets.MapRig;

namespace Mosswick.Game.Tests.Map;

/// <summary>A real map page, headless: its buttons, stars, road, avatar and banner keep out of each other's way.</summary>
public sealed class MapPageLayoutTests
{
    /// <summary>
    /// Strict comparisons let rectangles touch: one ending at X 10 and one starting at X 10 do not
    /// overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;

    private static SceneObject BuildPage(WidgetRig rig, bool mirrored, string title, int nextLevel)
    {
        // Progress is stored before the page is built, because the avatar's place and the button
        // states depend on it.
        StoredKeys.NextLevel.Set(nextLevel);
        var page = StepTemplates.MapStep(13, title, StepScene.Nature, 16, mirrored);
        page.SetParent(rig.Canvas.SceneObject, false);
        page.GetComponent<ScenarioStepMap>()!.Init(new ScenarioStepData(13, () => page, 20, 14));
        rig.Host.Frame();
        return page;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_road_dot_sits_under_a_button_or_its_stars(bool mirrored)
    {
        using var rig = new WidgetRig();
        var page = BuildPage(rig, mirrored, "Canadian nature", 16);
        var dots = page.FindDescendant("Points")!.Children.Select(d => d.RectTransform!.ScreenRect()).ToList();
        // Guards the loops below, which would pass without checking anything if the road had no
        // dots.
        Assert.True(dots.Count > 15, $"only {dots.Count} dots on the road");
        var buttons = page.GetComponent<ScenarioStepMap>()!.levels;
        Assert.Equal(5, buttons.Count);
        foreach (var button in buttons)
        {
            // The node is round; the stars are squares.
            var node = button.SceneObject.FindDescendant("Node")!.RectTransform!.ScreenRect();
            // Two circles are apart when their centres are at least the sum of their radii away: a
            // node 100 wide and a dot 20 wide need 60.
            foreach (var d in dots)
                Assert.True(Vector2.Distance(d.Center, node.Center) >= (node.Width + d.Width) / 2f,
                    $"a dot at {d.Center} lies on the button of level {button.numLevel} at {node.Center}");
            foreach (var star in button.SceneObject.FindDescendant("Stars")!.Children.Select(s => s.RectTransform!.ScreenRect()))
                Assert.DoesNotContain(dots, d => Overlap(d, star));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_avatar_over_the_top_level_stays_clear_of_the_title_banner(bool mirrored)
    {
        using var rig = new WidgetRig();
        // Next level 20 puts the avatar over the last of the page's levels 16 to 20, the one
        // nearest the banner.
        var page = BuildPage(rig, mirrored, "Texas", 20);
        var avatar = page.GetComponent<ScenarioStepMap>()!.avatar;
        Assert.NotNull(avatar);
        var banner = page.FindDescendant("Banner")!.RectTransform!.ScreenRect();
        // The avatar bobs; leave it room for that.
        var top = avatar!.SceneObject.RectTransform!.ScreenRect().YMax + 12f * rig.Canvas.scaleFactor;
        Assert.True(top <= banner.Y, $"avatar reaches {top:0}, the banner starts at {banner.Y:0}");
    }

    [Theory]
    [InlineData("Texas", false)]
    [InlineData("Canadian nature", true)]
    [InlineData("A very long place name for a banner", true)]
    public void A_title_stays_on_one_line_inside_its_banner(string title, bool shrinks)
    {
        using var rig = new WidgetRig();
        var page = BuildPage(rig, false, title, 16);
        var label = page.FindDescendant("Banner")!.FindDescendant("Title")!.GetComponent<Text>()!;
        var measurer = rig.Loop.DrawList.Measurer;
        var width = label.PreferredSize(measurer, 0f).X + 2 * label.outline;
        Assert.False(label.wrap);
        // The outline adds to both sides of the text. A title may exceed the box only once its
        // font is down to 24.
        Assert.True(width <= StepTemplates.TitleBox.X || label.fontSize == 24f, $"\"{title}\" is {width:0} wide at {label.fontSize}");
        Assert.Equal(shrinks, label.fontSize < StepTemplates.TitleFontSize);
        // A second line would roughly double the height, so one font size plus 1% proves a single
        // line.
        Assert.True(label.PreferredSize(measurer, 0f).Y <= label.fontSize * 1.01f, "the title wrapped");
    }
}

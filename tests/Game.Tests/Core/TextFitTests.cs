using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using static Mosswick.Game.Tests.Core.FrameworkTestKit;

namespace Mosswick.Game.Tests.Core;

/// <summary>Labels that shrink to fit their box instead of running out of their panel (headless glyphs: 0.55 em wide, 1.2 em high).</summary>
public sealed class TextFitTests
{
    private readonly HeadlessHost _host = NewHost();
    private static readonly ITextMeasurer Measurer = new FixedTextMeasurer();

    private static Text Label(string text, float fontSize, Vector2 box, float outline = 0f) =>
        UiKit.Label(new SceneObject("Parent").AddComponent<RectTransform>().SceneObject, "Label", text, fontSize, Color.White, box, outline: outline);

    [Theory]
    [InlineData("Texas", 66f)]                                  // 5 × 36.3 = 182 of 490: as made
    [InlineData("Canadian nature", 59f)]                        // 15 glyphs at 66 would be 545 wide
    [InlineData("The long and winding road to the north", 24f)] // never below the floor
    public void One_line_titles_shrink_to_their_box(string title, float expected)
    {
        var label = Label(title, 66f, new Vector2(500, 110), outline: 5f);
        Assert.Equal(expected, UiKit.FitOnOneLine(label, Measurer));
        Assert.False(label.wrap);
        var width = label.PreferredSize(Measurer, 0f).X;
        Assert.True(width <= 490f || expected == 24f, $"{width} wide");
    }

    [Fact]
    public void A_wrapped_text_too_tall_for_its_box_gets_smaller_until_it_fits()
    {
        var text = string.Join(' ', Enumerable.Repeat("touching cubes", 8));
        var label = Label(text, 54f, new Vector2(780, 270));
        Assert.True(label.PreferredSize(Measurer, 780f).Y > 270f);
        var size = UiKit.FitInBox(label, Measurer);
        Assert.True(size < 54f);
        Assert.True(label.PreferredSize(Measurer, 780f).Y <= 270f);

        var fits = Label("Short and sweet.", 54f, new Vector2(780, 270));
        Assert.Equal(54f, UiKit.FitInBox(fits, Measurer));
    }
}

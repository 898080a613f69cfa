using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using static Mosswick.Game.Tests.Core.FrameworkTestKit;

namespace Mosswick.Game.Tests.Core;

/// <summary>One-line labels that shrink to fit their box instead of wrapping out of their panel (headless glyphs: 0.55 em wide).</summary>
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
}

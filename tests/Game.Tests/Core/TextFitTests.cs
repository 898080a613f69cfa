using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Content;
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

    // A 700-wide box with a 4-unit outline: 692 of room, so 26.4 units a glyph at 48.
    [Theory]
    [InlineData("Short line\nand another", 48f)]                              // fits as made
    [InlineData("If you put together a five-cubes\nchain, you get a rocket.", 39f)] // 32 glyphs: shrinks to keep the line whole
    // Only the lines before a break must stay whole: the last one (47 glyphs here) may wrap.
    [InlineData("Collect 9 cubes, you get a disco ball\nthat collects all the cubes of the same color.", 34f)]
    [InlineData("Collect nine cubes, you get a disco ball\nthat collects all the cubes of the same color.", 48f)] // would need 31: keeps its size and wraps
    [InlineData("A long paragraph without breaks of its own wraps at the size it was given.", 48f)]
    public void Messages_shrink_a_little_to_keep_their_own_line_breaks_whole(string message, float expected)
    {
        var label = Label(message, 48f, new Vector2(700, 330), outline: 4f);
        Assert.Equal(expected, UiKit.FitAuthoredLines(label, Measurer, 34f));
        Assert.True(label.wrap);
        Assert.Equal(message, label.text);
        if (expected < 48f)
        {
            label.wrap = false;
            label.text = message[..message.LastIndexOf('\n')];
            Assert.InRange(label.PreferredSize(Measurer, 0f).X, 0f, 692f);
        }
    }
}

/*
 * Feeds hand-built draw lists to DrawCover.FirstVisible and checks the index at which drawing may
 * start and whether the screen counts as covered. The small factories below make the commands,
 * Lists combines them into cases, and the single test runs each case. The test also supplies the
 * opacity check, which lets it record the sprites that were asked about.
 */
using System.Numerics;
using Mosswick.Engine;

namespace Mosswick.Engine.Tests;

/// <summary>Layers under a panel are left undrawn only when the panel really hides the whole screen.</summary>
public class DrawCoverTests
{
    private const float W = 540, H = 960;
    /// <summary>
    /// Two by two pixels of four bytes each, all 255, so every pixel is white and fully opaque.
    /// </summary>
    private static readonly Sprite Solid = new("solid", 2, 2, [.. Enumerable.Repeat((byte)255, 16)]);
    // A rounded panel: its corner pixels are clear.
    private static readonly Sprite Rounded = new("rounded", 2, 2, [255, 255, 255, 0, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255]);

    /// <summary>
    /// The defaults give an unrotated plain sprite; a case names only what makes it differ.
    /// </summary>
    private static DrawCommand Quad(Sprite sprite, float alpha, Vector2 centre, Vector2 size, float rotation = 0, DrawKind kind = DrawKind.Sprite) =>
        new() { Kind = kind, Sprite = sprite, Position = centre, Size = size, Rotation = rotation, Tint = new Color(1, 1, 1, alpha) };

    private static readonly Vector2 Middle = new(W / 2, H / 2);
    /// <summary>
    /// A tenth larger than the screen, 594 × 1056, so it reaches 27 pixels past the left and right
    /// edges and 48 past the top and bottom.
    /// </summary>
    private static DrawCommand Sky => Quad(Solid, 1f, Middle, new Vector2(W * 1.1f, H * 1.1f));
    private static DrawCommand Board => Quad(Solid, 1f, Middle, new Vector2(400, 400));
    /// <summary>
    /// A sprite object of its own, apart from Solid, so that a question about the card can be told
    /// from one about a panel.
    /// </summary>
    private static readonly Sprite CardArt = new("card", 1, 1, [255, 255, 255, 255]);
    private static DrawCommand Card => Quad(CardArt, 1f, Middle, new Vector2(300, 300), kind: DrawKind.NineSlice);
    private static DrawCommand Clip(bool begin) => new() { Kind = begin ? DrawKind.ClipBegin : DrawKind.ClipEnd, Size = new Vector2(100, 100) };

    /// <summary>
    /// Each row holds a description, the commands in drawing order, the expected start index and
    /// whether the screen is covered. Index 0 alone is ambiguous: it is also the answer when
    /// nothing covers, and only the flag tells that from a sky in first place. Clip commands count
    /// as entries too, so the panel after a closed clip sits at index 4. Near misses are small: a
    /// panel 4 pixels too narrow leaves 2 uncovered on each side, and one moved 10 to the right
    /// leaves a strip of 10 on the left.
    /// </summary>
    public static TheoryData<string, DrawCommand[], int, bool> Lists => new()
    {
        { "nothing covers: everything is drawn", [Board, Card], 0, false },
        { "the sky covers, and is first anyway", [Sky, Board, Card], 0, true },
        // Without a sky under them, so nothing else covers the screen.
        { "a see-through dimming panel over the board", [Board, Quad(Solid, 0.6f, Middle, new Vector2(W, H)), Card], 0, false },
        { "a panel at 99 % alpha", [Board, Quad(Solid, 0.99f, Middle, new Vector2(W, H)), Card], 0, false },
        { "an opaque panel a few pixels short of the edge", [Board, Quad(Solid, 1f, Middle, new Vector2(W - 4, H)), Card], 0, false },
        { "an opaque panel off to one side", [Board, Quad(Solid, 1f, Middle + new Vector2(10, 0), new Vector2(W, H)), Card], 0, false },
        { "a full-screen tint of a picture with clear corners", [Board, Quad(Rounded, 1f, Middle, new Vector2(W, H)), Card], 0, false },
        { "a full-screen opaque panel turned a little", [Board, Quad(Solid, 1f, Middle, new Vector2(W, H), rotation: 2), Card], 0, false },
        { "a full-screen opaque panel inside a clip", [Board, Clip(true), Quad(Solid, 1f, Middle, new Vector2(W, H)), Clip(false), Card], 0, false },
        { "a full-screen opaque panel hides the sky and the board", [Sky, Board, Quad(Solid, 1f, Middle, new Vector2(W, H)), Card], 2, true },
        { "after a clip has closed", [Sky, Clip(true), Board, Clip(false), Quad(Solid, 1f, Middle, new Vector2(W, H)), Card], 4, true },
        { "mirrored and larger than the screen, nine-sliced", [Sky, Board, Quad(Solid, 1f, Middle, new Vector2(-W * 2, H * 2), kind: DrawKind.NineSlice), Card], 2, true },
        { "the later of two full-screen panels", [Sky, Quad(Solid, 1f, Middle, new Vector2(W, H)), Board, Quad(Solid, 1f, Middle, new Vector2(W, H)), Card], 3, true },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Drawing_starts_at_the_last_opaque_quad_over_the_whole_screen(string why, DrawCommand[] list, int first, bool covered)
    {
        var asked = new List<Sprite>();
        // Opacity is answered by object identity, without looking at pixels: Solid and CardArt are
        // opaque, Rounded is not. The card has to count as opaque, or leaving it out would prove
        // nothing about its size.
        var found = DrawCover.FirstVisible(list, W, H, s => { asked.Add(s); return ReferenceEquals(s, Solid) || ReferenceEquals(s, CardArt); }, out var covers);
        Assert.True(first == found, $"{why}: drawing starts at {found}, not {first}");
        Assert.True(covered == covers, $"{why}: the screen is {(covers ? "" : "not ")}said to be covered");
        // Only quads covering the screen are looked into: the small card, opaque as it is, never.
        Assert.DoesNotContain(CardArt, asked);
    }
}

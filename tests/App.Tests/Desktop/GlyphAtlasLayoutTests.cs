/*
 * Checks how GlyphAtlasLayout.Pack arranges glyphs of mixed sizes, each with padding on all sides,
 * in one atlas. Most checks use a made-up font of 217 glyphs, first for overlap and overflow, then
 * for wasted area. The rest try the extremes: no glyph, a single one, and one wider than the
 * widths the packer tries.
 */
using Mosswick.Engine.Raylib;

namespace Mosswick.App.Tests.Desktop;

public class GlyphAtlasLayoutTests
{
    private const int Padding = 10;

    // About what a bold sans gives at 64 px: 217 glyphs of mixed sizes, a few empty ones.
    private static List<(int W, int H)> FontLikeGlyphs()
    {
        // The fixed seed gives both tests that call this the same glyphs. The upper bounds are
        // exclusive, so widths run from 8 to 55 and heights from 10 to 65; glyphs 0, 50, 100, 150
        // and 200 are empty.
        var rnd = new Random(3);
        var glyphs = new List<(int W, int H)>();
        for (var i = 0; i < 217; i++)
            glyphs.Add(i % 50 == 0 ? (0, 0) : (rnd.Next(8, 56), rnd.Next(10, 66)));
        return glyphs;
    }

    [Fact]
    public void Glyphs_and_their_padding_stay_inside_the_atlas_and_apart()
    {
        var glyphs = FontLikeGlyphs();
        var layout = GlyphAtlasLayout.Pack(glyphs, Padding);
        var cells = new List<(int X, int Y, int W, int H)>();
        for (var i = 0; i < glyphs.Count; i++)
        {
            var (x, y) = layout.Positions[i];
            // A position is the corner of the glyph itself, with its padding outside. A 30 x 40
            // glyph at (10, 10) therefore owns the cell at (0, 0) of 50 x 60, and an empty glyph
            // still owns 20 x 20.
            var cell = (X: x - Padding, Y: y - Padding, W: glyphs[i].W + 2 * Padding, H: glyphs[i].H + 2 * Padding);
            Assert.True(cell.X >= 0 && cell.Y >= 0 && cell.X + cell.W <= layout.Width && cell.Y + cell.H <= layout.Height,
                $"glyph {i} with its padding leaves the {layout.Width}x{layout.Height} atlas at {cell}");
            cells.Add(cell);
        }
        for (var a = 0; a < cells.Count; a++)
            for (var b = a + 1; b < cells.Count; b++)
            {
                var (p, q) = (cells[a], cells[b]);
                // Strict comparisons let cells touch edge to edge; sharing a single pixel column
                // or row fails.
                var overlap = p.X < q.X + q.W && q.X < p.X + p.W && p.Y < q.Y + q.H && q.Y < p.Y + p.H;
                // An outline grown into one glyph's padding must never reach its neighbour's ink.
                Assert.False(overlap, $"glyphs {a} and {b} share atlas pixels: {p} and {q}");
            }
    }

    [Fact]
    public void The_atlas_is_far_smaller_than_a_power_of_two_square_of_even_rows()
    {
        var glyphs = FontLikeGlyphs();
        var layout = GlyphAtlasLayout.Pack(glyphs, Padding);
        long ink = 0;
        foreach (var (w, h) in glyphs) ink += (long)(w + 2 * Padding) * (h + 2 * Padding);
        long area = (long)layout.Width * layout.Height;
        // Rows as tall as the font size put these glyphs on a 2048 x 1024 page.
        Assert.True(area < 2048L * 1024 / 2, $"{layout.Width}x{layout.Height}");
        // Allows less than 30% on top of the padded glyphs: 1,000,000 pixels of cells must fit an
        // atlas under 1,300,000.
        Assert.True(area < ink * 13 / 10, $"{area} pixels for {ink} of padded glyphs");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void No_glyphs_or_one_still_make_an_atlas(int count)
    {
        var glyphs = Enumerable.Repeat((W: 30, H: 40), count).ToList();
        var layout = GlyphAtlasLayout.Pack(glyphs, Padding);
        // With no glyphs the atlas must still measure at least 1 x 1.
        Assert.True(layout.Width >= 1 && layout.Height >= 1);
        if (count == 1) Assert.Equal((Padding, Padding), layout.Positions[0]);
    }

    [Fact]
    public void A_glyph_wider_than_every_tried_width_gets_an_atlas_of_its_own_width()
    {
        var layout = GlyphAtlasLayout.Pack([(3000, 20), (10, 10)], Padding);
        Assert.Equal(3000 + 2 * Padding, layout.Width);
        // The wide cell takes up the full 3020 pixels, so the small glyph cannot sit beside it.
        // Stacked, the two cells need 40 + 30 = 70 rows.
        Assert.True(layout.Height >= 20 + 10 + 4 * Padding);
    }
}

/*
 * Checks that the six cube colours stay apart, both as palette values and as painted sprites.
 * Packed 0xRRGGBB values become a grey level or a hue, and each pair of colours is held to a
 * minimum gap. The painted cubes are then sampled for the same grey order, and their white symbols
 * are compared as sets of pixels. Palette.CubeRgb counts from 0 while cubes are asked for as 1 to
 * 6, so indices shift by one between the two.
 */
using Mosswick.Game.Art;

namespace Mosswick.Game.Tests.ArtWork;

/// <summary>The six cube colours must stay apart for every player, colour-blind ones included.</summary>
public class CubeColourTests
{
    private static (double r, double g, double b) Rgb(uint rgb) =>
        (((rgb >> 16) & 255) / 255.0, ((rgb >> 8) & 255) / 255.0, (rgb & 255) / 255.0);

    // The usual greyscale conversion (Rec. 601 luma): what a photo turned grey would show.
    private static double Luma(uint rgb)
    {
        var (r, g, b) = Rgb(rgb);
        return 0.299 * r + 0.587 * g + 0.114 * b;
    }

    private static double Hue(uint rgb)
    {
        var (r, g, b) = Rgb(rgb);
        double max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b)), d = max - min;
        // A pure grey has no hue, and the division by d below would give NaN.
        if (d == 0) return 0;
        // The largest channel picks the sector: 0xEE3045 has red on top, so (48 - 69) / 190 =
        // -0.11, which is -6.6°. C#'s % keeps the sign, so the next line adds 360 and gets 353.4°.
        double h = max == r ? (g - b) / d % 6 : max == g ? (b - r) / d + 2 : (r - g) / d + 4;
        return (h * 60 + 360) % 360;
    }

    /// <summary>
    /// Each unordered pair once, 15 in all: a = 0 yields 1 to 5, and a = 5 yields none.
    /// </summary>
    private static IEnumerable<(int a, int b)> Pairs() =>
        from a in Enumerable.Range(0, 6) from b in Enumerable.Range(a + 1, 5 - a) select (a, b);

    [Fact]
    public void Cube_colours_differ_clearly_in_greyscale()
    {
        foreach (var (a, b) in Pairs())
        {
            double gap = Math.Abs(Luma(Palette.CubeRgb[a]) - Luma(Palette.CubeRgb[b]));
            Assert.True(gap >= 0.09, $"colours {a + 1} and {b + 1} are only {gap:F3} apart in greyscale");
        }
    }

    [Fact]
    public void Cube_colours_differ_clearly_in_hue()
    {
        foreach (var (a, b) in Pairs())
        {
            double d = Math.Abs(Hue(Palette.CubeRgb[a]) - Hue(Palette.CubeRgb[b]));
            // Hue is a circle: 350° and 10° differ by 340 as numbers but only 20 the short way
            // round.
            d = Math.Min(d, 360 - d);
            Assert.True(d >= 25, $"colours {a + 1} and {b + 1} are only {d:F1}° apart in hue");
        }
    }

    [Fact]
    public void Drawn_cubes_keep_their_greyscale_order()
    {
        // sample the face beside the symbol, where the base colour shows
        double Face(int colour)
        {
            var s = ArtLibrary.Cube(colour);
            // Row and column are each cut to whole pixels before they are combined; scaling the
            // product instead could land in another column. Four bytes make a pixel.
            int i = ((int)(s.Height * 0.55f) * s.Width + (int)(s.Width * 0.14f)) * 4;
            uint rgb = ((uint)s.Pixels[i] << 16) | ((uint)s.Pixels[i + 1] << 8) | s.Pixels[i + 2];
            return Luma(rgb);
        }
        var order = Enumerable.Range(1, 6).OrderBy(c => Luma(Palette.CubeRgb[c - 1])).ToArray();
        var drawn = Enumerable.Range(1, 6).OrderBy(Face).ToArray();
        Assert.Equal(order, drawn);
        foreach (var (a, b) in Pairs())
            Assert.True(Math.Abs(Face(a + 1) - Face(b + 1)) >= 0.06, $"drawn cubes {a + 1} and {b + 1} look alike in grey");
    }

    [Fact]
    public void Every_colour_carries_its_own_symbol()
    {
        // The white symbol of each cube, as a set of pixels; any two must overlap far less than they cover.
        var masks = Enumerable.Range(1, 6).Select(c =>
        {
            var s = ArtLibrary.Cube(c);
            var set = new HashSet<int>();
            for (int p = 0; p < s.Width * s.Height; p++)
                if (s.Pixels[p * 4] > 225 && s.Pixels[p * 4 + 1] > 225 && s.Pixels[p * 4 + 2] > 220 && p / s.Width > s.Height / 5)
                    set.Add(p);
            return set;
        }).ToArray();

        foreach (var m in masks) Assert.True(m.Count > 600, $"a symbol covers only {m.Count} pixels");
        foreach (var (a, b) in Pairs())
        {
            // Shared pixels over covered pixels: two symbols of 1000 that share 800 give 800 /
            // 1200 = 0.67 and just pass. The cast avoids integer division.
            double overlap = masks[a].Intersect(masks[b]).Count() / (double)masks[a].Union(masks[b]).Count();
            Assert.True(overlap < 0.7, $"symbols of colours {a + 1} and {b + 1} overlap {overlap:P0}");
        }
        Assert.Equal(6, Palette.CubeSymbols.Distinct().Count());
    }

    [Fact]
    public void Engine_colours_match_the_palette()
    {
        var red = Palette.Cube(1);
        Assert.Equal(0xEE / 255f, red.R, 3);
        Assert.Equal(0x30 / 255f, red.G, 3);
        Assert.Equal(0x45 / 255f, red.B, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => Palette.Cube(0));
    }
}

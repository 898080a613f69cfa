namespace Mosswick.Engine.Raylib;

/// <summary>
/// Where each glyph goes on the font atlas: shelves of glyphs sorted by height, each glyph with
/// <c>padding</c> empty pixels on every side (outlines grow into them). Of a few widths the one
/// that needs the fewest pixels wins; the height is only what the shelves use, not a power of two.
/// </summary>
public sealed class GlyphAtlasLayout
{
    private static readonly int[] Widths = [512, 768, 1024, 1280, 1536, 2048];

    private GlyphAtlasLayout(int width, int height, (int X, int Y)[] positions)
    {
        Width = width; Height = height; Positions = positions;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Top-left corner of each glyph's own pixels (inside its padding), in the order given.</summary>
    public IReadOnlyList<(int X, int Y)> Positions { get; }

    public static GlyphAtlasLayout Pack(IReadOnlyList<(int W, int H)> glyphs, int padding)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        var order = new int[glyphs.Count];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        // Tallest first, so each shelf wastes little above its shorter glyphs.
        Array.Sort(order, (a, b) => glyphs[b].H != glyphs[a].H ? glyphs[b].H.CompareTo(glyphs[a].H) : a.CompareTo(b));
        var widest = 1;
        foreach (var (w, _) in glyphs) widest = Math.Max(widest, Math.Max(0, w) + 2 * padding);
        GlyphAtlasLayout? best = null;
        foreach (var width in Widths)
        {
            if (width < widest) continue;
            var layout = Shelves(glyphs, order, padding, width);
            if (best == null || (long)layout.Width * layout.Height < (long)best.Width * best.Height) best = layout;
        }
        return best ?? Shelves(glyphs, order, padding, widest);
    }

    private static GlyphAtlasLayout Shelves(IReadOnlyList<(int W, int H)> glyphs, int[] order, int padding, int width)
    {
        var positions = new (int X, int Y)[glyphs.Count];
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            int cw = Math.Max(0, glyphs[i].W) + 2 * padding, ch = Math.Max(0, glyphs[i].H) + 2 * padding;
            if (x + cw > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            positions[i] = (x + padding, y + padding);
            x += cw;
            shelf = Math.Max(shelf, ch);
        }
        return new GlyphAtlasLayout(width, Math.Max(1, y + shelf), positions);
    }
}

/*
 * Turns the bot's result rows into a win-rate chart on a fixed 1000 by 460 canvas. Write picks the
 * output format from the path's extension and hands a pen to Draw, which holds the layout and
 * knows the pen only through IPen. SkiaPen paints straight onto a bitmap canvas, while SvgPen
 * gathers markup that Finish closes once drawing is done. Both pens take the same coordinates,
 * with y growing downwards, and later strokes cover earlier ones, so Draw goes from background to
 * data.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Mosswick.Sim.Bot;

/// <summary>
/// The difficulty curve: win rate per level, one line per persona with its 95 % intervals, over
/// the 30-50 % band of the hardest levels and the 25 % and 50 % marks the curve is tuned against. Written as a PNG through SkiaSharp or as an SVG of plain text
/// (small enough to keep beside the levels), from the same drawing steps.
/// </summary>
public static class CurvePlot
{
    /// <summary>
    /// The margins leave a plot area 780 wide and 370 high, from (70, 40) to (850, 410). The right
    /// margin holds the legend, and both pens also use Left to decide how a label is aligned.
    /// </summary>
    private const float W = 1000, H = 460, Left = 70, Right = 150, Top = 40, Bottom = 50;

    /// <summary>
    /// Draw looks personas up here with no fallback, so a persona missing from this table makes the
    /// plot throw KeyNotFoundException.
    /// </summary>
    private static readonly Dictionary<Persona, (byte R, byte G, byte B)> Colours = new()
    {
        [Persona.Random] = (150, 150, 160),
        [Persona.Greedy] = (32, 110, 200),
        [Persona.Builder] = (220, 100, 30),
        [Persona.Plain] = (40, 150, 70),
        [Persona.Expert] = (140, 60, 170),
    };

    private interface IPen
    {
        /// <summary>
        /// Draw calls through this interface, so the default for dashed comes from here; the pens
        /// declare none.
        /// </summary>
        void Line(float x0, float y0, float x1, float y1, (byte, byte, byte) colour, float width, bool dashed = false);
        void Dot(float x, float y, float r, (byte, byte, byte) colour);
        void Band(float x, float y, float w, float h, (byte, byte, byte) colour);
        /// <summary>
        /// The y is the text's baseline, not its middle, so Draw adds 4 or 5 to centre a label on a
        /// line. An uncentred label ends at x when x is left of the plot area and starts at x
        /// otherwise.
        /// </summary>
        void Text(string text, float x, float y, float size, bool centred, (byte, byte, byte) colour);
    }

    public static void Write(IReadOnlyList<BotRow> rows, string path)
    {
        // The path is made absolute first, so a bare file name also yields a directory to create.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        // Any extension other than .svg, in whatever case, gets PNG data.
        if (path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
        {
            var svg = new SvgPen();
            Draw(rows, svg);
            File.WriteAllText(path, svg.Finish());
            return;
        }
        using var bitmap = new SKBitmap((int)W, (int)H);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.White);
        Draw(rows, new SkiaPen(canvas));
        using var png = SKImage.FromBitmap(bitmap).Encode(SKEncodedImageFormat.Png, 90);
        using var file = File.Create(path);
        png.SaveTo(file);
    }

    private static void Draw(IReadOnlyList<BotRow> rows, IPen pen)
    {
        // Levels are placed by rank, not by number: levels 3, 10 and 11 land at x 70, 460 and 850,
        // evenly spaced.
        var levels = rows.Select(r => r.Level).Distinct().OrderBy(l => l).ToList();
        // With no rows the picture stays a blank white background, without axes or legend.
        if (levels.Count == 0) return;
        float plotW = W - Left - Right, plotH = H - Top - Bottom;
        // A single level sits in the middle at x 460, which also avoids dividing by zero.
        float X(int level) => Left + (levels.Count == 1 ? plotW / 2 : plotW * levels.IndexOf(level) / (levels.Count - 1));
        // Rates are flipped because y grows downwards: 1 gives 40, 0.5 gives 225 and 0 gives 410.
        float Y(double rate) => Top + plotH * (float)(1 - rate);
        (byte, byte, byte) ink = (40, 40, 50), grid = (225, 225, 232), mark = (200, 80, 80);

        pen.Text("Win rate per level", W / 2, 24, 18, true, ink);
        // Where the hardest levels belong.
        pen.Band(Left, Y(0.5), plotW, Y(0.3) - Y(0.5), (250, 236, 214));
        pen.Text("30-50 %", Left + plotW + 6, Y(0.4) + 4, 11, false, mark);
        for (var p = 0; p <= 100; p += 25)
        {
            var y = Y(p / 100.0);
            pen.Line(Left, y, Left + plotW, y, p is 25 or 50 ? mark : grid, 1, dashed: p is 25 or 50);
            pen.Text(p + " %", Left - 10, y + 5, 13, false, ink);
        }
        foreach (var level in levels)
            pen.Text(level.ToString(CultureInfo.InvariantCulture), X(level), H - Bottom + 20, 12, true, ink);
        pen.Text("level", Left + plotW / 2, H - 10, 13, true, ink);

        var legendY = Top + 10f;
        // Personas keep the order in which they first appear in the rows, which sets both the
        // legend order and the sideways shift of their intervals.
        var personas = rows.Select(r => r.Persona).Distinct().ToList();
        foreach (var persona in personas)
        {
            var colour = Colours[persona];
            var line = rows.Where(r => r.Persona == persona).OrderBy(r => r.Level).ToList();
            // Each persona's intervals stand a little apart, so they do not hide each other.
            var shift = (personas.IndexOf(persona) - (personas.Count - 1) / 2f) * 3f;
            foreach (var r in line) pen.Line(X(r.Level) + shift, Y(r.WilsonLow), X(r.Level) + shift, Y(r.WilsonHigh), colour, 1.2f);
            // Starts at the second point, so a persona with one level gets a dot and its interval
            // but no curve. Curve and dots use the unshifted x; only the intervals move, by -3, 0
            // and 3 for three personas.
            for (var i = 1; i < line.Count; i++)
                pen.Line(X(line[i - 1].Level), Y(line[i - 1].WinRate), X(line[i].Level), Y(line[i].WinRate), colour, 2.5f);
            foreach (var r in line) pen.Dot(X(r.Level), Y(r.WinRate), 4, colour);
            pen.Line(W - Right + 20, legendY, W - Right + 45, legendY, colour, 3);
            pen.Text(persona.ToString().ToLowerInvariant(), W - Right + 52, legendY + 5, 14, false, ink);
            legendY += 24;
        }
    }

    private sealed class SkiaPen(SKCanvas canvas) : IPen
    {
        // The font manager may know no families (a Skia build without fontconfig): then the file.
        private static readonly SKTypeface Face =
            SKFontManager.Default.MatchFamily("DejaVu Sans", SKFontStyle.Normal) is { } t && !string.IsNullOrEmpty(t.FamilyName) ? t
            : SKTypeface.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf") ?? SKTypeface.Default;

        private static SKColor C((byte R, byte G, byte B) c) => new(c.R, c.G, c.B);

        public void Line(float x0, float y0, float x1, float y1, (byte, byte, byte) colour, float width, bool dashed)
        {
            using var paint = new SKPaint { Color = C(colour), StrokeWidth = width, IsAntialias = true, Style = SKPaintStyle.Stroke };
            // A solid line has no effect object; using accepts the null.
            using var effect = dashed ? SKPathEffect.CreateDash([6, 4], 0) : null;
            paint.PathEffect = effect;
            canvas.DrawLine(x0, y0, x1, y1, paint);
        }

        public void Dot(float x, float y, float r, (byte, byte, byte) colour)
        {
            using var paint = new SKPaint { Color = C(colour), IsAntialias = true };
            canvas.DrawCircle(x, y, r, paint);
        }

        public void Band(float x, float y, float w, float h, (byte, byte, byte) colour)
        {
            using var paint = new SKPaint { Color = C(colour), Style = SKPaintStyle.Fill };
            canvas.DrawRect(x, y, w, h, paint);
        }

        public void Text(string text, float x, float y, float size, bool centred, (byte, byte, byte) colour)
        {
            using var font = new SKFont(Face, size);
            using var paint = new SKPaint { Color = C(colour), IsAntialias = true };
            // Labels left of the axis are right-aligned to it.
            var align = centred ? SKTextAlign.Center : x < Left ? SKTextAlign.Right : SKTextAlign.Left;
            canvas.DrawText(text, x, y, align, font, paint);
        }
    }

    private sealed class SvgPen : IPen
    {
        private readonly StringBuilder _sb = new();

        /// <summary>
        /// The invariant culture keeps a decimal point in coordinates, where some locales would
        /// write a comma and break the SVG.
        /// </summary>
        public SvgPen() => _sb.Append(string.Create(CultureInfo.InvariantCulture,
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{W}\" height=\"{H}\" viewBox=\"0 0 {W} {H}\" font-family=\"DejaVu Sans, sans-serif\">\n<rect width=\"100%\" height=\"100%\" fill=\"white\"/>\n"));

        /// <summary>
        /// Two hex digits a channel: (40, 150, 70) becomes #289646.
        /// </summary>
        private static string C((byte R, byte G, byte B) c) => $"#{c.R:x2}{c.G:x2}{c.B:x2}";

        public void Line(float x0, float y0, float x1, float y1, (byte, byte, byte) colour, float width, bool dashed) =>
            _sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"<line x1=\"{x0:0.#}\" y1=\"{y0:0.#}\" x2=\"{x1:0.#}\" y2=\"{y1:0.#}\" stroke=\"{C(colour)}\" stroke-width=\"{width:0.#}\"{(dashed ? " stroke-dasharray=\"6 4\"" : "")}/>\n"));

        public void Dot(float x, float y, float r, (byte, byte, byte) colour) =>
            _sb.Append(string.Create(CultureInfo.InvariantCulture, $"<circle cx=\"{x:0.#}\" cy=\"{y:0.#}\" r=\"{r:0.#}\" fill=\"{C(colour)}\"/>\n"));

        public void Band(float x, float y, float w, float h, (byte, byte, byte) colour) =>
            _sb.Append(string.Create(CultureInfo.InvariantCulture, $"<rect x=\"{x:0.#}\" y=\"{y:0.#}\" width=\"{w:0.#}\" height=\"{h:0.#}\" fill=\"{C(colour)}\"/>\n"));

        public void Text(string text, float x, float y, float size, bool centred, (byte, byte, byte) colour)
        {
            var anchor = centred ? "middle" : x < Left ? "end" : "start";
            // The ampersand goes first; done later, it would escape the entities made for the
            // angle brackets, turning &lt; into &amp;lt;.
            var safe = text.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");
            _sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"<text x=\"{x:0.#}\" y=\"{y:0.#}\" font-size=\"{size:0.#}\" text-anchor=\"{anchor}\" fill=\"{C(colour)}\">{safe}</text>\n"));
        }

        /// <summary>
        /// Appends the closing tag to the shared builder, so it must be called once, after the last
        /// stroke.
        /// </summary>
        public string Finish() => _sb.Append("</svg>\n").ToString();
    }
}

/*
 * Paints full-screen pictures onto a given canvas, sized from the w and h passed in. A sky looks
 * up the colours and relative positions of its theme, then lays gradient, sun glow and clouds over
 * each other in that order. A curtain half is worked out as the left one, with the canvas mirrored
 * for the right, and finishes with a badge cut at the meeting edge. Colour ramps are sampled into
 * one colour per row or column before Ink paints them, and nothing is kept between calls.
 */
using SkiaSharp;

namespace Mosswick.Game.Art;

/// <summary>Full-screen pictures: the gradient skies and the two curtain halves.</summary>
internal static class ScenePainter
{
    /// <summary>
    /// Stops and At run in parallel. SunAt and the cloud x and y are fractions of the picture's
    /// width and height, while a cloud's scale multiplies 30% of the width.
    /// </summary>
    private sealed record SkyLook(SKColor[] Stops, float[] At, SKColor Sun, SKPoint SunAt, (float x, float y, float scale)[] Clouds);

    /// <summary>
    /// The last arm serves Match and also any value without an arm of its own, so a newly added
    /// theme gets the Match sky instead of an exception.
    /// </summary>
    private static SkyLook Look(SkyTheme theme) => theme switch
    {
        SkyTheme.Home => new SkyLook(
            [Ink.Hex(0x5FB8EE), Ink.Hex(0x9BD6F4), Ink.Hex(0xD9EEF4), Ink.Hex(0xFFE2BE)], [0, 0.4f, 0.72f, 1],
            Ink.Hex(0xFFF4C8), new SKPoint(0.78f, 0.14f),
            [(0.22f, 0.16f, 1.1f), (0.8f, 0.34f, 0.8f), (0.3f, 0.55f, 0.9f), (0.85f, 0.74f, 1.2f), (0.1f, 0.9f, 1f)]),
        SkyTheme.Map => new SkyLook(
            [Ink.Hex(0x7FCFD0), Ink.Hex(0xB5E6D8), Ink.Hex(0xE6F4DA), Ink.Hex(0xFFEFC6)], [0, 0.35f, 0.7f, 1],
            Ink.Hex(0xFFF8D8), new SKPoint(0.2f, 0.1f),
            [(0.7f, 0.12f, 1f), (0.15f, 0.36f, 0.75f), (0.78f, 0.5f, 0.95f), (0.25f, 0.72f, 1.15f), (0.9f, 0.92f, 0.85f)]),
        _ => new SkyLook(
            [Ink.Hex(0x7E98E6), Ink.Hex(0xA9BCF0), Ink.Hex(0xDCD4F2), Ink.Hex(0xF8D6DE)], [0, 0.38f, 0.72f, 1],
            Ink.Hex(0xFFF0E0), new SKPoint(0.5f, 0.05f),
            [(0.18f, 0.1f, 0.9f), (0.84f, 0.2f, 1.05f), (0.12f, 0.82f, 1.1f), (0.88f, 0.93f, 0.9f)]),
    };

    public static void Sky(SKCanvas c, int w, int h, SkyTheme theme)
    {
        var look = Look(theme);
        var rows = new SKColor[h];
        // Dividing by h - 1 puts the first row at 0 and the last at exactly 1. With h = 101, row
        // 40 samples 0.4, the second stop of the Home sky.
        for (int y = 0; y < h; y++) rows[y] = Ink.Sample(look.Stops, look.At, y / (float)(h - 1));
        Ink.DrawColumn(c, rows, new SKRect(0, 0, w, h));
        var sun = new SKPoint(look.SunAt.X * w, look.SunAt.Y * h);
        // The radius comes from the width alone, so the glow stays a circle on a tall or wide
        // screen.
        float reach = w * 0.7f;
        // Alpha reaches 0 at the rim, so the disc shows no edge against the gradient.
        using (var p = Ink.Radial(sun, reach, [Ink.Alpha(look.Sun, 0.85f), Ink.Alpha(look.Sun, 0.3f), Ink.Alpha(look.Sun, 0)], [0, 0.35f, 1]))
            c.DrawCircle(sun, reach, p);
        foreach (var (x, y, scale) in look.Clouds) Cloud(c, x * w, y * h, w * 0.3f * scale);
    }

    /// <summary>A puffy cloud: a few overlapping discs on a flat base, shaded lightly underneath.</summary>
    private static void Cloud(SKCanvas c, float x, float y, float width)
    {
        // The base spans ten units u, the full width. The middle disc tops out at 1.6 + 2.9 = 4.5
        // u above y and the base ends 1.6 u below it, which is the range the white gradient
        // further down covers.
        float u = width / 10;
        using var cloud = Ink.Build(b =>
        {
            b.AddRoundRect(new SKRect(x - 5 * u, y - 1.2f * u, x + 5 * u, y + 1.6f * u), 1.4f * u, 1.4f * u, SKPathDirection.Clockwise);
            b.AddCircle(x - 2.6f * u, y - 0.6f * u, 2.1f * u, SKPathDirection.Clockwise);
            b.AddCircle(x + 0.2f * u, y - 1.6f * u, 2.9f * u, SKPathDirection.Clockwise);
            b.AddCircle(x + 2.9f * u, y - 0.4f * u, 1.9f * u, SKPathDirection.Clockwise);
        });
        // Simplify merges the overlapping shapes into one outline and returns null when it fails.
        // The fallback is a copy, so the two using declarations each dispose a path of their own.
        using var merged = cloud.Simplify() ?? new SKPath(cloud);
        // Painted before the white body and shifted down 0.7 u, so only a soft rim shows below the
        // cloud.
        using (var p = Ink.Blurred(Ink.Hex(0x7A8CC0, 60), u * 0.8f)) { c.Save(); c.Translate(0, u * 0.7f); c.DrawPath(merged, p); c.Restore(); }
        using (var p = Ink.Vertical(y - 4.5f * u, y + 1.6f * u, Ink.Alpha(SKColors.White, 0.96f), Ink.Hex(0xEEF0FA, 235)))
        {
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, u * 0.25f);
            c.DrawPath(merged, p);
        }
    }

    /// <summary>
    /// One half of the scene curtain: deep raspberry velvet folds with a gold scalloped trim along
    /// the edge where the halves meet. The right half is the mirror image of the left.
    /// </summary>
    public static void Curtain(SKCanvas c, int w, int h, bool left)
    {
        c.Save();
        // Maps x to w - x, which moves the meeting edge from x = w to x = 0. The rest of the
        // method can then work with left-half coordinates only.
        if (!left) { c.Translate(w, 0); c.Scale(-1, 1); }

        // folds: soft light and dark bands across the width; the top and the hem fall into shadow
        SKColor[] foldColours = [Ink.Hex(0x6E0C24), Ink.Hex(0xA8203C), Ink.Hex(0xD24458), Ink.Hex(0xB3283F), Ink.Hex(0x7E1229)];
        var columns = new SKColor[w];
        for (int x = 0; x < w; x++)
        {
            // The small sine term shifts the phase unevenly, so the folds differ in width.
            float phase = x / (float)w * 3.4f + 0.15f * MathF.Sin(x / (float)w * 6.1f);
            // Phase 0.5 and phase 1.5 both give 0.5, while phase 1 gives 1. Neighbouring folds run
            // through the colours in opposite order and so meet without a jump.
            float t = 1 - MathF.Abs(phase % 2 - 1); // triangle wave 0..1..0
            columns[x] = Ink.Sample(foldColours, null, t);
        }
        Ink.DrawRow(c, columns, new SKRect(0, 0, w, h));
        SKColor[] shadeStops = [Ink.Hex(0x2A0612, 150), Ink.Hex(0x2A0612, 0), Ink.Hex(0xFFFFFF, 12), Ink.Hex(0x2A0612, 0), Ink.Hex(0x2A0612, 130)];
        float[] shadeAt = [0, 0.18f, 0.5f, 0.82f, 1];
        var rows = new SKColor[h];
        for (int y = 0; y < h; y++) rows[y] = Ink.Sample(shadeStops, shadeAt, y / (float)(h - 1));
        Ink.DrawColumn(c, rows, new SKRect(0, 0, w, h));

        // a faint gold dot pattern, like printed paper
        using (var dot = Ink.Fill(Ink.Hex(0xFFD27A, 34)))
        {
            // Odd rows move 20 px sideways: row 0 has dots at x = 10, 50 and row 1 at 30, 70. The
            // row count overshoots h so the bottom is not left bare.
            for (int row = 0; row * 40 < h + 40; row++)
                for (int col = 0; col * 40 < w; col++)
                    c.DrawCircle(col * 40 + (row % 2) * 20 + 10, row * 40 + 12, 3.2f, dot);
        }

        // the trim along the meeting edge
        float band = 26, edge = w;
        using (var stitch = Ink.Stroke(Ink.Hex(0xFFE6B0, 200), 3))
        {
            stitch.PathEffect = SKPathEffect.CreateDash([12, 9], 0);
            // Butt ends keep the 12 on, 9 off rhythm; round caps on a 3 px line would eat 3 px of
            // each gap.
            stitch.StrokeCap = SKStrokeCap.Butt;
            c.DrawLine(edge - band - 44, 0, edge - band - 44, h, stitch);
        }
        using (var line = Ink.Stroke(Ink.Hex(0x7A3E08), 2.2f))
        using (var bead = Ink.Fill(Ink.Hex(0xFFF0B8)))
        {
            const float step = 32, r = 13;
            using var shade = Ink.Linear(new SKPoint(edge - band - r, 0), new SKPoint(edge - band + r, 0), [Palette.GoldDeep, Palette.Gold, Ink.Hex(0xFFE58A)]);
            // Scallops are 26 px across on a 32 px step, leaving 6 px between them. Running past h
            // lets a partly cut one fill the bottom.
            for (float y = step / 2; y < h + step; y += step)
            {
                var rect = new SKRect(edge - band - r, y - r, edge - band + r, y + r);
                // Starting at 90 and sweeping 180 goes from the bottom through the left to the
                // top, so the bulge faces away from the edge. The outline call passes false to
                // leave out the straight side.
                c.DrawArc(rect, 90, 180, true, shade);
                c.DrawArc(rect, 90, 180, false, line);
                c.DrawCircle(edge - band - r * 0.45f, y, 2.6f, bead);
            }
        }
        using (var p = Ink.Linear(new SKPoint(edge - band, 0), new SKPoint(edge, 0),
                   [Ink.Hex(0xC27A10), Ink.Hex(0xFFD24A), Ink.Hex(0xFFF0A8), Ink.Hex(0xE8A22A), Ink.Hex(0xB06A0C)], [0, 0.3f, 0.45f, 0.7f, 1]))
            c.DrawRect(edge - band, 0, band, h, p);
        using (var p = Ink.Stroke(Ink.Hex(0x7A3E08), 2.4f))
        {
            c.DrawLine(edge - band, 0, edge - band, h, p);
            // Set in by half its 2.4 px width, so the whole stroke stays on the canvas.
            c.DrawLine(edge - 1.2f, 0, edge - 1.2f, h, p);
        }
        // a braided look on the band
        using (var p = Ink.Stroke(Ink.Hex(0x9A5A0A, 170), 2))
        {
            for (float y = -10; y < h + 10; y += 14)
                c.DrawLine(edge - band + 4, y, edge - 4, y + 10, p);
        }
        Medallion(c, edge, h * 0.5f, w * 0.3f);
        c.Restore();
    }

    /// <summary>Half of a round gold badge centred on the meeting edge; the closed curtain shows it whole.</summary>
    private static void Medallion(SKCanvas c, float edge, float cy, float r)
    {
        c.Save();
        // Cuts at the meeting edge so that each half carries half the badge; the extra 0.3 r above
        // and below leaves room for the shadow.
        c.ClipRect(new SKRect(0, cy - r * 1.3f, edge, cy + r * 1.3f));
        using var disc = Ink.Circle(edge, cy, r);
        Ink.Shadow(c, disc, r * 0.06f, r * 0.06f, 0.45f);
        using (var p = Ink.Vertical(cy - r, cy + r, Ink.Hex(0xFFE68A), Palette.Gold, Palette.GoldDeep)) c.DrawPath(disc, p);
        using (var p = Ink.Stroke(Ink.Hex(0x7A3E08), r * 0.035f)) c.DrawPath(disc, p);
        float inner = r * 0.78f;
        using (var p = Ink.Vertical(cy - inner, cy + inner, Palette.PanelWhite, Palette.PanelCream)) c.DrawCircle(edge, cy, inner, p);
        using (var p = Ink.Stroke(Ink.Hex(0xC27A10), r * 0.03f)) c.DrawCircle(edge, cy, inner, p);
        using (var p = Ink.Stroke(Ink.Hex(0xE0A040, 200), r * 0.02f))
        {
            p.PathEffect = SKPathEffect.CreateDash([r * 0.06f, r * 0.05f], 0);
            c.DrawCircle(edge, cy, inner * 0.88f, p);
        }
        using var star = Ink.Star(edge, cy + r * 0.04f, inner * 0.66f, inner * 0.31f);
        using (var p = Ink.Fill(Ink.Hex(0xC8501A, 110)))
        {
            // The same corner radius is set for shadow, fill and outline, because a mismatch would
            // let one show past another at the star's points.
            p.PathEffect = SKPathEffect.CreateCorner(r * 0.05f);
            c.Save(); c.Translate(0, r * 0.05f); c.DrawPath(star, p); c.Restore();
        }
        using (var p = Ink.Vertical(cy - inner * 0.66f, cy + inner * 0.5f, Ink.Hex(0xFF8A6A), Ink.Hex(0xEE3045)))
        {
            p.PathEffect = SKPathEffect.CreateCorner(r * 0.05f);
            c.DrawPath(star, p);
        }
        using (var p = Ink.Stroke(Ink.Hex(0x8A1426), r * 0.03f))
        {
            p.PathEffect = SKPathEffect.CreateCorner(r * 0.05f);
            c.DrawPath(star, p);
        }
        c.Restore();
    }
}

/*
 * Paints small effect pictures straight onto the caller's canvas, in a box that starts at the
 * origin and is size (or w by h) across. The methods don't depend on each other and keep no state;
 * Sparkle alone leans on a helper, DrawFourPoint, which it calls twice. Paths and gradient paints
 * come from Ink and are disposed here. Later layers cover earlier ones, so the order of the draw
 * calls is part of each picture.
 */
using SkiaSharp;

namespace Mosswick.Game.Art;

/// <summary>Particle pictures. Most are white or grey so a burst can tint them to any colour.</summary>
internal static class FxPainter
{
    /// <summary>A chipped corner of a cube: greyscale, so the burst's colour tints it.</summary>
    public static void Shard(SKCanvas c, int size)
    {
        c.Save();
        // The shape is laid out on a 48-unit grid. At size 96 the scale is 2, so the corner at
        // (44, 20) lands on (88, 40), and stroke width and corner radius grow with it.
        c.Scale(size / 48f);
        using var shard = Ink.Poly(true, new SKPoint(7, 15), new SKPoint(29, 4), new SKPoint(44, 20), new SKPoint(35, 43), new SKPoint(11, 38));
        using (var p = Ink.Linear(new SKPoint(8, 4), new SKPoint(38, 44), [SKColors.White, Ink.Hex(0xDADADA), Ink.Hex(0x9C9C9C)], [0, 0.5f, 1]))
        {
            p.PathEffect = SKPathEffect.CreateCorner(3);
            c.DrawPath(shard, p);
        }
        using (var facet = Ink.Poly(true, new SKPoint(29, 4), new SKPoint(44, 20), new SKPoint(26, 22)))
        using (var p = Ink.Fill(Ink.Alpha(SKColors.White, 0.8f)))
            c.DrawPath(facet, p);
        using (var p = Ink.Stroke(Ink.Hex(0x606060, 200), 1.8f))
        {
            // Same rounding as the fill above, otherwise the outline would leave the fill at the
            // corners.
            p.PathEffect = SKPathEffect.CreateCorner(3);
            c.DrawPath(shard, p);
        }
        c.Restore();
    }

    public static void Glow(SKCanvas c, int size)
    {
        float r = size / 2f;
        // The last stop is fully transparent at the radius, so the circle shows no rim.
        using var p = Ink.Radial(new SKPoint(r, r), r,
            [SKColors.White, Ink.Alpha(SKColors.White, 0.75f), Ink.Alpha(SKColors.White, 0.25f), Ink.Alpha(SKColors.White, 0)],
            [0, 0.2f, 0.55f, 1]);
        c.DrawCircle(r, r, r, p);
    }

    public static void Sparkle(SKCanvas c, int size)
    {
        float m = size / 2f;
        using (var glow = Ink.Radial(new SKPoint(m, m), m * 0.6f, [Ink.Alpha(SKColors.White, 0.7f), Ink.Alpha(SKColors.White, 0)]))
            c.DrawCircle(m, m, m * 0.6f, glow);
        c.Save();
        // Turned about the centre, the smaller, fainter star puts its arms between those of the
        // upright one drawn after Restore.
        c.RotateDegrees(45, m, m);
        DrawFourPoint(c, m, m * 0.55f, 0.75f);
        c.Restore();
        DrawFourPoint(c, m, m * 0.97f, 1f);
    }

    private static void DrawFourPoint(SKCanvas c, float m, float r, float alpha)
    {
        // Control points sit this close to the centre, which bends the sides inwards into thin
        // arms: r = 50 gives 8.
        float k = r * 0.16f;
        using var star = Ink.Build(b =>
        {
            b.MoveTo(m, m - r); b.QuadTo(m + k, m - k, m + r, m); b.QuadTo(m + k, m + k, m, m + r);
            b.QuadTo(m - k, m + k, m - r, m); b.QuadTo(m - k, m - k, m, m - r); b.Close();
        });
        using var p = Ink.Fill(Ink.Alpha(SKColors.White, alpha));
        c.DrawPath(star, p);
    }

    /// <summary>A rocket's trail: a white core in a soft glow, fading out towards both ends.</summary>
    public static void Streak(SKCanvas c, int w, int h)
    {
        float mid = h / 2f;
        var fade = new[] { Ink.Alpha(SKColors.White, 0), Ink.Alpha(SKColors.White, 0.9f), SKColors.White, Ink.Alpha(SKColors.White, 0.9f), Ink.Alpha(SKColors.White, 0) };
        float[] stops = [0, 0.25f, 0.5f, 0.75f, 1];
        using (var glow = Ink.Linear(new SKPoint(0, 0), new SKPoint(w, 0), fade, stops))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, h * 0.16f);
            // DstIn multiplies the gradient's own alpha by 0.55, so the fade at the ends survives.
            glow.ColorFilter = SKColorFilter.CreateBlendMode(Ink.Alpha(SKColors.White, 0.55f), SKBlendMode.DstIn);
            c.DrawRoundRect(new SKRect(4, mid - h * 0.3f, w - 4, mid + h * 0.3f), h * 0.3f, h * 0.3f, glow);
        }
        using var core = Ink.Linear(new SKPoint(0, 0), new SKPoint(w, 0), fade, stops);
        c.DrawRoundRect(new SKRect(8, mid - h * 0.1f, w - 8, mid + h * 0.1f), h * 0.1f, h * 0.1f, core);
    }

    public static void Ring(SKCanvas c, int size)
    {
        float m = size / 2f;
        // The stroke's outer edge lies at 0.45 of size, leaving 0.05 for the blur.
        using (var soft = Ink.Stroke(Ink.Alpha(SKColors.White, 0.45f), size * 0.12f))
        {
            soft.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.03f);
            c.DrawCircle(m, m, m * 0.78f, soft);
        }
        using var ring = Ink.Stroke(SKColors.White, size * 0.045f);
        c.DrawCircle(m, m, m * 0.8f, ring);
    }
}

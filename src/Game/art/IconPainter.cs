/*
 * Draws icons into a square of side size at the canvas origin, with coordinates given as fractions
 * of that side so they scale freely. Most methods build a path with Ink and pass it to Sticker,
 * which layers shadow, fill, gloss and outline; the tick and the cross go through Mark, which
 * strokes one path at shrinking widths. Coin and BoosterBadge stack their layers by hand. On/off
 * variants either swap colours or lay Slash over the finished icon. Nothing is kept between calls,
 * and the canvas isn't cleared first.
 */
using SkiaSharp;

namespace Mosswick.Game.Art;

/// <summary>UI icons: sticker-like shapes with a dark outline and a soft shadow so they read on any button.</summary>
internal static class IconPainter
{
    private static SKColor Line => Palette.OutlineInk;

    /// <summary>Draws a shape as a sticker: shadow, gradient fill, gloss on its upper part, outline.</summary>
    private static void Sticker(SKCanvas c, SKPath shape, SKColor top, SKColor bottom, SKColor outline, float size, float corner = 0, bool gloss = true, float outlineWidth = 0.035f)
    {
        // The gradients span the shape's own bounds rather than the canvas, so a short shape still
        // runs through the whole range from top to bottom colour.
        var bounds = shape.Bounds;
        using (var fill = Ink.Vertical(bounds.Top, bounds.Bottom, top, bottom))
        using (var sh = Ink.Blurred(Ink.Alpha(new SKColor(40, 24, 30), 0.32f), size * 0.025f))
        using (var stroke = Ink.Stroke(outline, size * outlineWidth))
        {
            // One effect serves all three paints, so shadow, fill and outline round off alike.
            // With corner 0 the path is drawn with its own corners.
            if (corner > 0)
            {
                var fx = SKPathEffect.CreateCorner(corner);
                fill.PathEffect = fx; sh.PathEffect = fx; stroke.PathEffect = fx;
            }
            // Save and Restore confine the downward shift to the shadow. At size 100 it drops 3.5
            // units with a blur sigma of 2.5.
            c.Save(); c.Translate(0, size * 0.035f); c.DrawPath(shape, sh); c.Restore();
            c.DrawPath(shape, fill);
            if (gloss)
            {
                c.Save();
                // Without the clip the gloss oval would spill past shapes that narrow at the top,
                // such as a star's point.
                c.ClipPath(shape, antialias: true);
                using var g = Ink.Vertical(bounds.Top, bounds.MidY, Ink.Alpha(SKColors.White, 0.6f), Ink.Alpha(SKColors.White, 0.05f));
                c.DrawOval(new SKRect(bounds.Left + bounds.Width * 0.12f, bounds.Top + bounds.Height * 0.04f,
                    bounds.Right - bounds.Width * 0.12f, bounds.MidY + bounds.Height * 0.02f), g);
                c.Restore();
            }
            // Drawn last so it covers the edges of fill and gloss. The stroke is centred on the
            // path, so half its width lies outside: 1.75 units at size 100 with the default width.
            // Shapes need that much margin.
            c.DrawPath(shape, stroke);
        }
    }

    public static void Heart(SKCanvas c, int size, bool full)
    {
        float s = size;
        // The lower tip lands at 0.53 + 0.40 * 0.9 = 0.89 of the size, which leaves room below for
        // the outline and the shadow. Both variants share this path, so switching between them
        // changes the colours only.
        using var heart = Ink.Heart(s / 2, s * 0.53f, s * 0.9f);
        if (full) Sticker(c, heart, Ink.Hex(0xFF6A7A), Ink.Hex(0xE0203A), Ink.Hex(0x8A1426), s);
        else Sticker(c, heart, Ink.Hex(0xD9DDE4), Ink.Hex(0xA6ADBA), Ink.Hex(0x6E7586), s);
    }

    public static void Coin(SKCanvas c, int size)
    {
        float s = size, m = s / 2, r = s * 0.44f;
        using var disc = Ink.Circle(m, m, r);
        Ink.Shadow(c, disc, s * 0.03f, s * 0.025f, 0.3f);
        using (var rim = Ink.Vertical(m - r, m + r, Ink.Hex(0xFFE27A), Ink.Hex(0xF0A21A), Ink.Hex(0xC8740C))) c.DrawPath(disc, rim);
        float ri = r * 0.76f;
        // The face runs from dark to light while the rim runs from light to dark, which makes the
        // middle look pressed in.
        using (var face = Ink.Vertical(m - ri, m + ri, Ink.Hex(0xF3A51E), Ink.Hex(0xFFD54A), Ink.Hex(0xFFE98A)))
            c.DrawCircle(m, m, ri, face);
        using (var edge = Ink.Stroke(Ink.Hex(0xC07010, 200), s * 0.02f)) c.DrawCircle(m, m, ri, edge);
        using (var star = Ink.Star(m, m + s * 0.01f, ri * 0.62f, ri * 0.28f))
        {
            using var embossDark = Ink.Fill(Ink.Hex(0xC97A10, 200));
            embossDark.PathEffect = SKPathEffect.CreateCorner(s * 0.02f);
            // The dark copy sits slightly lower, so a thin sliver shows below the light star drawn
            // over it and the star looks raised.
            c.Save(); c.Translate(0, s * 0.015f); c.DrawPath(star, embossDark); c.Restore();
            using var embossLight = Ink.Fill(Ink.Hex(0xFFF2B0));
            embossLight.PathEffect = SKPathEffect.CreateCorner(s * 0.02f);
            c.DrawPath(star, embossLight);
        }
        // Angles run clockwise from the right, so 195 to 255 degrees is the upper left. At 0.86 of
        // the radius the stroke stays on the rim, outside the face, which ends at 0.76.
        using (var shine = Ink.Stroke(Ink.Alpha(SKColors.White, 0.75f), s * 0.035f))
            c.DrawArc(new SKRect(m - r * 0.86f, m - r * 0.86f, m + r * 0.86f, m + r * 0.86f), 195, 60, false, shine);
        using (var outline = Ink.Stroke(Ink.Hex(0x8E4E08), s * 0.03f)) c.DrawPath(disc, outline);
    }

    public static void Star(SKCanvas c, int size, bool earned)
    {
        float s = size;
        // With one point up, the lowest points reach only about 0.81 of the outer radius below the
        // centre. Centring at 0.53 therefore balances the star: it spans roughly 0.06 to 0.91 of
        // the height.
        using var star = Ink.Star(s / 2, s * 0.53f, s * 0.47f, s * 0.235f);
        if (earned) Sticker(c, star, Ink.Hex(0xFFEB6A), Ink.Hex(0xFFAE0A), Ink.Hex(0xB45A00), s, s * 0.06f);
        else Sticker(c, star, Ink.Hex(0xD6DCE6), Ink.Hex(0xAAB3C4), Ink.Hex(0x747D92), s, s * 0.06f, gloss: false);
    }

    public static void Gear(SKCanvas c, int size)
    {
        float s = size, m = s / 2;
        const int teeth = 8;
        using var gear = Ink.Build(b =>
        {
            float outer = s * 0.45f, root = s * 0.34f;
            var pts = new List<SKPoint>();
            for (int i = 0; i < teeth; i++)
            {
                // Angles are in degrees around the centre, converted to radians. Tooth 1 is
                // centred on 45: it leaves the root circle at 25, is flat from 33 to 57 and
                // returns at 65, and the next tooth starts at 70. The pitch must stay above 40
                // degrees for teeth not to collide, so more than 8 teeth need narrower angles.
                float a0 = (i * 360f / teeth - 12) * MathF.PI / 180, a1 = (i * 360f / teeth + 12) * MathF.PI / 180;
                float b0 = (i * 360f / teeth - 20) * MathF.PI / 180, b1 = (i * 360f / teeth + 20) * MathF.PI / 180;
                pts.Add(new SKPoint(m + root * MathF.Cos(b0), m + root * MathF.Sin(b0)));
                pts.Add(new SKPoint(m + outer * MathF.Cos(a0), m + outer * MathF.Sin(a0)));
                pts.Add(new SKPoint(m + outer * MathF.Cos(a1), m + outer * MathF.Sin(a1)));
                pts.Add(new SKPoint(m + root * MathF.Cos(b1), m + root * MathF.Sin(b1)));
            }
            b.AddPoly(pts.ToArray(), true);
            b.AddCircle(m, m, s * 0.14f, SKPathDirection.CounterClockwise);
            // The circle lies inside the polygon, so even-odd counts it twice and leaves a hole.
            // Sticker's clip follows the same rule, which keeps the gloss out of the hole.
            b.FillType = SKPathFillType.EvenOdd;
        });
        Sticker(c, gear, SKColors.White, Ink.Hex(0xCCD5E4), Ink.Hex(0x46526C), s, s * 0.03f);
    }

    public static void Play(SKCanvas c, int size)
    {
        float s = size;
        // The box is centred on 0.56 of the width, as a triangle's weight lies towards its flat
        // side; the centroid comes out at 0.46.
        using var tri = Ink.Poly(true, new SKPoint(s * 0.26f, s * 0.14f), new SKPoint(s * 0.86f, s * 0.5f), new SKPoint(s * 0.26f, s * 0.86f));
        Sticker(c, tri, SKColors.White, Ink.Hex(0xE8ECF2), Line, s, s * 0.1f, gloss: false, outlineWidth: 0.055f);
    }

    public static void Lock(SKCanvas c, int size)
    {
        float s = size;
        using (var shackleOut = Ink.Stroke(Ink.Hex(0x5A5F6E), s * 0.15f))
        using (var shackle = Ink.Stroke(Ink.Hex(0xC6CCD8), s * 0.085f))
        using (var path = Ink.Build(b =>
               {
                   b.MoveTo(s * 0.31f, s * 0.5f); b.LineTo(s * 0.31f, s * 0.34f);
                   // The half turn starts at (0.31, 0.34), exactly where the line before it ends,
                   // and passes over the top to (0.69, 0.34). The false keeps it all one contour.
                   b.ArcTo(new SKRect(s * 0.31f, s * 0.16f, s * 0.69f, s * 0.52f), 180, 180, false);
                   b.LineTo(s * 0.69f, s * 0.5f);
               }))
        {
            // Ink.Stroke gives round caps. Butt caps end the legs at 0.5 of the height, where the
            // body, starting at 0.42 and drawn afterwards, hides them.
            shackleOut.StrokeCap = SKStrokeCap.Butt;
            shackle.StrokeCap = SKStrokeCap.Butt;
            c.DrawPath(path, shackleOut);
            c.DrawPath(path, shackle);
        }
        using var body = Ink.RoundRect(new SKRect(s * 0.18f, s * 0.42f, s * 0.82f, s * 0.9f), s * 0.11f);
        Sticker(c, body, Ink.Hex(0xFFDB5A), Ink.Hex(0xE99A12), Ink.Hex(0x8E5208), s);
        using var hole = Ink.Build(b =>
        {
            // Circle and slot overlap and are wound the same way, so the overlap stays filled.
            b.AddCircle(s / 2, s * 0.6f, s * 0.075f, SKPathDirection.Clockwise);
            b.AddRoundRect(new SKRect(s * 0.47f, s * 0.6f, s * 0.53f, s * 0.77f), s * 0.03f, s * 0.03f, SKPathDirection.Clockwise);
        });
        using var hp = Ink.Fill(Ink.Hex(0x6A3A08));
        c.DrawPath(hole, hp);
    }

    /// <summary>A chunky mark drawn in three strokes: dark outline, white border, coloured core.</summary>
    private static void Mark(SKCanvas c, SKPath path, float s, SKColor top, SKColor bottom, SKColor outline)
    {
        // Mark's widths must shrink from layer to layer, since each stroke covers the middle of
        // the one before. At s = 100 they are 27, 21 and 12, which leaves 3 units of outline and
        // 4.5 of white on either side of the core.
        using (var sh = Ink.Stroke(Ink.Alpha(new SKColor(40, 24, 30), 0.3f), s * 0.27f))
        {
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.02f);
            c.Save(); c.Translate(0, s * 0.035f); c.DrawPath(path, sh); c.Restore();
        }
        using (var o = Ink.Stroke(outline, s * 0.27f)) c.DrawPath(path, o);
        using (var w = Ink.Stroke(SKColors.White, s * 0.21f)) c.DrawPath(path, w);
        using var core = Ink.Stroke(top, s * 0.12f);
        var b = path.Bounds;
        // The shader takes over from the flat colour given to Stroke. Path bounds ignore stroke
        // width, so the round ends beyond them simply continue the end colours.
        core.Shader = Ink.LinearShader(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom), [top, bottom]);
        c.DrawPath(path, core);
    }

    public static void Tick(SKCanvas c, int size)
    {
        float s = size;
        // The scale of 0.78 leaves room for Mark's widest stroke: with half of 0.27 added, the
        // tick spans about 0.05 to 0.96 of the width.
        using var tick = Ink.Tick(s * 0.5f, s * 0.5f, s * 0.78f);
        Mark(c, tick, s, Ink.Hex(0x8EE85A), Ink.Hex(0x2FA52A), Ink.Hex(0x1E5A1A));
    }

    public static void CrossMark(SKCanvas c, int size)
    {
        float s = size, a = s * 0.27f;
        // Both bars belong to one path, so each of Mark's strokes covers them together and no
        // outline crosses the middle.
        using var cross = Ink.Build(b =>
        {
            b.MoveTo(s / 2 - a, s / 2 - a); b.LineTo(s / 2 + a, s / 2 + a);
            b.MoveTo(s / 2 + a, s / 2 - a); b.LineTo(s / 2 - a, s / 2 + a);
        });
        Mark(c, cross, s, Ink.Hex(0xFF7A7A), Ink.Hex(0xD8253A), Ink.Hex(0x7A1020));
    }

    private static void Slash(SKCanvas c, float s)
    {
        // Expects the icon to be on the canvas already, as it draws on top of it.
        using var slash = Ink.Build(b => { b.MoveTo(s * 0.2f, s * 0.2f); b.LineTo(s * 0.8f, s * 0.8f); });
        using (var o = Ink.Stroke(Ink.Hex(0x7A1020), s * 0.16f)) c.DrawPath(slash, o);
        using (var w = Ink.Stroke(SKColors.White, s * 0.115f)) c.DrawPath(slash, w);
        using (var r = Ink.Stroke(Ink.Hex(0xE8303F), s * 0.06f)) c.DrawPath(slash, r);
    }

    public static void Music(SKCanvas c, int size, bool on)
    {
        float s = size;
        using var notes = Ink.Build(b =>
        {
            void Head(float x, float y)
            {
                using var oval = Ink.Oval(new SKRect(x - s * 0.135f, y - s * 0.095f, x + s * 0.135f, y + s * 0.095f));
                // Tilts the head about its own centre, so x and y still say where it sits.
                var m = SKMatrix.CreateRotationDegrees(-22, x, y);
                b.AddPath(oval, in m, SKPathAddMode.Append);
            }
            Head(s * 0.29f, s * 0.73f);
            Head(s * 0.69f, s * 0.65f);
            // Each stem ends at the height of its head's centre and starts inside the beam, so the
            // parts overlap without gaps.
            b.AddRect(new SKRect(s * 0.33f, s * 0.24f, s * 0.41f, s * 0.73f), SKPathDirection.Clockwise);
            b.AddRect(new SKRect(s * 0.73f, s * 0.16f, s * 0.81f, s * 0.65f), SKPathDirection.Clockwise);
            b.AddPoly([new SKPoint(s * 0.33f, s * 0.2f), new SKPoint(s * 0.81f, s * 0.1f), new SKPoint(s * 0.81f, s * 0.27f), new SKPoint(s * 0.33f, s * 0.37f)], true);
        });
        // Sticker strokes the outline, so overlapping parts must first become one shape or their
        // inner edges would show. Simplify gives null when it fails; the copy then gives this
        // using a path of its own to dispose.
        using var merged = notes.Simplify() ?? new SKPath(notes);
        Sticker(c, merged, SKColors.White, Ink.Hex(0xE8ECF2), Line, s, 0, gloss: false, outlineWidth: 0.05f);
        if (!on) Slash(c, s);
    }

    public static void Speaker(SKCanvas c, int size, bool on)
    {
        float s = size;
        using var speaker = Ink.Poly(true,
            new SKPoint(s * 0.14f, s * 0.38f), new SKPoint(s * 0.3f, s * 0.38f), new SKPoint(s * 0.5f, s * 0.2f),
            new SKPoint(s * 0.5f, s * 0.8f), new SKPoint(s * 0.3f, s * 0.62f), new SKPoint(s * 0.14f, s * 0.62f));
        Sticker(c, speaker, SKColors.White, Ink.Hex(0xE8ECF2), Line, s, s * 0.04f, gloss: false, outlineWidth: 0.05f);
        if (on)
        {
            using var o = Ink.Stroke(Line, s * 0.12f);
            using var w = Ink.Stroke(SKColors.White, s * 0.065f);
            // The arcs open 42 degrees either side of straight right, around the middle of the
            // speaker's front edge. The inner dark stroke ends at 0.20 of the size and the outer
            // one starts at 0.21, so the second arc doesn't cut into the first.
            foreach (var r in new[] { s * 0.14f, s * 0.27f })
            {
                var rect = new SKRect(s * 0.5f - r, s * 0.5f - r, s * 0.5f + r, s * 0.5f + r);
                c.DrawArc(rect, -42, 84, false, o);
                c.DrawArc(rect, -42, 84, false, w);
            }
        }
        else
        {
            Slash(c, s);
        }
    }

    public static void Plus(SKCanvas c, int size)
    {
        float s = size, m = s / 2;
        using var disc = Ink.Circle(m, m, s * 0.42f);
        Sticker(c, disc, Ink.Hex(0x8EE85A), Ink.Hex(0x34A82A), Ink.Hex(0x1E5A1A), s);
        using var plus = Ink.Build(b =>
        {
            float a = s * 0.22f, t = s * 0.075f;
            b.AddRoundRect(new SKRect(m - a, m - t, m + a, m + t), t * 0.6f, t * 0.6f, SKPathDirection.Clockwise);
            b.AddRoundRect(new SKRect(m - t, m - a, m + t, m + a), t * 0.6f, t * 0.6f, SKPathDirection.Clockwise);
        });
        // Merged for the same reason as the notes: WhiteSymbol strokes an edge that would
        // otherwise cross the middle.
        using var merged = plus.Simplify() ?? new SKPath(plus);
        // The last argument sets only the shadow's drop and the edge width; the path is already at
        // its final scale.
        Ink.WhiteSymbol(c, merged, Ink.Hex(0x1E5A1A), s * 0.6f);
    }

    /// <summary>A booster picture on a round cream badge, for the HUD buttons and the purchase popup.</summary>
    public static void BoosterBadge(SKCanvas c, int size, string boosterSprite)
    {
        float s = size, m = s / 2;
        using var disc = Ink.Circle(m, m, s * 0.46f);
        Ink.Shadow(c, disc, s * 0.025f, s * 0.02f, 0.3f);
        using (var p = Ink.Vertical(m - s * 0.46f, m + s * 0.46f, Palette.PanelWhite, Ink.Hex(0xF2DDBA))) c.DrawPath(disc, p);
        using (var ring = Ink.Stroke(Ink.Hex(0xE7C998), s * 0.03f)) c.DrawCircle(m, m, s * 0.41f, ring);
        using (var o = Ink.Stroke(Line, s * 0.025f)) c.DrawPath(disc, o);
        // reuse the board sprite rather than painting it again
        var sprite = ArtLibrary.Get(boosterSprite);
        // States how the sprite's bytes are read: four per pixel, red first, alpha not multiplied
        // in. It has to match the layout of Pixels, or colours and soft edges come out wrong.
        var info = new SKImageInfo(sprite.Width, sprite.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = SKImage.FromPixelCopy(info, sprite.Pixels) ?? throw new InvalidOperationException($"no image for {boosterSprite}");
        // The sprite is stretched to this square whatever its own proportions; at size 100 it runs
        // from 13 to 87.
        float k = s * 0.74f;
        c.DrawImage(image, new SKRect(m - k / 2, m - k / 2, m + k / 2, m + k / 2), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
    }
}

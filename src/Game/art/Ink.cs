/*
 * Turns colour values into Skia paints and path geometry, and bakes gradients into small images. A
 * gradient paint goes through LinearShader or RadialShader, which call BakeRamp for 256
 * premultiplied colours, wrap them in an image with RampImage, and fit that image to the target
 * with a matrix. Shape methods work in canvas coordinates, with y growing downwards, and build
 * their paths through Build. Paints, shaders and paths are new objects that the caller owns and
 * should dispose. The one table kept between calls is the lazily built disc index.
 */
using SkiaSharp;

namespace Mosswick.Game.Art;

/// <summary>Small drawing helpers shared by every painter: colours, paints, shadows and shapes.</summary>
internal static class Ink
{
    /// <summary>
    /// Takes 0xRRGGBB; each cast keeps the low 8 bits, so 0xEE3045 gives 238, 48, 69. Bits above
    /// the lowest 24 are dropped, so opacity can only come from the alpha argument.
    /// </summary>
    public static SKColor Hex(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        // Without the clamp, a t outside 0..1 could push a channel past 0..255 and the byte casts
        // would wrap. The casts cut fractions off: 0 to 255 at t = 0.5 gives 127.
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)(a.Red + (b.Red - a.Red) * t),
            (byte)(a.Green + (b.Green - a.Green) * t),
            (byte)(a.Blue + (b.Blue - a.Blue) * t),
            (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>Positive amounts lighten towards white, negative ones darken towards a deep tint of the colour.</summary>
    public static SKColor Shade(SKColor c, float amount)
    {
        // The white target carries the colour's own alpha, so lightening never changes opacity.
        if (amount >= 0) return Mix(c, new SKColor(255, 255, 255, c.Alpha), amount);
        // Darken towards a saturated near-black of the same hue, so shadows stay rich rather than muddy.
        var deep = new SKColor((byte)(c.Red * 0.25f), (byte)(c.Green * 0.22f), (byte)(c.Blue * 0.3f + 10), c.Alpha);
        // Shading 238, 48, 69 by -0.5 gives the deep tint 59, 10, 30 and then 148, 29, 49. Amounts
        // below -1 stop at the deep tint because Mix clamps.
        return Mix(c, deep, -amount);
    }

    /// <summary>
    /// Replaces the colour's existing alpha rather than multiplying it. The clamp comes after
    /// scaling, so a value above 1 becomes 255 instead of wrapping; 0.5 becomes 127.
    /// </summary>
    public static SKColor Alpha(SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(a * 255f, 0f, 255f));

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    /// <summary>
    /// The line is centred on the path, so half of the width falls outside the shape.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, Color = c, StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>
    /// Both points share x = 0, which sends LinearShader down its column branch. The actual x does
    /// not matter there, because the one-pixel-wide image is clamped sideways.
    /// </summary>
    public static SKPaint Vertical(float top, float bottom, params SKColor[] colours) =>
        Linear(new SKPoint(0, top), new SKPoint(0, bottom), colours);

    /// <summary>
    /// The tile mode acts along the gradient only; across it the colours are simply extended.
    /// </summary>
    public static SKPaint Linear(SKPoint from, SKPoint to, SKColor[] colours, float[]? stops = null, SKShaderTileMode mode = SKShaderTileMode.Clamp) => new()
    {
        IsAntialias = true,
        Shader = LinearShader(from, to, colours, stops, mode),
    };

    public static SKPaint Radial(SKPoint centre, float radius, SKColor[] colours, float[]? stops = null) => new()
    {
        IsAntialias = true,
        Shader = RadialShader(centre, radius, colours, stops),
    };

    // Skia's own gradient shaders run several times slower on this build than sampling a small
    // image, so gradients are baked into a 256-step ramp (or a small radial disc) and sampled.
    private const int RampLength = 256, DiscSize = 64;

    // Which ramp entry each pixel of the radial disc takes: its distance from the centre.
    private static readonly Lazy<byte[]> DiscIndex = new(() =>
    {
        var index = new byte[DiscSize * DiscSize];
        const float half = DiscSize / 2f;
        for (int y = 0; y < DiscSize; y++)
            for (int x = 0; x < DiscSize; x++)
            {
                // The half pixel measures from pixel centres, and dividing by half scales the
                // offset so that 1 is the disc's rim.
                float fx = (x + 0.5f - half) / half, fy = (y + 0.5f - half) / half;
                // Corners lie beyond the rim, so the cap is needed to fit a byte: pixel (0, 0) is
                // at distance 1.39, which would be entry 355 and becomes 255. The four middle
                // pixels take entry 5, not 0.
                index[y * DiscSize + x] = (byte)MathF.Min(MathF.Sqrt(fx * fx + fy * fy) * (RampLength - 1), RampLength - 1);
            }
        return index;
    });
    private static readonly SKSamplingOptions RampSampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    /// <summary>A linear gradient from one point to another, baked into a ramp image.</summary>
    public static SKShader LinearShader(SKPoint from, SKPoint to, SKColor[] colours, float[]? stops = null, SKShaderTileMode mode = SKShaderTileMode.Clamp)
    {
        var ramp = BakeRamp(colours, stops);
        float dx = to.X - from.X, dy = to.Y - from.Y;
        // Axis-aligned ramps keep Skia on its fast sampling path; only diagonals are rotated.
        if (MathF.Abs(dx) < 0.001f)
        {
            // The shader holds its own reference to the image, so the image can be disposed when
            // the method returns.
            using var column = RampImage(ramp, 1, RampLength, (_, y) => ramp[y]);
            // Scaling comes first, then the move. From y = 20 to 148 the scale is 0.5, so ramp row
            // 128 lands at y = 84. A negative dy flips the ramp, so gradients may run upwards.
            var mv = SKMatrix.CreateScale(1, dy / RampLength).PostConcat(SKMatrix.CreateTranslation(0, from.Y));
            return SKShader.CreateImage(column, SKShaderTileMode.Clamp, mode, RampSampling, mv);
        }
        using var row = RampImage(ramp, RampLength, 1, (x, _) => ramp[x]);
        if (MathF.Abs(dy) < 0.001f)
        {
            var mh = SKMatrix.CreateScale(dx / RampLength, 1).PostConcat(SKMatrix.CreateTranslation(from.X, 0));
            return SKShader.CreateImage(row, mode, SKShaderTileMode.Clamp, RampSampling, mh);
        }
        float length = MathF.Sqrt(dx * dx + dy * dy);
        // Stretch along x, rotate, then move; another order would skew the ramp or turn it around
        // the wrong point. From (10, 10) to (40, 50) the length is 50, the scale about 0.195 and
        // the angle about 53°.
        var m = SKMatrix.CreateScale(length / RampLength, 1)
            .PostConcat(SKMatrix.CreateRotation(MathF.Atan2(dy, dx)))
            .PostConcat(SKMatrix.CreateTranslation(from.X, from.Y));
        return SKShader.CreateImage(row, mode, SKShaderTileMode.Clamp, RampSampling, m);
    }

    /// <summary>Stretches one row of colours (one per pixel column of dst) down the whole of dst.</summary>
    public static void DrawRow(SKCanvas c, SKColor[] perColumn, SKRect dst)
    {
        var words = perColumn.Select(Premultiplied).ToArray();
        using var image = RampImage(words, words.Length, 1, null);
        // Nearest sampling keeps neighbouring columns from blending. The array sets the image
        // width, so a length other than dst's width still fills dst, with uneven or dropped
        // columns.
        c.DrawImage(image, dst, new SKSamplingOptions(SKFilterMode.Nearest));
    }

    /// <summary>Stretches one column of colours (one per pixel row of dst) across the whole of dst.</summary>
    public static void DrawColumn(SKCanvas c, SKColor[] perRow, SKRect dst)
    {
        var words = perRow.Select(Premultiplied).ToArray();
        using var image = RampImage(words, 1, words.Length, null);
        c.DrawImage(image, dst, new SKSamplingOptions(SKFilterMode.Nearest));
    }

    /// <summary>The colour of a gradient at t in 0..1 (evenly spaced stops unless given).</summary>
    public static SKColor Sample(SKColor[] colours, float[]? stops, float t)
    {
        // Max(1, …) avoids dividing by zero for a single colour. Given stops must ascend and match
        // the colours in number.
        var at = stops ?? Enumerable.Range(0, colours.Length).Select(i => i / (float)Math.Max(1, colours.Length - 1)).ToArray();
        if (t <= at[0]) return colours[0];
        for (int i = 0; i < at.Length - 1; i++)
            if (t <= at[i + 1])
            {
                float span = at[i + 1] - at[i];
                // With three colours and no stops, t = 0.75 falls between 0.5 and 1 and gives an
                // even mix of the second and third.
                return Mix(colours[i], colours[i + 1], span <= 0 ? 1 : (t - at[i]) / span);
            }
        return colours[^1];
    }

    /// <summary>A radial gradient, baked into a small disc image and stretched to the radius.</summary>
    public static SKShader RadialShader(SKPoint centre, float radius, SKColor[] colours, float[]? stops = null)
    {
        var ramp = BakeRamp(colours, stops);
        const float half = DiscSize / 2f;
        var index = DiscIndex.Value;
        var words = new uint[index.Length];
        for (int i = 0; i < words.Length; i++) words[i] = ramp[index[i]];
        using var image = RampImage(words, DiscSize, DiscSize, null);
        // The 64-pixel disc is scaled to twice the radius and moved by its top-left corner. Radius
        // 48 around (64, 64) gives scale 1.5 and covers 16 to 112 on both axes.
        var m = SKMatrix.CreateScale(radius / half, radius / half)
            .PostConcat(SKMatrix.CreateTranslation(centre.X - radius, centre.Y - radius));
        // Beyond the disc image, clamping repeats its border pixels, which hold ramp entries 251
        // to 255, the far end of the gradient.
        return SKShader.CreateImage(image, SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, RampSampling, m);
    }

    /// <summary>Premultiplied BGRA words of a gradient, interpolated in straight colour like Skia's own.</summary>
    private static uint[] BakeRamp(SKColor[] colours, float[]? stops)
    {
        if (colours.Length == 0) throw new ArgumentException("a gradient needs colours");
        var at = stops ?? Enumerable.Range(0, colours.Length).Select(i => colours.Length == 1 ? 0f : i / (float)(colours.Length - 1)).ToArray();
        var ramp = new uint[RampLength];
        // Only moves forward, because t rises with i; this relies on ascending stops. With stops
        // 0, 0.5, 0.5, 1, entry 127 uses the first segment and entry 128 jumps to the last, which
        // makes a hard edge.
        int seg = 0;
        for (int i = 0; i < RampLength; i++)
        {
            // Dividing by 255, not 256, lets the last entry reach exactly t = 1.
            float t = i / (float)(RampLength - 1);
            while (seg < at.Length - 2 && t > at[seg + 1]) seg++;
            SKColor c;
            if (colours.Length == 1 || t <= at[0]) c = colours[0];
            else if (t >= at[^1]) c = colours[^1];
            else
            {
                float span = at[seg + 1] - at[seg];
                c = Mix(colours[seg], colours[seg + 1], span <= 0 ? 1 : (t - at[seg]) / span);
            }
            ramp[i] = Premultiplied(c);
        }
        return ramp;
    }

    private static uint Premultiplied(SKColor c)
    {
        uint a = c.Alpha;
        // Adding 127 rounds to the nearest value: 200 at alpha 127 is 99.6 and becomes 100, where
        // plain division would give 99.
        uint r = (c.Red * a + 127) / 255, g = (c.Green * a + 127) / 255, b = (c.Blue * a + 127) / 255;
        // On a little-endian machine this word lies in memory as B, G, R, A, the order RampImage
        // declares to Skia.
        return (a << 24) | (r << 16) | (g << 8) | b;
    }

    private static SKImage RampImage(uint[] ramp, int w, int h, Func<int, int, uint>? pixel)
    {
        var words = ramp;
        // Without a callback, the words must already hold w × h pixels, row by row.
        if (pixel != null)
        {
            words = new uint[w * h];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    words[y * w + x] = pixel(x, y);
        }
        var bytes = new byte[words.Length * 4];
        Buffer.BlockCopy(words, 0, bytes, 0, bytes.Length);
        var info = new SKImageInfo(w, h, SKColorType.Bgra8888, SKAlphaType.Premul);
        return SKImage.FromPixelCopy(info, bytes) ?? throw new InvalidOperationException("could not bake a gradient");
    }

    public static SKPaint Blurred(SKColor c, float sigma) => new()
    {
        IsAntialias = true, Color = c, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
    };

    /// <summary>A soft shadow of a shape, offset downwards.</summary>
    public static void Shadow(SKCanvas c, SKPath shape, float dy, float sigma, float alpha, SKColor? tint = null)
    {
        // The alpha argument replaces any alpha in the tint.
        using var p = Blurred(Alpha(tint ?? new SKColor(40, 24, 30), alpha), sigma);
        c.Save();
        c.Translate(0, dy);
        c.DrawPath(shape, p);
        c.Restore();
    }

    public static SKPath Build(Action<SKPathBuilder> draw)
    {
        using var b = new SKPathBuilder();
        draw(b);
        return b.Detach();
    }

    public static SKPath RoundRect(SKRect r, float radius) => Build(b => b.AddRoundRect(r, radius, radius, SKPathDirection.Clockwise));

    public static SKPath Circle(float cx, float cy, float r) => Build(b => b.AddCircle(cx, cy, r, SKPathDirection.Clockwise));

    public static SKPath Oval(SKRect r) => Build(b => b.AddOval(r, SKPathDirection.Clockwise));

    public static SKPath Poly(bool close, params SKPoint[] points) => Build(b => b.AddPoly(points, close));

    /// <summary>
    /// Transform changes a path in place, so it runs on a copy; the caller still owns the path
    /// passed in.
    /// </summary>
    public static SKPath Transformed(SKPath path, SKMatrix m)
    {
        var copy = new SKPath(path);
        copy.Transform(in m);
        return copy;
    }

    // ---- symbols, all centred on (cx, cy) and about s tall ----

    public static SKPath Heart(float cx, float cy, float s) => Build(b =>
    {
        // Runs from the bottom tip up the left side to the notch, then down the right. The last
        // two curves mirror the first two with x flipped, so edit them in pairs to keep the heart
        // symmetrical.
        b.MoveTo(cx, cy + 0.40f * s);
        b.CubicTo(cx - 0.14f * s, cy + 0.28f * s, cx - 0.54f * s, cy + 0.06f * s, cx - 0.54f * s, cy - 0.17f * s);
        b.CubicTo(cx - 0.54f * s, cy - 0.44f * s, cx - 0.16f * s, cy - 0.52f * s, cx, cy - 0.25f * s);
        b.CubicTo(cx + 0.16f * s, cy - 0.52f * s, cx + 0.54f * s, cy - 0.44f * s, cx + 0.54f * s, cy - 0.17f * s);
        b.CubicTo(cx + 0.54f * s, cy + 0.06f * s, cx + 0.14f * s, cy + 0.28f * s, cx, cy + 0.40f * s);
        b.Close();
    });

    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotationDeg = -90)
    {
        var pts = new SKPoint[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Outer and inner corners alternate every 180 / points degrees. For five points that
            // is 36°: outer at -90° (straight up), inner at -54°, outer at -18°.
            float a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            pts[i] = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Poly(true, pts);
    }

    /// <summary>A leaf lying along the rising diagonal, tip at the top right.</summary>
    public static SKPath Leaf(float cx, float cy, float s)
    {
        float l = 0.50f * s, w = 0.34f * s;
        var leaf = Build(b =>
        {
            b.MoveTo(-l, 0);
            b.CubicTo(-l * 0.45f, -w, l * 0.35f, -w * 1.05f, l, 0);
            b.CubicTo(l * 0.35f, w * 1.05f, -l * 0.45f, w, -l, 0);
            b.Close();
        });
        // The leaf is drawn flat around the origin, so it must be turned before it is moved. With
        // y pointing down, -45° lifts its right-hand tip.
        var m = SKMatrix.CreateRotationDegrees(-45).PostConcat(SKMatrix.CreateTranslation(cx, cy));
        var result = Transformed(leaf, m);
        leaf.Dispose();
        return result;
    }

    public static SKPath Drop(float cx, float cy, float s) => Build(b =>
    {
        float r = 0.29f * s, by = cy + 0.13f * s, tip = cy - 0.47f * s;
        b.MoveTo(cx, tip);
        b.CubicTo(cx + 0.06f * s, tip + 0.16f * s, cx + r, by - 0.22f * s, cx + r, by);
        // Sweeps from the right side through the bottom to the left. It starts exactly where the
        // previous curve ended, so no joining line appears.
        b.ArcTo(new SKRect(cx - r, by - r, cx + r, by + r), 0, 180, false);
        b.CubicTo(cx - r, by - 0.22f * s, cx - 0.06f * s, tip + 0.16f * s, cx, tip);
        b.Close();
    });

    /// <summary>A cut gem: flat table, short crown, long pointed pavilion.</summary>
    public static SKPath Gem(float cx, float cy, float s) => Poly(true,
        new SKPoint(cx - 0.24f * s, cy - 0.36f * s),
        new SKPoint(cx + 0.24f * s, cy - 0.36f * s),
        new SKPoint(cx + 0.46f * s, cy - 0.10f * s),
        new SKPoint(cx, cy + 0.44f * s),
        new SKPoint(cx - 0.46f * s, cy - 0.10f * s));

    /// <summary>
    /// s is the length of each bar along its diagonal, not the width of the cross: s = 100 with
    /// thickness 20 spans about 77 across.
    /// </summary>
    public static SKPath Cross(float cx, float cy, float s, float thickness)
    {
        float h = s / 2, t = thickness / 2;
        var bar = new SKRect(cx - h, cy - t, cx + h, cy + t);
        // This path is disposed on return, so the result has to be a separate one: the simplified
        // outline, or a copy if simplifying yields null.
        using var bars = Build(b =>
        {
            using var r1 = RoundRect(bar, t);
            var m1 = SKMatrix.CreateRotationDegrees(45, cx, cy);
            var m2 = SKMatrix.CreateRotationDegrees(-45, cx, cy);
            b.AddPath(r1, in m1, SKPathAddMode.Append);
            b.AddPath(r1, in m2, SKPathAddMode.Append);
        });
        // one outline, not two overlapping bars, so edges and shadows don't show the crossing
        return bars.Simplify() ?? new SKPath(bars);
    }

    /// <summary>
    /// The path stays open, so a stroke draws two arms, while a fill would close it into a
    /// triangle.
    /// </summary>
    public static SKPath Tick(float cx, float cy, float s) => Build(b =>
    {
        b.MoveTo(cx - 0.40f * s, cy + 0.02f * s);
        b.LineTo(cx - 0.12f * s, cy + 0.30f * s);
        b.LineTo(cx + 0.42f * s, cy - 0.32f * s);
    });

    /// <summary>Draws a white symbol the way every tile and icon does: a soft tinted drop shadow, the fill, a fine tinted edge.</summary>
    public static void WhiteSymbol(SKCanvas c, SKPath symbol, SKColor shadowTint, float size, float corner = 0)
    {
        using var shadow = Fill(Alpha(shadowTint, 0.6f));
        // The gradient follows the symbol's own bounds, so a short symbol still gets the full
        // range from white to cream.
        using var fill = Vertical(symbol.Bounds.Top, symbol.Bounds.Bottom, SKColors.White, new SKColor(244, 240, 236));
        using var edge = Stroke(Alpha(shadowTint, 0.55f), size * 0.012f);
        if (corner > 0)
        {
            // The same rounding goes on the three paints; otherwise the edge and shadow would not
            // follow the filled outline.
            var fx = SKPathEffect.CreateCorner(corner);
            shadow.PathEffect = fx; fill.PathEffect = fx; edge.PathEffect = fx;
        }
        c.Save();
        // The shadow is an unblurred copy moved down, 4.48 px at size 128. It is drawn first, so
        // the fill covers all but its lower rim.
        c.Translate(0, size * 0.035f);
        c.DrawPath(symbol, shadow);
        c.Restore();
        c.DrawPath(symbol, fill);
        c.DrawPath(symbol, edge);
    }
}

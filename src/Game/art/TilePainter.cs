/*
 * Paints each board picture straight onto a canvas the caller supplies, using paints and paths
 * that Ink builds and the using statements dispose of. Most painters work on a fixed 128-unit grid
 * that one Scale call fits to the requested size, while Cube and BoardSquare use fractions of the
 * size and BoardFrame uses real pixels. Layers go down back to front, so the order of the draw
 * calls is part of the picture. Whatever transform or clip a painter sets is undone by a matching
 * Restore. The only shared state is read-only: the outline colour and the two crack tables.
 * Variation comes from fixed tables and a hash, so the same arguments repeat the same drawing
 * steps.
 */
using SkiaSharp;

namespace Mosswick.Game.Art;

/// <summary>Board pictures: cubes, boosters, blockers, the collectable and the board itself.</summary>
internal static class TilePainter
{
    private static readonly SKColor Line = Ink.Hex(0x33263F);

    // ---- cubes ----

    public static void Cube(SKCanvas c, int size, int colour)
    {
        // Held as a float so that s / 2 further down keeps its half pixel for an odd size. Every
        // measure is a fraction of it: at size 100 the body runs from 4 to 96.
        float s = size;
        var baseC = Palette.CubeSk(colour);
        // Used twice: as the lower colour of the body gradient and, through DrawSymbol, as the
        // shadow colour behind the white symbol.
        var lip = Ink.Shade(baseC, -0.42f);
        var outline = Ink.Shade(baseC, -0.7f);

        var body = new SKRect(s * 0.04f, s * 0.04f, s * 0.96f, s * 0.96f);
        float r = s * 0.2f;
        // Lives until the end of the method because the same path is filled now and stroked after
        // the face and gloss are down.
        using var bodyPath = Ink.RoundRect(body, r);
        using (var p = Ink.Vertical(body.Top, body.Bottom, Ink.Shade(baseC, -0.15f), lip))
            c.DrawPath(bodyPath, p);

        // The face sits higher than the body, leaving the darker bottom edge showing.
        var face = new SKRect(body.Left + s * 0.028f, body.Top + s * 0.024f, body.Right - s * 0.028f, body.Bottom - s * 0.085f);
        // The corner radius shrinks by the side inset, 0.2 - 0.028 = 0.172 = 0.2 * 0.86, so the
        // rim keeps an almost even width around the upper corners. Change the inset and this
        // factor together.
        using var facePath = Ink.RoundRect(face, r * 0.86f);
        using (var p = Ink.Vertical(face.Top, face.Bottom, Ink.Shade(baseC, 0.32f), baseC, Ink.Shade(baseC, -0.06f)))
            c.DrawPath(facePath, p);

        var gloss = new SKRect(face.Left + s * 0.07f, face.Top + s * 0.035f, face.Right - s * 0.07f, face.Top + s * 0.34f);
        using (var glossPath = Ink.RoundRect(gloss, r * 0.62f))
        using (var p = Ink.Vertical(gloss.Top, gloss.Bottom, Ink.Alpha(SKColors.White, 0.62f), Ink.Alpha(SKColors.White, 0.04f)))
            c.DrawPath(glossPath, p);

        // Stroked after the face and gloss so neither can cover it. Half of the 0.024 width falls
        // outside the body, which starts at 0.04, so the line begins at 0.028 and is not cut by
        // the canvas edge.
        using (var p = Ink.Stroke(outline, s * 0.024f)) c.DrawPath(bodyPath, p);

        // The symbol centres on the raised face, not on the cell: the face spans 0.064 to 0.875,
        // its middle is 0.4695, and the small nudge gives 0.4845 of the size.
        float cx = s / 2, cy = face.MidY + s * 0.015f;
        DrawSymbol(c, colour, cx, cy, s, lip, baseC);

        using (var dot = Ink.Fill(Ink.Alpha(SKColors.White, 0.85f)))
            c.DrawOval(new SKRect(face.Left + s * 0.06f, face.Top + s * 0.05f, face.Left + s * 0.15f, face.Top + s * 0.11f), dot);
    }

    /// <summary>
    /// Draws the white shape for one colour around (cx, cy), scaled by s. Details such as veins and
    /// facets come after WhiteSymbol because the white fill would hide them, and most use a
    /// translucent cube colour so they read as cuts in the white.
    /// </summary>
    private static void DrawSymbol(SKCanvas c, int colour, float cx, float cy, float s, SKColor shadow, SKColor baseC)
    {
        switch (colour)
        {
            case 1:
                using (var heart = Ink.Heart(cx, cy + s * 0.01f, s * 0.56f)) Ink.WhiteSymbol(c, heart, shadow, s);
                break;
            case 2:
                using (var star = Ink.Star(cx, cy + s * 0.015f, s * 0.30f, s * 0.145f)) Ink.WhiteSymbol(c, star, shadow, s, s * 0.035f);
                break;
            case 3:
                using (var leaf = Ink.Leaf(cx, cy, s * 0.6f))
                {
                    Ink.WhiteSymbol(c, leaf, shadow, s);
                    // Half-length of the vein along each axis, running from lower left to upper
                    // right. At s = 100 the vein's lower end is 17 from the centre, and the stem
                    // covers 21.25 to 29.75 on the same diagonal, so the two never touch.
                    float d = s * 0.17f;
                    using var vein = Ink.Stroke(Ink.Alpha(Ink.Shade(baseC, -0.2f), 0.75f), s * 0.028f);
                    c.DrawLine(cx - d, cy + d, cx + d * 1.05f, cy - d * 1.05f, vein);
                    // the stem pokes out of the lower end
                    using var stem = Ink.Stroke(SKColors.White, s * 0.04f);
                    c.DrawLine(cx - d * 1.25f, cy + d * 1.25f, cx - d * 1.75f, cy + d * 1.75f, stem);
                }
                break;
            case 4:
                using (var drop = Ink.Drop(cx, cy + s * 0.01f, s * 0.62f))
                {
                    Ink.WhiteSymbol(c, drop, shadow, s);
                    using var shine = Ink.Stroke(Ink.Alpha(baseC, 0.35f), s * 0.03f);
                    // Angles run clockwise from the right, so 110 plus a sweep of 70 ends at 180:
                    // the shine hugs the lower left of the drop. Passing false leaves the arc open
                    // instead of closing it into a wedge.
                    c.DrawArc(new SKRect(cx - s * 0.12f, cy - s * 0.01f, cx + s * 0.12f, cy + s * 0.22f), 110, 70, false, shine);
                }
                break;
            case 5:
                using (var gem = Ink.Gem(cx, cy + s * 0.01f, s * 0.56f))
                {
                    Ink.WhiteSymbol(c, gem, shadow, s, s * 0.02f);
                    using var facet = Ink.Stroke(Ink.Alpha(baseC, 0.38f), s * 0.018f);
                    // These repeat the size and centre given to Ink.Gem above, and the facet lines
                    // are fractions of them, so both places must change together. At s = 100, g is
                    // 56 and the horizontal facet reaches 24.64 to each side, 5.6 above y0.
                    float g = s * 0.56f, y0 = cy + s * 0.01f;
                    c.DrawLine(cx - 0.44f * g, y0 - 0.10f * g, cx + 0.44f * g, y0 - 0.10f * g, facet);
                    c.DrawLine(cx - 0.12f * g, y0 - 0.10f * g, cx, y0 + 0.40f * g, facet);
                    c.DrawLine(cx + 0.12f * g, y0 - 0.10f * g, cx, y0 + 0.40f * g, facet);
                    c.DrawLine(cx - 0.12f * g, y0 - 0.10f * g, cx - 0.22f * g, y0 - 0.34f * g, facet);
                    c.DrawLine(cx + 0.12f * g, y0 - 0.10f * g, cx + 0.22f * g, y0 - 0.34f * g, facet);
                }
                break;
            // Takes 0 and every number outside 1 to 5, so an unlisted colour still gets a symbol
            // here instead of an exception.
            default:
                using (var disc = Ink.Circle(cx, cy, s * 0.2f))
                {
                    Ink.WhiteSymbol(c, disc, shadow, s);
                    using var ring = Ink.Stroke(Ink.Alpha(baseC, 0.4f), s * 0.026f);
                    c.DrawCircle(cx, cy, s * 0.12f, ring);
                }
                break;
        }
    }

    // ---- boosters ----

    /// <summary>A rocket pointing right (or up when vertical), with fins and a flame behind.</summary>
    public static void Rocket(SKCanvas c, int size, bool vertical)
    {
        c.Save();
        c.Scale(size / 128f);
        // A negative angle turns anticlockwise on a y-down canvas, which takes the nose from right
        // to up. Pivoting on (64, 64) keeps the picture inside its cell.
        if (vertical) c.RotateDegrees(-90, 64, 64);
        // The last transform set is the first applied to the points, so the stretch happens along
        // the rocket's own length and width before any turn, and both orientations look alike. The
        // nose at x = 123 lands at 64 + 59 * 1.08 = 127.7, leaving almost no room to lengthen it.
        c.Scale(1.08f, 1.12f, 64, 64);

        // flame
        using (var flame = Ink.Build(b =>
               {
                   // The flat end at x = 40 lies under the body, which starts at 31, so no edge
                   // shows there. The gradient runs from that end to the tip at x = 3, where its
                   // last colour has alpha 0 and the flame fades out.
                   b.MoveTo(40, 50); b.CubicTo(26, 48, 14, 56, 3, 64); b.CubicTo(14, 72, 26, 80, 40, 78); b.Close();
               }))
        using (var p = Ink.Linear(new SKPoint(40, 0), new SKPoint(3, 0),
                   [Ink.Hex(0xFFF2A0), Ink.Hex(0xFFB020), Ink.Hex(0xFF5A1F, 0)], [0, 0.5f, 1]))
            c.DrawPath(flame, p);
        using (var core = Ink.Build(b =>
               {
                   b.MoveTo(40, 56); b.CubicTo(30, 56, 22, 60, 15, 64); b.CubicTo(22, 68, 30, 72, 40, 72); b.Close();
               }))
        using (var p = Ink.Fill(Ink.Alpha(SKColors.White, 0.8f)))
            c.DrawPath(core, p);

        var red = Ink.Hex(0xEE3B45);
        var redDark = Ink.Hex(0xB01E33);
        using var ink = Ink.Stroke(Line, 3f);

        // fins sit behind the body
        using (var fins = Ink.Build(b =>
               {
                   // The two fins mirror each other about y = 64, so each pair of y values sums to
                   // 128. Their roots at 46 and 82 lie inside the body, which spans 44 to 84 and
                   // hides the joint.
                   b.MoveTo(36, 46); b.LineTo(60, 46); b.LineTo(42, 24); b.QuadTo(36, 20, 31, 25); b.Close();
                   b.MoveTo(36, 82); b.LineTo(60, 82); b.LineTo(42, 104); b.QuadTo(36, 108, 31, 103); b.Close();
               }))
        {
            // One gradient serves both fins: red at the two outer tips and dark in the middle,
            // where they meet the body.
            using (var p = Ink.Vertical(20, 108, red, redDark, red)) c.DrawPath(fins, p);
            c.DrawPath(fins, ink);
        }

        // One path does three jobs: it is filled, it clips the coloured bands, and it is outlined
        // last, so a change to the hull carries through to all of them.
        using var body = Ink.Build(b =>
        {
            b.MoveTo(38, 44); b.LineTo(84, 44);
            b.CubicTo(102, 44, 116, 54, 123, 64);
            b.CubicTo(116, 74, 102, 84, 84, 84);
            b.LineTo(38, 84); b.QuadTo(31, 84, 31, 77); b.LineTo(31, 51); b.QuadTo(31, 44, 38, 44);
            b.Close();
        });
        using (var p = Ink.Linear(new SKPoint(0, 44), new SKPoint(0, 84),
                   [SKColors.White, Ink.Hex(0xF1F4F9), Ink.Hex(0xC3CCDC)], [0, 0.35f, 1]))
            c.DrawPath(body, p);

        c.Save();
        // With the clip on, the nose cap and tail band can be plain rectangles that overshoot the
        // hull, and their ends follow its curve.
        c.ClipPath(body, antialias: true);
        using (var p = Ink.Vertical(44, 84, Ink.Hex(0xFF6D73), red, redDark))
        {
            c.DrawRect(new SKRect(94, 40, 128, 88), p);
            c.DrawRect(new SKRect(40, 40, 50, 88), p);
        }
        using (var seam = Ink.Stroke(Ink.Alpha(Line, 0.7f), 2f))
        {
            c.DrawLine(94, 40, 94, 88, seam);
            c.DrawLine(40, 40, 40, 88, seam);
            c.DrawLine(50, 40, 50, 88, seam);
        }
        using (var hi = Ink.Fill(Ink.Alpha(SKColors.White, 0.7f)))
            c.DrawRoundRect(new SKRect(54, 48, 100, 53), 2.5f, 2.5f, hi);
        // The clip must go before the outline is drawn. A stroke straddles its path, so a clip to
        // that same path would remove its outer half.
        c.Restore();
        c.DrawPath(body, ink);

        // porthole
        using (var p = Ink.Radial(new SKPoint(70, 61), 12, [Ink.Hex(0x9FE3FF), Ink.Hex(0x2E86D8), Ink.Hex(0x1B4C9A)], [0, 0.6f, 1]))
            c.DrawCircle(72, 64, 10.5f, p);
        using (var rim = Ink.Stroke(Ink.Hex(0x8893A8), 3.2f)) c.DrawCircle(72, 64, 10.5f, rim);
        // Overlaps the grey rim so no gap opens between them: the grey reaches 10.5 + 1.6 = 12.1
        // and this line starts at 12.4 - 0.8 = 11.6.
        using (var rim = Ink.Stroke(Line, 1.6f)) c.DrawCircle(72, 64, 12.4f, rim);
        using (var glint = Ink.Fill(Ink.Alpha(SKColors.White, 0.9f))) c.DrawCircle(68.5f, 60.5f, 3.2f, glint);

        c.Restore();
    }

    /// <summary>Three red sticks tied with a band, a fuse curling up to a spark.</summary>
    public static void Dynamite(SKCanvas c, int size)
    {
        c.Save();
        c.Scale(size / 128f);
        using var ink = Ink.Stroke(Line, 3f);

        // Draws one stick in the 128-unit space already set on the canvas, using the shared
        // outline paint. The turn pivots on the foot, so only the top moves: 9 degrees over a
        // length of 74 shifts it sideways by about 11.6.
        void Stick(float x, float top, float bottom, float angle, bool fuseHole)
        {
            c.Save();
            c.RotateDegrees(angle, x, bottom);
            var rect = new SKRect(x - 14, top, x + 14, bottom);
            // The gradient runs across the width, dark at both edges with a light streak near the
            // middle, which makes the flat rectangle look round. It is set in the stick's own
            // coordinates, so it leans with the stick.
            using var p = Ink.Linear(new SKPoint(x - 14, 0), new SKPoint(x + 14, 0),
                [Ink.Hex(0x9E1426), Ink.Hex(0xE8383F), Ink.Hex(0xFF8A80), Ink.Hex(0xE23240), Ink.Hex(0x8E1022)],
                [0, 0.3f, 0.45f, 0.7f, 1]);
            c.DrawRoundRect(rect, 7, 7, p);
            c.DrawRoundRect(rect, 7, 7, ink);
            var cap = new SKRect(x - 12.5f, top + 1.5f, x + 12.5f, top + 11);
            using (var cp = Ink.Vertical(cap.Top, cap.Bottom, Ink.Hex(0xFFC2B8), Ink.Hex(0xF0707A))) c.DrawOval(cap, cp);
            using (var cs = Ink.Stroke(Ink.Alpha(Line, 0.6f), 1.6f)) c.DrawOval(cap, cs);
            // Only the upright stick gets a hole. With its top at 34, the hole spans 38 to 42.5,
            // around the point (64, 40) where the fuse path begins.
            if (fuseHole)
                using (var hole = Ink.Fill(Ink.Hex(0x5A1020))) c.DrawOval(new SKRect(x - 4, top + 4, x + 4, top + 8.5f), hole);
            c.Restore();
        }

        // soft contact shadow
        using (var sh = Ink.Blurred(Ink.Alpha(Line, 0.25f), 3)) c.DrawOval(new SKRect(22, 108, 106, 122), sh);
        Stick(38, 40, 114, -9, false);
        Stick(90, 40, 114, 9, false);
        // Drawn last so the centre stick overlaps the inner edges of the two leaning ones.
        Stick(64, 34, 116, 0, true);

        // band around the bundle
        var band = new SKRect(20, 72, 108, 88);
        using (var p = Ink.Vertical(band.Top, band.Bottom, Ink.Hex(0xE7B46C), Ink.Hex(0xB77A3A), Ink.Hex(0x8E5A28)))
            c.DrawRoundRect(band, 5, 5, p);
        c.DrawRoundRect(band, 5, 5, ink);
        using (var hi = Ink.Stroke(Ink.Alpha(SKColors.White, 0.55f), 2f)) c.DrawLine(26, 76, 102, 76, hi);

        // fuse
        using (var fuse = Ink.Build(b => { b.MoveTo(64, 40); b.CubicTo(64, 24, 78, 26, 84, 20); b.CubicTo(88, 16, 90, 14, 96, 13); }))
        {
            // The fuse is stroked twice along one path: a wide dark cord, then a thinner pale
            // dashed line on top that reads as twisted strands.
            using (var p = Ink.Stroke(Ink.Hex(0x3A3036), 6f)) c.DrawPath(fuse, p);
            using var twist = Ink.Stroke(Ink.Hex(0xB8A898), 2.2f);
            twist.PathEffect = SKPathEffect.CreateDash([3f, 4f], 0);
            c.DrawPath(fuse, twist);
        }

        // spark
        using (var glow = Ink.Radial(new SKPoint(99, 12), 20, [Ink.Hex(0xFFF6B0, 230), Ink.Hex(0xFFB020, 120), Ink.Hex(0xFF7A00, 0)]))
            c.DrawCircle(99, 12, 20, glow);
        // The glow, star and white core share the centre (99, 12), just beyond the fuse's end at
        // (96, 13), so the spark covers the tip. If the fuse moves, all three must follow.
        using (var star = Ink.Star(99, 12, 12, 4.5f, 6, -90))
        using (var p = Ink.Fill(Ink.Hex(0xFFD23A)))
        {
            c.DrawPath(star, p);
            using var core = Ink.Fill(SKColors.White);
            c.DrawCircle(99, 12, 3.6f, core);
        }
        c.Restore();
    }

    /// <summary>A mirrored ball: a sphere of small tiles lit from the top left, with a glare and sparkles.</summary>
    public static void DiscoBall(SKCanvas c, int size)
    {
        c.Save();
        c.Scale(size / 128f);
        const float cx = 64, cy = 66, r = 52;
        using var sphere = Ink.Circle(cx, cy, r);
        Ink.Shadow(c, sphere, 3, 3, 0.3f);

        // Backs the tiles with a dark disc. Their outer edges are straight chords that fall short
        // of the circle, by about 0.44 units for a 15-degree band, and this colour fills those
        // slivers.
        using (var bg = Ink.Fill(Ink.Hex(0x2A2D5A))) c.DrawPath(sphere, bg);

        c.Save();
        c.ClipPath(sphere, antialias: true);
        SKColor[] tints =
        [
            Ink.Hex(0xEAF5FF), Ink.Hex(0xC6DAF6), Ink.Hex(0xDCCBF7), Ink.Hex(0xF7D9F0),
            Ink.Hex(0xFFFFFF), Ink.Hex(0xA8C6EE), Ink.Hex(0xD2E6FA), Ink.Hex(0xBFB6EE),
        ];
        SKColor[] party = [Ink.Hex(0xFFD84D), Ink.Hex(0xFF7AC8), Ink.Hex(0x5DE0FF), Ink.Hex(0x9CFF6A)];
        // Points towards the light: left, up (y grows downwards) and out to the viewer. At length
        // 1, its dot product with a tile's normal is the cosine of the angle between them.
        var light = Normalise(-0.45f, -0.6f, 0.66f);
        // Only the visible half is tiled, from -90 to 90 degrees both ways, so a tile is 15
        // degrees high and about 12.9 wide. Six vertices a tile gives 12 * 14 * 6 = 1008.
        const int bands = 12, cols = 14;
        // every tile as two flat-coloured triangles in one draw; grout lines go on top
        var positions = new SKPoint[bands * cols * 6];
        // One colour for each vertex. Corners are repeated rather than shared between tiles,
        // because a shared corner could hold only one colour and neighbouring tiles would blend.
        var colours = new SKColor[positions.Length];
        int v = 0;
        for (int i = 0; i < bands; i++)
        {
            // Latitude -90 is the top of the ball. At the poles two corners of a tile coincide, so
            // one of its triangles has no area and draws nothing.
            float lat0 = -90 + 180f * i / bands, lat1 = -90 + 180f * (i + 1) / bands;
            for (int j = 0; j < cols; j++)
            {
                // The 180f makes the division a float one. In integers 180 / 14 would drop to 12
                // and the columns would stop short of the right edge.
                float lon0 = -90 + 180f * j / cols, lon1 = -90 + 180f * (j + 1) / cols;
                var a = Project(cx, cy, r, lat0, lon0);
                var b = Project(cx, cy, r, lat0, lon1);
                var d = Project(cx, cy, r, lat1, lon1);
                var e = Project(cx, cy, r, lat1, lon0);
                // A single normal at the tile's centre lights the whole tile, which gives the
                // flat, mirror-like facets.
                var (nx, ny, nz) = Normal((lat0 + lat1) / 2, (lon0 + lon1) / 2);
                float lit = Math.Clamp(nx * light.x + ny * light.y + nz * light.z, 0, 1);
                // Depends only on the tile's position, so the pattern is the same at every draw.
                // No two tiles share an input, since 31i + 7j repeats only for columns 31 apart
                // and there are 14.
                uint h = Hash((uint)(i * 31 + j * 7 + 3));
                // About 16 in 100 tiles get a party colour. The index uses h / 100 because h % 100
                // was already spent on the test. For example, h = 1207 gives 7, then 12 % 4 = 0,
                // the yellow; h = 1250 gives 50, then 178 % 8 = 2 in the pale tints.
                var tint = (h % 100) < 16 ? party[(int)(h / 100 % (uint)party.Length)] : tints[(int)(h / 7 % (uint)tints.Length)];
                float jitter = (h % 37) / 37f * 0.3f;
                // The mix amount is 0.16 + 0.75 * lit + jitter, with jitter below 0.3. An unlit
                // tile gets 0.16 to about 0.45, and a fully lit one starts at 0.91 and can pass 1,
                // hence the clamp.
                var colour = Ink.Mix(Ink.Hex(0x35386E), tint, Math.Clamp(0.28f + lit * 0.75f + jitter - 0.12f, 0, 1));
                // Corners go round as top left, top right, bottom right, bottom left, split along
                // the a-d diagonal. Only the second assignment advances v, which keeps the two
                // arrays in step.
                foreach (var p in (ReadOnlySpan<SKPoint>)[a, b, d, a, d, e]) { positions[v] = p; colours[v++] = colour; }
            }
        }
        // Modulate multiplies the vertex colours by the paint colour, so the white paint leaves
        // them as computed.
        using (var tiles = SKVertices.CreateCopy(SKVertexMode.Triangles, positions, null, colours))
        using (var tp = new SKPaint { Color = SKColors.White })
            c.DrawVertices(tiles, SKBlendMode.Modulate, tp);
        using (var grout = Ink.Stroke(Ink.Hex(0x262850, 200), 1.2f))
        {
            for (int i = 1; i < bands; i++)
            {
                // Lines of equal latitude appear as level chords, because Project takes y from
                // latitude alone. At i = 6 the line crosses the full width at y = 66. The loop
                // skips both poles, where the chord has no length.
                float lat = (-90 + 180f * i / bands) * MathF.PI / 180, y = cy + r * MathF.Sin(lat), half = r * MathF.Cos(lat);
                c.DrawLine(cx - half, y, cx + half, y, grout);
            }
            for (int j = 1; j < cols; j++)
            {
                // Seen from the front, a line of longitude is half an ellipse whose half-width is
                // r * |sin(lon)|: about 32.4 at j = 10. At j = 7 it is zero, so the next line
                // draws a straight one instead of an empty oval.
                float lon = (-90 + 180f * j / cols) * MathF.PI / 180, rx = r * MathF.Abs(MathF.Sin(lon));
                if (rx < 0.5f) { c.DrawLine(cx, cy - r, cx, cy + r, grout); continue; }
                var oval = new SKRect(cx - rx, cy - r, cx + rx, cy + r);
                // Starting at the top and sweeping 180 clockwise traces the right half of the
                // oval. The other branch starts at the bottom and traces the left half.
                if (lon > 0) c.DrawArc(oval, -90, 180, false, grout);
                else c.DrawArc(oval, 90, 180, false, grout);
            }
        }
        // rim darkening gives the ball its roundness
        using (var shade = Ink.Radial(new SKPoint(cx - 14, cy - 16), r * 1.35f,
                   [SKColors.Transparent, Ink.Hex(0x141640, 30), Ink.Hex(0x141640, 170)], [0, 0.6f, 1]))
            c.DrawCircle(cx, cy, r, shade);
        using (var glare = Ink.Blurred(Ink.Alpha(SKColors.White, 0.75f), 5))
            c.DrawOval(new SKRect(cx - 36, cy - 40, cx - 8, cy - 20), glare);
        c.Restore();

        using (var rim = Ink.Stroke(Line, 3f)) c.DrawPath(sphere, rim);
        Sparkle(c, cx - 22, cy - 28, 11);
        Sparkle(c, cx + 30, cy + 18, 7);
        Sparkle(c, cx + 26, cy - 34, 5);
        c.Restore();
    }

    /// <summary>
    /// Paints a soft glow and a four-pointed star at (x, y), in whatever transform the canvas has
    /// at the time; r is the distance from centre to tip.
    /// </summary>
    internal static void Sparkle(SKCanvas c, float x, float y, float r)
    {
        using var glow = Ink.Radial(new SKPoint(x, y), r * 1.3f, [Ink.Alpha(SKColors.White, 0.8f), Ink.Alpha(SKColors.White, 0)]);
        c.DrawCircle(x, y, r * 1.3f, glow);
        using var star = Ink.Build(b =>
        {
            // Places the curve controls near the centre so the sides bend inwards. A factor of 0.5
            // would put them on the straight line between tips and give a plain diamond; smaller
            // values make thinner rays.
            float k = r * 0.18f;
            b.MoveTo(x, y - r); b.QuadTo(x + k, y - k, x + r, y); b.QuadTo(x + k, y + k, x, y + r);
            b.QuadTo(x - k, y + k, x - r, y); b.QuadTo(x - k, y - k, x, y - r); b.Close();
        });
        using var p = Ink.Fill(SKColors.White);
        c.DrawPath(star, p);
    }

    /// <summary>
    /// Flattens a point on the sphere by dropping its depth, with no perspective. The result is the
    /// x and y of Normal times r, plus the centre, so the two must keep the same angle convention.
    /// </summary>
    private static SKPoint Project(float cx, float cy, float r, float latDeg, float lonDeg)
    {
        float lat = latDeg * MathF.PI / 180, lon = lonDeg * MathF.PI / 180;
        return new SKPoint(cx + r * MathF.Cos(lat) * MathF.Sin(lon), cy + r * MathF.Sin(lat));
    }

    /// <summary>
    /// The outward direction at a point on the sphere, with z towards the viewer. The sines and
    /// cosines already give it length 1.
    /// </summary>
    private static (float x, float y, float z) Normal(float latDeg, float lonDeg)
    {
        float lat = latDeg * MathF.PI / 180, lon = lonDeg * MathF.PI / 180;
        return (MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
    }

    /// <summary>
    /// The input must not be the zero vector: dividing by a length of 0 would yield NaN.
    /// </summary>
    private static (float x, float y, float z) Normalise(float x, float y, float z)
    {
        float l = MathF.Sqrt(x * x + y * y + z * z);
        return (x / l, y / l, z / l);
    }

    /// <summary>
    /// Scrambles the bits so that neighbouring inputs give unrelated outputs. It relies on uint
    /// multiplication wrapping round. Each step can be undone, so different inputs never collide,
    /// and 0 maps to 0.
    /// </summary>
    internal static uint Hash(uint x)
    {
        x ^= x >> 16; x *= 0x7feb352d; x ^= x >> 15; x *= 0x846ca68b; x ^= x >> 16;
        return x;
    }

    // ---- blockers and collectables ----

    /// <summary>A frosted, translucent pane over the whole cell, with a few cracks (many when nearly broken).</summary>
    public static void Ice(SKCanvas c, int size, bool cracked)
    {
        c.Save();
        c.Scale(size / 128f);
        var pane = new SKRect(3, 3, 125, 125);
        using var panePath = Ink.RoundRect(pane, 20);
        // A cracked pane has lower alpha at all three stops, so more of what lies beneath shows
        // through.
        using (var p = Ink.Linear(new SKPoint(3, 3), new SKPoint(125, 125),
                   [Ink.Hex(0xEFFBFF, cracked ? (byte)175 : (byte)200), Ink.Hex(0xB4E2F7, cracked ? (byte)140 : (byte)160), Ink.Hex(0x8FCFEE, cracked ? (byte)160 : (byte)185)],
                   [0, 0.55f, 1]))
            c.DrawPath(panePath, p);

        c.Save();
        c.ClipPath(panePath, antialias: true);
        using (var frost = Ink.Blurred(Ink.Alpha(SKColors.White, 0.5f), 9))
        {
            c.DrawCircle(14, 16, 22, frost);
            c.DrawCircle(116, 112, 18, frost);
            c.DrawCircle(110, 20, 12, frost);
            c.DrawCircle(18, 112, 12, frost);
        }
        using (var band = Ink.Fill(Ink.Alpha(SKColors.White, 0.32f)))
        {
            // Both stripes run at 45 degrees and reach the edges of the grid, past the pane, so
            // the clip trims their ends to its rounded shape.
            using var s1 = Ink.Poly(true, new SKPoint(30, 128), new SKPoint(128, 30), new SKPoint(128, 52), new SKPoint(52, 128));
            using var s2 = Ink.Poly(true, new SKPoint(0, 70), new SKPoint(70, 0), new SKPoint(84, 0), new SKPoint(0, 84));
            c.DrawPath(s1, band);
            c.DrawPath(s2, band);
        }
        c.Restore();

        var inner = new SKRect(7.5f, 7.5f, 120.5f, 120.5f);
        using (var p = Ink.Stroke(Ink.Alpha(SKColors.White, 0.9f), 3.5f)) c.DrawRoundRect(inner, 16, 16, p);
        using (var p = Ink.Stroke(Ink.Hex(0x3C8CC4, 235), 2.6f)) c.DrawPath(panePath, p);

        var cracks = cracked ? HeavyCracks : LightCracks;
        using var deep = Ink.Stroke(Ink.Hex(0x2F78B0, 170), 2.2f);
        using var bright = Ink.Stroke(Ink.Alpha(SKColors.White, 0.95f), 2.4f);
        foreach (var line in cracks)
        {
            using var path = Ink.Poly(false, line);
            // A dark copy goes down first, shifted right and down, so the white crack on top seems
            // to have depth. Save and Restore around the shift stop it from adding up line after
            // line.
            c.Save(); c.Translate(1.2f, 1.4f); c.DrawPath(path, deep); c.Restore();
            c.DrawPath(path, bright);
        }
        if (cracked)
        {
            // knocked-out chips along the edge
            using var clear = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.DstOut, Color = new SKColor(0, 0, 0, 210) };
            // DstOut removes what is already on the canvas in proportion to the paint's alpha: 210
            // of 255 leaves about 18 percent. It acts on everything there, so anything drawn
            // before the ice on the same canvas is thinned at the chips too.
            using var chip1 = Ink.Poly(true, new SKPoint(100, 0), new SKPoint(128, 0), new SKPoint(128, 22), new SKPoint(114, 14));
            using var chip2 = Ink.Poly(true, new SKPoint(0, 96), new SKPoint(10, 104), new SKPoint(0, 116));
            c.DrawPath(chip1, clear);
            c.DrawPath(chip2, clear);
            using var edge = Ink.Stroke(Ink.Alpha(SKColors.White, 0.9f), 2f);
            using var e1 = Ink.Poly(false, new SKPoint(101, 3), new SKPoint(114, 14), new SKPoint(125, 21));
            c.DrawPath(e1, edge);
        }
        c.Restore();
    }

    /// <summary>
    /// Each inner array is one open line on the 128-unit grid. A branch starts on a point of its
    /// parent, as at (28, 92), so such a point must be moved in both.
    /// </summary>
    private static readonly SKPoint[][] LightCracks =
    [
        [new(16, 104), new(28, 92), new(33, 95), new(46, 80)],
        [new(28, 92), new(26, 82)],
        [new(104, 16), new(96, 30), new(102, 36), new(94, 48)],
    ];

    /// <summary>
    /// The first six lines spread from the impact point (66, 58). The rest link or branch off them
    /// at shared points such as (58, 40) and (98, 52), and would come loose if only one copy moved.
    /// </summary>
    private static readonly SKPoint[][] HeavyCracks =
    [
        [new(66, 58), new(58, 40), new(62, 28), new(52, 6)],
        [new(66, 58), new(86, 48), new(98, 52), new(122, 38)],
        [new(66, 58), new(82, 74), new(80, 90), new(96, 122)],
        [new(66, 58), new(50, 70), new(36, 68), new(6, 84)],
        [new(66, 58), new(62, 80), new(48, 98), new(44, 122)],
        [new(66, 58), new(44, 48), new(24, 30), new(8, 26)],
        [new(58, 40), new(86, 48)],
        [new(50, 70), new(62, 80), new(82, 74)],
        [new(44, 48), new(36, 68)],
        [new(98, 52), new(104, 70)],
    ];

    /// <summary>A grey rounded rock with speckles and a crack.</summary>
    public static void Stone(SKCanvas c, int size)
    {
        c.Save();
        c.Scale(size / 128f);
        float[] radii = [52, 55, 50, 53, 47, 52, 50, 46, 53, 49];
        var pts = new SKPoint[radii.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            // Points are 36 degrees apart with a repeating shift of -5, 0 or +5, so the angles go
            // -95, -54, -13 and so on. The shift is too small to swap neighbours, which keeps the
            // outline from crossing itself.
            float a = (-90 + i * 360f / pts.Length + (i % 3 - 1) * 5) * MathF.PI / 180;
            // Slightly widened and flattened around (64, 68), so the rock looks settled. The first
            // point, with radius 52, lands near (59.4, 21.4).
            pts[i] = new SKPoint(64 + radii[i] * MathF.Cos(a) * 1.02f, 68 + radii[i] * MathF.Sin(a) * 0.9f);
        }
        using var rock = Smooth(pts);
        Ink.Shadow(c, rock, 4, 3, 0.3f);
        using (var p = Ink.Radial(new SKPoint(46, 42), 96, [Ink.Hex(0xE1E3E8), Ink.Hex(0xA9AEB8), Ink.Hex(0x6E7380)], [0, 0.5f, 1]))
            c.DrawPath(rock, p);

        c.Save();
        c.ClipPath(rock, antialias: true);
        using (var under = Ink.Blurred(Ink.Hex(0x4A4E5C, 150), 6)) c.DrawOval(new SKRect(10, 92, 124, 140), under);
        using (var dark = Ink.Fill(Ink.Hex(0x5E6270, 150)))
        using (var lite = Ink.Fill(Ink.Hex(0xF2F3F6, 140)))
        {
            (float x, float y, float r, bool d)[] dots =
            [
                (40, 70, 3.2f, true), (84, 86, 2.6f, true), (92, 54, 2.2f, true), (58, 96, 2.8f, true), (30, 92, 2f, true),
                (100, 78, 2.4f, true), (70, 34, 2f, false), (52, 58, 1.8f, false), (88, 100, 1.6f, false),
            ];
            foreach (var (x, y, r, d) in dots) c.DrawCircle(x, y, r, d ? dark : lite);
        }
        using (var crack = Ink.Stroke(Ink.Hex(0x4E5260, 200), 2.4f))
        using (var cp = Ink.Poly(false, new SKPoint(96, 30), new SKPoint(86, 44), new SKPoint(90, 52), new SKPoint(80, 62)))
            c.DrawPath(cp, crack);
        using (var glint = Ink.Blurred(Ink.Alpha(SKColors.White, 0.7f), 4)) c.DrawOval(new SKRect(30, 26, 62, 42), glint);
        c.Restore();

        using (var rim = Ink.Stroke(Ink.Hex(0x3E414D), 3f)) c.DrawPath(rock, rim);
        c.Restore();
    }

    /// <summary>A closed curve through the midpoints of a polygon's sides, rounded at its corners.</summary>
    internal static SKPath Smooth(SKPoint[] pts) => Ink.Build(b =>
    {
        // Needs at least one point, since the remainder in Mid divides by n. The caller owns the
        // returned path and must dispose of it.
        int n = pts.Length;
        SKPoint Mid(int i) => new((pts[i % n].X + pts[(i + 1) % n].X) / 2, (pts[i % n].Y + pts[(i + 1) % n].Y) / 2);
        b.MoveTo(Mid(0));
        // Each corner only pulls the curve towards itself, while the side midpoints lie on it, and
        // neighbouring pieces share the side's direction there, so no kink shows. The last step, i
        // = n, wraps to corner 0 and ends at Mid(0), where the path began.
        for (int i = 1; i <= n; i++) b.QuadTo(pts[i % n], Mid(i));
        b.Close();
    });

    /// <summary>A translucent soap-bubble ball with a rainbow rim and a bright shine.</summary>
    public static void Bubble(SKCanvas c, int size)
    {
        c.Save();
        c.Scale(size / 128f);
        const float cx = 64, cy = 64, r = 54;
        // Alpha climbs from 70 near the middle to 235 at the edge, so whatever is behind shows
        // through the centre while the rim stays solid.
        using (var p = Ink.Radial(new SKPoint(cx, cy + 4), r,
                   [Ink.Hex(0xDDF6FF, 70), Ink.Hex(0x9ADCFF, 110), Ink.Hex(0x5DB9F4, 200), Ink.Hex(0x3D96DD, 235)],
                   [0, 0.62f, 0.9f, 1]))
            c.DrawCircle(cx, cy, r, p);

        // The sweep begins and ends with the same pink, so no seam shows where the gradient closes
        // on itself.
        using (var rainbow = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6,
            Shader = SKShader.CreateSweepGradient(new SKPoint(cx, cy),
                       [Ink.Hex(0xFF8AD8, 120), Ink.Hex(0xFFF07A, 120), Ink.Hex(0x7AFFD0, 120), Ink.Hex(0x8AA8FF, 120), Ink.Hex(0xFF8AD8, 120)]),
        })
            c.DrawCircle(cx, cy, r - 5, rainbow);

        using (var shine = Ink.Build(b =>
               {
                   b.MoveTo(28, 58);
                   b.CubicTo(26, 38, 40, 22, 60, 20);
                   b.CubicTo(46, 28, 38, 42, 36, 60);
                   b.Close();
               }))
        using (var p = Ink.Fill(Ink.Alpha(SKColors.White, 0.92f)))
            c.DrawPath(shine, p);
        using (var dot = Ink.Fill(Ink.Alpha(SKColors.White, 0.95f))) c.DrawCircle(44, 72, 4.5f, dot);
        // Sweeps from 15 to 80 degrees, the lower right, as a faint reflection opposite the main
        // shine at the upper left.
        using (var arc = Ink.Stroke(Ink.Alpha(SKColors.White, 0.6f), 4f))
            c.DrawArc(new SKRect(cx - r + 10, cy - r + 10, cx + r - 10, cy + r - 10), 15, 65, false, arc);
        using (var glow = Ink.Blurred(Ink.Alpha(SKColors.White, 0.55f), 6)) c.DrawCircle(80, 44, 8, glow);
        using (var rim = Ink.Stroke(Ink.Hex(0x2A74B8, 230), 2.6f)) c.DrawCircle(cx, cy, r, rim);
        c.Restore();
    }

    /// <summary>A yellow toy duck facing right.</summary>
    public static void Duck(SKCanvas c, int size)
    {
        c.Save();
        c.Scale(size / 128f);
        var outline = Ink.Hex(0xA85A0C);

        using var bodyOval = Ink.Oval(new SKRect(14, 62, 112, 114));
        using var head = Ink.Circle(78, 44, 26);
        using var tail = Ink.Build(b => { b.MoveTo(18, 86); b.QuadTo(8, 62, 14, 50); b.QuadTo(28, 60, 44, 68); b.Close(); });
        // Merging body, head and tail lets one fill, one clip and one outline serve the whole
        // bird, with no lines where the parts overlap. Op can return null, and the fallback is a
        // copy rather than the same path, so each using disposes of its own object.
        using var union1 = bodyOval.Op(head, SKPathOp.Union) ?? new SKPath(bodyOval);
        using var duck = union1.Op(tail, SKPathOp.Union) ?? new SKPath(union1);

        using (var sh = Ink.Blurred(Ink.Alpha(Line, 0.22f), 3)) c.DrawOval(new SKRect(20, 110, 108, 124), sh);
        // Spans the merged shape from the top of the head (44 - 26 = 18) to the bottom of the body
        // at 114, so the colour runs unbroken across both.
        using (var p = Ink.Vertical(18, 114, Ink.Hex(0xFFF07A), Ink.Hex(0xFFD21C), Ink.Hex(0xF5A000)))
            c.DrawPath(duck, p);

        c.Save();
        c.ClipPath(duck, antialias: true);
        using (var glint = Ink.Blurred(Ink.Alpha(SKColors.White, 0.7f), 4))
        {
            c.DrawOval(new SKRect(60, 22, 82, 34), glint);
            c.DrawOval(new SKRect(26, 68, 62, 78), glint);
        }
        using (var under = Ink.Blurred(Ink.Hex(0xE07800, 120), 5)) c.DrawOval(new SKRect(20, 100, 110, 126), under);
        c.Restore();

        using (var rim = Ink.Stroke(outline, 3f)) c.DrawPath(duck, rim);

        using (var wing = Ink.Build(b => { b.MoveTo(38, 80); b.CubicTo(50, 66, 76, 70, 82, 84); b.CubicTo(70, 100, 48, 98, 38, 80); b.Close(); }))
        {
            using (var p = Ink.Vertical(68, 98, Ink.Hex(0xFFE24A), Ink.Hex(0xF5B40A))) c.DrawPath(wing, p);
            using (var s = Ink.Stroke(Ink.Alpha(outline, 0.75f), 2.4f)) c.DrawPath(wing, s);
        }

        // Drawn after the rim on purpose: the beak starts at x = 98, inside the head's edge at
        // 104, and covers the outline there.
        using (var beak = Ink.Build(b => { b.MoveTo(98, 42); b.CubicTo(110, 38, 123, 44, 123, 49); b.CubicTo(121, 56, 108, 60, 98, 57); b.Close(); }))
        {
            using (var p = Ink.Vertical(40, 58, Ink.Hex(0xFFA63A), Ink.Hex(0xF0600E))) c.DrawPath(beak, p);
            using (var s = Ink.Stroke(Ink.Hex(0xA8400A), 2.6f)) c.DrawPath(beak, s);
            using var mouth = Ink.Stroke(Ink.Alpha(Ink.Hex(0xA8400A), 0.7f), 1.8f);
            c.DrawLine(101, 50, 118, 50, mouth);
        }

        using (var blush = Ink.Blurred(Ink.Hex(0xFF8A7A, 120), 2.5f)) c.DrawOval(new SKRect(74, 50, 88, 58), blush);
        using (var eye = Ink.Fill(Ink.Hex(0x2A1E2E))) c.DrawOval(new SKRect(82, 33, 93, 45), eye);
        using (var glint = Ink.Fill(SKColors.White)) c.DrawCircle(89.5f, 36.5f, 2.2f, glint);
        c.Restore();
    }

    // ---- the board ----

    /// <summary>A full-bleed square so neighbouring cells join into one soft checker.</summary>
    public static void BoardSquare(SKCanvas c, int size, bool light)
    {
        var rect = new SKRect(0, 0, size, size);
        // Alpha 240 in both shades lets a little of whatever lies behind the squares come through.
        var top = light ? Ink.Hex(0xC2D4EC, 240) : Ink.Hex(0xA7BDDF, 240);
        var bottom = light ? Ink.Hex(0xB4C8E6, 240) : Ink.Hex(0x9AB2D8, 240);
        using (var p = Ink.Vertical(0, size, top, bottom)) c.DrawRect(rect, p);
        using (var soft = Ink.Radial(new SKPoint(size * 0.5f, size * 0.45f), size * 0.7f,
                   [Ink.Alpha(SKColors.White, light ? 0.18f : 0.1f), Ink.Alpha(SKColors.White, 0)]))
            c.DrawRect(rect, soft);
    }

    /// <summary>Nine-slice backdrop of the board: a cream rim with an outline around a deep blue well.</summary>
    public static void BoardFrame(SKCanvas c, int w, int h)
    {
        // Measured in real pixels, so the rim and corners keep their size at any w and h. The
        // rounded corners end within 40 pixels of each edge, so slice borders need to be at least
        // that wide. The larger bottom margin leaves room for the shadow.
        var outer = new SKRect(4, 4, w - 4, h - 6);
        using var outerPath = Ink.RoundRect(outer, 30);
        Ink.Shadow(c, outerPath, 3, 2.5f, 0.35f);
        using (var p = Ink.Vertical(outer.Top, outer.Bottom, Palette.PanelWhite, Palette.PanelCream)) c.DrawPath(outerPath, p);
        using (var p = Ink.Stroke(Ink.Alpha(Palette.OutlineInk, 0.8f), 2.6f)) c.DrawPath(outerPath, p);

        var well = new SKRect(16, 16, w - 16, h - 20);
        using var wellPath = Ink.RoundRect(well, 20);
        using (var p = Ink.Vertical(well.Top, well.Bottom, Ink.Shade(Palette.BoardDeep, -0.15f), Palette.BoardDeep)) c.DrawPath(wellPath, p);
        c.Save();
        c.ClipPath(wellPath, antialias: true);
        // The stroke is centred just outside the well, so the clip keeps only its inner part and
        // blur. The offsets are uneven: it reaches 3 pixels in at the top, 2 at the sides and none
        // at the bottom before blurring, as if the rim cast a shadow from above.
        using (var inset = Ink.Stroke(Ink.Hex(0x1A2648, 120), 8))
        {
            inset.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            c.DrawRoundRect(new SKRect(well.Left - 2, well.Top - 1, well.Right + 2, well.Bottom + 4), 22, 22, inset);
        }
        c.Restore();
        using (var p = Ink.Stroke(Ink.Hex(0x2C3E66), 2f)) c.DrawPath(wellPath, p);
    }
}

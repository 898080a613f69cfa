/*
 * Paints the game's widgets with Skia straight onto the canvas the caller passes in. Each method
 * stands alone and keeps no state; it works from back to front, usually shadow, dark base, lighter
 * face, gloss and then outline, so the order of the draw calls is what makes the layers look
 * right. The rectangular pieces use margins in fixed pixels, while the round ones derive every
 * measure from their size and scale as a whole. Paths and paints come from Ink and are disposed as
 * soon as their layer is drawn.
 */
using SkiaSharp;

namespace Mosswick.Game.Art;

/// <summary>Buttons, panels, bars and knobs. The nine-slice ones keep every curve inside their borders.</summary>
internal static class UiPainter
{
    /// <summary>
    /// Selects the look in MapNode: Current adds a glow, Locked adds a padlock, and Played differs
    /// from them by colour alone.
    /// </summary>
    internal enum NodeState { Current, Played, Locked }

    /// <summary>A glossy rounded button with a darker lip below its face, an outline and a soft shadow.</summary>
    public static void Button(SKCanvas c, int w, int h, SKColor baseC)
    {
        // The radius is in pixels whatever w and h are, so the corners keep their shape when the
        // button is drawn larger.
        float radius = 34;
        var body = new SKRect(4, 4, w - 4, h - 10);
        using var bodyPath = Ink.RoundRect(body, radius);
        Ink.Shadow(c, bodyPath, 5, 3, 0.35f);
        using (var p = Ink.Fill(Ink.Shade(baseC, -0.38f))) c.DrawPath(bodyPath, p);

        // The face shares three edges with the body and stops 10 pixels short at the bottom, which
        // leaves the darker body showing there as the lip. With h = 100 the body ends at 90 and
        // the face at 80.
        var face = new SKRect(body.Left, body.Top, body.Right, body.Bottom - 10);
        using var facePath = Ink.RoundRect(face, radius);
        using (var p = Ink.Vertical(face.Top, face.Bottom, Ink.Shade(baseC, 0.35f), baseC, Ink.Shade(baseC, -0.06f))) c.DrawPath(facePath, p);

        // The gloss is always 34 pixels tall, so its vertical radius of 17 rounds the ends fully.
        // It needs a face taller than 40 pixels to stay inside it.
        var gloss = new SKRect(face.Left + 12, face.Top + 6, face.Right - 12, face.Top + 40);
        using (var p = Ink.Vertical(gloss.Top, gloss.Bottom, Ink.Alpha(SKColors.White, 0.55f), Ink.Alpha(SKColors.White, 0.06f)))
            c.DrawRoundRect(gloss, 22, 17, p);

        // Stroked last, and around the body instead of the face, so one outline encloses the lip
        // too and covers the edges of the fills.
        using (var p = Ink.Stroke(Ink.Shade(baseC, -0.62f), 3)) c.DrawPath(bodyPath, p);
    }

    /// <summary>The white popup panel: soft shadow, thin darker outline, a faint cream lower half.</summary>
    public static void PopupPanel(SKCanvas c, int w, int h)
    {
        // The wider margin at the bottom leaves room for the shadow inside the w by h area.
        var panel = new SKRect(10, 8, w - 10, h - 16);
        using var path = Ink.RoundRect(panel, 52);
        Ink.Shadow(c, path, 6, 5, 0.32f);
        // The repeated first colour holds the upper part flat, so the cream only comes in lower
        // down.
        using (var p = Ink.Vertical(panel.Top, panel.Bottom, Palette.PanelWhite, Palette.PanelWhite, Palette.PanelCream)) c.DrawPath(path, p);
        // The highlight lies 4 pixels inside the panel and its radius is 4 smaller (48 against
        // 52), which keeps the two corner curves concentric. Change both together.
        using (var p = Ink.Stroke(Ink.Alpha(SKColors.White, 0.9f), 3))
            c.DrawRoundRect(new SKRect(panel.Left + 4, panel.Top + 4, panel.Right - 4, panel.Bottom - 4), 48, 48, p);
        using (var p = Ink.Stroke(Ink.Alpha(Palette.OutlineInk, 0.7f), 3)) c.DrawPath(path, p);
    }

    /// <summary>The coloured band across the top of a popup, where its title goes.</summary>
    public static void HeaderBand(SKCanvas c, int w, int h)
    {
        var baseC = Ink.Hex(0xFF7A52);
        var body = new SKRect(4, 4, w - 4, h - 6);
        using var bodyPath = Ink.RoundRect(body, 30);
        Ink.Shadow(c, bodyPath, 3, 2, 0.3f);
        using (var p = Ink.Fill(Ink.Shade(baseC, -0.32f))) c.DrawPath(bodyPath, p);
        // Same construction as Button, with a lip of 7 pixels.
        var face = new SKRect(body.Left, body.Top, body.Right, body.Bottom - 7);
        using (var facePath = Ink.RoundRect(face, 30))
        using (var p = Ink.Vertical(face.Top, face.Bottom, Ink.Shade(baseC, 0.3f), baseC, Ink.Shade(baseC, -0.05f)))
            c.DrawPath(facePath, p);
        using (var p = Ink.Vertical(10, 34, Ink.Alpha(SKColors.White, 0.45f), Ink.Alpha(SKColors.White, 0.04f)))
            c.DrawRoundRect(new SKRect(body.Left + 14, 9, body.Right - 14, 34), 14, 12, p);
        // a fine stitched-looking seam; solid, so the band stretches without smearing dashes
        using (var p = Ink.Stroke(Ink.Alpha(SKColors.White, 0.55f), 2))
            c.DrawRoundRect(new SKRect(body.Left + 8, body.Top + 7, body.Right - 8, face.Bottom - 6), 23, 23, p);
        using (var p = Ink.Stroke(Ink.Shade(baseC, -0.6f), 3)) c.DrawPath(bodyPath, p);
    }

    public static void GoalRowFrame(SKCanvas c, int w, int h)
    {
        var box = new SKRect(4, 4, w - 4, h - 8);
        using var path = Ink.RoundRect(box, 32);
        Ink.Shadow(c, path, 4, 3, 0.28f);
        using (var p = Ink.Vertical(box.Top, box.Bottom, Ink.Alpha(Palette.PanelWhite, 0.95f), Ink.Alpha(Palette.PanelCream, 0.92f))) c.DrawPath(path, p);
        // Inset by 7 with the radius cut by 7, from 32 to 25, so the inner line runs parallel to
        // the edge round the corners.
        using (var p = Ink.Stroke(Ink.Hex(0xE9D6B8), 3))
            c.DrawRoundRect(new SKRect(box.Left + 7, box.Top + 7, box.Right - 7, box.Bottom - 7), 25, 25, p);
        using (var p = Ink.Stroke(Ink.Alpha(Palette.OutlineInk, 0.7f), 3)) c.DrawPath(path, p);
    }

    public static void CloseButton(SKCanvas c, int size)
    {
        // Copying size to a float keeps the half pixel of an odd size: 45 gives a centre of 22.5,
        // where integer division would give 22.
        float s = size, m = s / 2;
        using var outer = Ink.Circle(m, m - s * 0.01f, s * 0.44f);
        Ink.Shadow(c, outer, s * 0.04f, s * 0.03f, 0.35f);
        using (var p = Ink.Fill(SKColors.White)) c.DrawPath(outer, p);
        var red = Palette.Button(ButtonColour.Red);
        float r = s * 0.36f;
        using (var p = Ink.Fill(Ink.Shade(red, -0.35f))) c.DrawCircle(m, m, r, p);
        // The face is smaller than the dark disc and shifted up, so the disc shows as a crescent
        // below. At size 100 the disc ends at y = 86 and the face at 81.2.
        using (var p = Ink.Vertical(m - r, m + r, Ink.Shade(red, 0.35f), red)) c.DrawCircle(m, m - s * 0.03f, r * 0.95f, p);
        using (var p = Ink.Vertical(m - r, m, Ink.Alpha(SKColors.White, 0.55f), Ink.Alpha(SKColors.White, 0.05f)))
            c.DrawOval(new SKRect(m - r * 0.7f, m - r * 0.92f, m + r * 0.7f, m - r * 0.15f), p);
        using (var cross = Ink.Cross(m, m - s * 0.02f, s * 0.38f, s * 0.11f)) Ink.WhiteSymbol(c, cross, Ink.Shade(red, -0.5f), s * 0.7f);
        using (var p = Ink.Stroke(Palette.OutlineInk, s * 0.03f)) c.DrawPath(outer, p);
    }

    public static void SliderTrack(SKCanvas c, int w, int h)
    {
        var box = new SKRect(2, 2, w - 2, h - 2);
        // Half the height as radius makes both ends semicircles. The width should be at least the
        // height, or the straight highlight further down would have its ends swapped.
        float r = box.Height / 2;
        using var path = Ink.RoundRect(box, r);
        using (var p = Ink.Vertical(box.Top, box.Bottom, Ink.Hex(0x5C4050, 200), Ink.Hex(0x7E6272, 170))) c.DrawPath(path, p);
        // The clip confines the blurred stroke to the track. It has to be lifted again before the
        // outline, whose outer half would otherwise be cut off.
        c.Save();
        c.ClipPath(path, antialias: true);
        // This makes the groove look sunken. The stroked shape reaches 5 pixels below the track,
        // so its bottom edge is clipped away except for a trace of blur, while the top edge leaves
        // a dark band about 3 pixels deep.
        using (var inset = Ink.Stroke(Ink.Hex(0x2E1A26, 150), 6))
        {
            inset.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2);
            c.DrawRoundRect(new SKRect(box.Left - 1, box.Top, box.Right + 1, box.Bottom + 5), r, r, inset);
        }
        c.Restore();
        using (var p = Ink.Stroke(Ink.Alpha(SKColors.White, 0.5f), 2)) c.DrawLine(box.Left + r, box.Bottom - 2.5f, box.Right - r, box.Bottom - 2.5f, p);
        using (var p = Ink.Stroke(Ink.Alpha(Palette.OutlineInk, 0.85f), 2.4f)) c.DrawPath(path, p);
    }

    public static void SliderFill(SKCanvas c, int w, int h)
    {
        // The margin is 5 against the track's 2, so a fill drawn at the same size as its track
        // sits 3 pixels inside the rim.
        var box = new SKRect(5, 5, w - 5, h - 5);
        float r = box.Height / 2;
        using var path = Ink.RoundRect(box, r);
        using (var p = Ink.Vertical(box.Top, box.Bottom, Ink.Hex(0xB6F06A), Ink.Hex(0x62C93A), Ink.Hex(0x3E9E2A))) c.DrawPath(path, p);
        using (var p = Ink.Vertical(box.Top, box.MidY, Ink.Alpha(SKColors.White, 0.6f), Ink.Alpha(SKColors.White, 0.05f)))
            c.DrawRoundRect(new SKRect(box.Left + 5, box.Top + 2, box.Right - 5, box.MidY), r * 0.5f, r * 0.4f, p);
        using (var p = Ink.Stroke(Ink.Hex(0x2A6E1E), 2)) c.DrawPath(path, p);
    }

    public static void ToggleKnob(SKCanvas c, int size)
    {
        float s = size, m = s / 2, r = s * 0.42f;
        // The knob sits slightly above the centre, leaving more room below for its shadow.
        using var knob = Ink.Circle(m, m - s * 0.02f, r);
        Ink.Shadow(c, knob, s * 0.05f, s * 0.04f, 0.35f);
        using (var p = Ink.Vertical(m - r, m + r, SKColors.White, Ink.Hex(0xDDE2EC))) c.DrawPath(knob, p);
        using (var p = Ink.Vertical(m - r, m, Ink.Alpha(SKColors.White, 0.9f), Ink.Alpha(SKColors.White, 0)))
            c.DrawOval(new SKRect(m - r * 0.65f, m - r * 0.9f, m + r * 0.65f, m - r * 0.1f), p);
        using (var p = Ink.Stroke(Ink.Alpha(Palette.OutlineInk, 0.75f), s * 0.035f)) c.DrawPath(knob, p);
    }

    /// <summary>A round level stop on the map: glowing gold for the next level, green once played, grey while locked.</summary>
    public static void MapNode(SKCanvas c, int size, NodeState state)
    {
        float s = size, m = s / 2;
        // Drawn first, so the ring hides its middle. At size 100 the glow has radius 50 and the
        // ring 42, leaving a halo of about 8 pixels that fades to nothing at the edge.
        if (state == NodeState.Current)
            using (var glow = Ink.Radial(new SKPoint(m, m), m, [Ink.Hex(0xFFF3A0, 200), Ink.Hex(0xFFD84A, 90), Ink.Hex(0xFFD84A, 0)], [0.55f, 0.8f, 1]))
                c.DrawCircle(m, m, m, glow);
        // The last arm takes Locked and also any value added later, which would turn grey but get
        // no padlock.
        var baseC = state switch
        {
            NodeState.Current => Ink.Hex(0xFFA51F),
            NodeState.Played => Palette.Button(ButtonColour.Green),
            _ => Palette.Button(ButtonColour.Grey),
        };
        float r = s * 0.37f;
        using var ring = Ink.Circle(m, m, r + s * 0.05f);
        Ink.Shadow(c, ring, s * 0.035f, s * 0.025f, 0.35f);
        using (var p = Ink.Fill(SKColors.White)) c.DrawPath(ring, p);
        using (var p = Ink.Fill(Ink.Shade(baseC, -0.35f))) c.DrawCircle(m, m, r, p);
        using (var p = Ink.Vertical(m - r, m + r, Ink.Shade(baseC, 0.35f), baseC)) c.DrawCircle(m, m - s * 0.025f, r * 0.95f, p);
        using (var p = Ink.Vertical(m - r, m, Ink.Alpha(SKColors.White, 0.55f), Ink.Alpha(SKColors.White, 0.05f)))
            c.DrawOval(new SKRect(m - r * 0.7f, m - r * 0.92f, m + r * 0.7f, m - r * 0.2f), p);
        using (var p = Ink.Stroke(Palette.OutlineInk, s * 0.028f)) c.DrawPath(ring, p);
        if (state == NodeState.Locked)
        {
            // Lock receives only a size, so the translation is what places it. The icon size is
            // truncated to whole pixels, 64 giving 28, and Restore hands the canvas back with its
            // former origin.
            c.Save();
            c.Translate(m - s * 0.22f, m - s * 0.24f);
            IconPainter.Lock(c, (int)(s * 0.44f));
            c.Restore();
        }
    }
}

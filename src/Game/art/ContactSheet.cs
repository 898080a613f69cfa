/*
 * Paints one PNG that shows the whole sprite catalogue, then nine-slices at stretched sizes, then
 * mock phone screens. Export drives it all: it measures the layout first, because the bitmap's
 * height depends on how many rows the sprites need, then draws from top to bottom and saves.
 * Sprites come from ArtLibrary, and each is turned into a Skia image once, by a lookup that Export
 * owns and passes to the drawing helpers. Those helpers must not dispose the images or use them
 * after Export has released them. Popup and curtain screens are drawn on top of a complete match
 * or map screen.
 */
using Mosswick.Engine;
using SkiaSharp;

namespace Mosswick.Game.Art;

/// <summary>
/// Lays every sprite out on one labelled PNG, followed by stretched nine-slices and three mock
/// screens, so the whole set can be judged together by eye.
/// </summary>
internal static class ContactSheet
{
    /// <summary>
    /// The sheet width must hold the four phones side by side: 4 gaps of 18 and 4 phones of 405 end
    /// at 1692, inside 1700. The phone's 405 x 720 keeps the 1080 x 1920 proportions, so one factor
    /// scales both axes.
    /// </summary>
    private const int SheetWidth = 1700, Pad = 18, LabelHeight = 20, PhoneW = 405, PhoneH = 720;

    /// <summary>
    /// Paints any sprite that is not painted yet, so a first call also costs the full art set. The
    /// file is created last, so a failure while drawing leaves an existing PNG as it was.
    /// </summary>
    public static void Export(string pngPath)
    {
        var sprites = ArtLibrary.Names.Select(ArtLibrary.Get).ToList();
        // Only positions are gathered in this pass; nothing can be drawn until the total height is
        // known.
        var placements = new List<(Sprite sprite, SKRect rect)>();
        float x = Pad, y = Pad + 30, rowHeight = 0;
        foreach (var s in sprites)
        {
            // Only sprites taller than 400 px shrink: a 360 x 1280 curtain half gets 0.3125 and
            // becomes 112.5 x 400. Nothing is enlarged.
            float scale = s.Height > 400 ? 400f / s.Height : 1f;
            float w = s.Width * scale, h = s.Height * scale;
            // Narrow sprites still take 150 px, to leave room for the label, which is often wider
            // than the picture.
            float cellW = Math.Max(w, 150);
            // Wraps before placing. With 150 px cells the step is 168, so the tenth ends at 1680
            // and fits the limit of 1682, while the eleventh starts a new row. The finished row's
            // tallest sprite sets the drop, so rowHeight has to restart at 0.
            if (x + cellW > SheetWidth - Pad) { x = Pad; y += rowHeight + LabelHeight + Pad; rowHeight = 0; }
            // Centred across its cell but aligned to the top of the row, so labels in one row sit
            // at different heights.
            placements.Add((s, new SKRect(x + (cellW - w) / 2, y, x + (cellW - w) / 2 + w, y + h)));
            x += cellW + Pad;
            rowHeight = Math.Max(rowHeight, h);
        }
        // The last row never wraps, so its height is added here.
        float slicesTop = y + rowHeight + LabelHeight + Pad * 2 + 20;
        // The nine-slice block reaches 410 px below slicesTop (10 for sy, then 400). Taller
        // samples there need a larger number here, or they run into the mock screens.
        float phonesTop = slicesTop + 420;
        int height = (int)(phonesTop + PhoneH + Pad * 2 + 30);

        using var sheet = new SKBitmap(new SKImageInfo(SheetWidth, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(sheet);
        Checker(c, SheetWidth, height);
        using var font = new SKFont(Typeface.Value, 12);
        using var titleFont = new SKFont(Typeface.Value, 20);
        using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(50, 40, 60) };

        c.DrawText("Mosswick Cubes: every sprite at its own size (tall ones scaled to fit)", Pad, Pad + 16, SKTextAlign.Left, titleFont, ink);
        var images = new Dictionary<string, SKImage>();
        // Converts a sprite on its first use and returns the same image afterwards; the mock
        // screens ask for some names dozens of times.
        SKImage Image(string name) => images.TryGetValue(name, out var i) ? i : images[name] = ToImage(ArtLibrary.Get(name));

        foreach (var (s, rect) in placements)
        {
            // Mipmaps keep the shrunken skies and curtains from looking jagged.
            c.DrawImage(Image(s.Name), rect, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            string label = $"{s.Name} {s.Width}x{s.Height}" + (s.Border.IsZero ? "" : " 9s");
            c.DrawText(label, rect.MidX, rect.Bottom + 14, SKTextAlign.Center, font, ink);
        }

        c.DrawText("Nine-slices stretched", Pad, slicesTop - 8, SKTextAlign.Left, titleFont, ink);
        float sx = Pad, sy = slicesTop + 10;
        foreach (var colour in Enum.GetValues<ButtonColour>())
        {
            // Samples are 230 wide on a step of 250, leaving 20 px between them.
            Nine(c, Image, ArtLibrary.Button(colour), new SKRect(sx, sy, sx + 230, sy + 100));
            sx += 250;
        }
        Nine(c, Image, ArtLibrary.Get(ArtNames.PanelPopup), new SKRect(Pad, sy + 120, Pad + 520, sy + 400));
        // Drawn after the popup panel because it lies on top of it; the slider fill likewise
        // follows its track and covers 300 of its 500 px, a bar at 60%.
        Nine(c, Image, ArtLibrary.Get(ArtNames.PanelHeader), new SKRect(Pad + 30, sy + 135, Pad + 490, sy + 215));
        Nine(c, Image, ArtLibrary.Get(ArtNames.PanelGoalRow), new SKRect(Pad + 560, sy + 120, Pad + 1060, sy + 240));
        Nine(c, Image, ArtLibrary.Get(ArtNames.SliderTrack), new SKRect(Pad + 560, sy + 270, Pad + 1060, sy + 310));
        Nine(c, Image, ArtLibrary.Get(ArtNames.SliderFill), new SKRect(Pad + 560, sy + 270, Pad + 860, sy + 310));
        Nine(c, Image, ArtLibrary.Get(ArtNames.BoardFrame), new SKRect(Pad + 1100, sy + 120, Pad + 1640, sy + 400));

        c.DrawText("Mock screens", Pad, phonesTop - 8, SKTextAlign.Left, titleFont, ink);
        MatchScreen(c, Image, new SKRect(Pad, phonesTop, Pad + PhoneW, phonesTop + PhoneH));
        MapScreen(c, Image, new SKRect(Pad * 2 + PhoneW, phonesTop, Pad * 2 + PhoneW * 2, phonesTop + PhoneH));
        PopupScreen(c, Image, new SKRect(Pad * 3 + PhoneW * 2, phonesTop, Pad * 3 + PhoneW * 3, phonesTop + PhoneH));
        CurtainScreen(c, Image, new SKRect(Pad * 4 + PhoneW * 3, phonesTop, Pad * 4 + PhoneW * 4, phonesTop + PhoneH));

        // Comes after the last draw call, since every helper reads from these images. The encoding
        // below needs only the sheet.
        foreach (var i in images.Values) i.Dispose();
        using var png = SKImage.FromBitmap(sheet).Encode(SKEncodedImageFormat.Png, 90);
        // The full path is taken first so that a bare file name still yields a folder. The result
        // is null only for a root, where there is nothing to create.
        var dir = Path.GetDirectoryName(Path.GetFullPath(pngPath));
        if (dir != null) Directory.CreateDirectory(dir);
        using var file = File.Create(pngPath);
        png.SaveTo(file);
    }

    // The font manager may know no families at all (a build without fontconfig), so fall back to the file.
    private static readonly Lazy<SKTypeface> Typeface = new(() =>
        SKFontManager.Default.MatchFamily("DejaVu Sans", SKFontStyle.Bold) is { } t && !string.IsNullOrEmpty(t.FamilyName) ? t
        : SKTypeface.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf") ?? SKTypeface.Default);

    private static SKImage ToImage(Sprite s)
    {
        // Sprite pixels are straight RGBA, as ToStraightRgba leaves them. Declaring them
        // premultiplied would draw soft edges and glows too bright.
        var info = new SKImageInfo(s.Width, s.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        return SKImage.FromPixelCopy(info, s.Pixels) ?? throw new InvalidOperationException($"sprite {s.Name}: no image");
    }

    /// <summary>
    /// A checkerboard behind the sprites makes their transparent parts visible. Odd rows start 16
    /// px further right: row y = 16 begins at x = 16, row y = 32 at x = 0 again.
    /// </summary>
    private static void Checker(SKCanvas c, int w, int h)
    {
        c.Clear(new SKColor(236, 236, 240));
        using var p = new SKPaint { Color = new SKColor(222, 222, 228) };
        for (int y = 0; y < h; y += 16)
            for (int x = (y / 16 % 2) * 16; x < w; x += 32)
                c.DrawRect(x, y, 16, 16, p);
    }

    private static readonly SKSamplingOptions Smooth = new(SKFilterMode.Linear, SKMipmapMode.None);

    /// <summary>
    /// Stretches only the middle of a bordered sprite. For a 128 px button with borders 44, 40, 44,
    /// 52 the centre is x 44 to 84 and y 40 to 76. Borders are in sprite pixels and do not follow a
    /// mock screen's scale. A sprite without borders is stretched whole.
    /// </summary>
    private static void Nine(SKCanvas c, Func<string, SKImage> image, Sprite s, SKRect dst)
    {
        var b = s.Border;
        if (b.IsZero) { c.DrawImage(image(s.Name), dst, Smooth); return; }
        var centre = new SKRectI(b.Left, b.Top, s.Width - b.Right, s.Height - b.Bottom);
        c.DrawImageNinePatch(image(s.Name), centre, dst, SKFilterMode.Linear, null);
    }

    /// <summary>
    /// Places a picture by its centre, and stretches it to w x h without keeping its proportions.
    /// </summary>
    private static void Put(SKCanvas c, Func<string, SKImage> image, string name, float cx, float cy, float w, float h) =>
        c.DrawImage(image(name), new SKRect(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2), Smooth);

    /// <summary>
    /// Centres the text on x, but y is the baseline, so callers pass a y somewhat below the visual
    /// middle.
    /// </summary>
    private static void Text(SKCanvas c, string text, float x, float y, float size, SKColor fill, bool outline = true)
    {
        using var font = new SKFont(Typeface.Value, size);
        if (outline)
        {
            // The stroke goes first and the fill covers its inner half, so about 9% of the text
            // size shows as outline.
            using var o = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.18f, Color = Palette.OutlineInk, StrokeJoin = SKStrokeJoin.Round };
            c.DrawText(text, x, y, SKTextAlign.Center, font, o);
        }
        using var p = new SKPaint { IsAntialias = true, Color = fill };
        c.DrawText(text, x, y, SKTextAlign.Center, font, p);
    }

    /// <summary>
    /// Draws a match in play, inside r only. PopupScreen also uses it as its background, so canvas
    /// state has to be restored before returning.
    /// </summary>
    private static void MatchScreen(SKCanvas c, Func<string, SKImage> image, SKRect r)
    {
        c.Save();
        c.ClipRect(r);
        c.DrawImage(image(ArtNames.SkyMatch), r, Smooth);
        // Positions below are in 1080-wide reference pixels times u. A 405 px phone gives 0.375,
        // so a 118 px cell becomes 44.25.
        float u = r.Width / 1080f;
        // goal row
        Nine(c, image, ArtLibrary.Get(ArtNames.PanelGoalRow), new SKRect(r.Left + 140 * u, r.Top + 60 * u, r.Right - 140 * u, r.Top + 260 * u));
        string[] goals = [ArtNames.Cube1, ArtNames.Cube4, ArtNames.Ice, ArtNames.Duck];
        for (int i = 0; i < goals.Length; i++)
        {
            // Icons stand at 290, 460, 630 and 800, with the counts 12, 9, 6 and 3.
            float gx = r.Left + (290 + i * 170) * u;
            Put(c, image, goals[i], gx, r.Top + 150 * u, 110 * u, 110 * u);
            Text(c, (12 - i * 3).ToString(), gx + 40 * u, r.Top + 225 * u, 46 * u, SKColors.White);
        }
        Text(c, "23", r.Left + 540 * u, r.Top + 340 * u, 90 * u, SKColors.White);

        // board: 8 x 9 cells
        const int cols = 8, rows = 9;
        // Eight cells of 118 take 944 of the 1080 reference pixels, leaving 68 on each side for
        // the frame's 30 px overhang.
        float cell = 118 * u;
        // Eight cells take 944 of the 1080 reference pixels, leaving 68 on each side for the
        // frame's 30 px overhang.
        float bw = cols * cell, bh = rows * cell;
        float left = r.MidX - bw / 2, top = r.Top + 420 * u;
        Nine(c, image, ArtLibrary.Get(ArtNames.BoardFrame), new SKRect(left - 30 * u, top - 30 * u, left + bw + 30 * u, top + bh + 34 * u));
        int[] layout =
        [
            1, 2, 3, 3, 4, 5, 6, 1,
            2, 2, 3, 4, 4, 5, 6, 1,
            6, 1, 20, 4, 5, 5, 2, 3,
            6, 1, 1, 21, 5, 22, 2, 3,
            3, 4, 5, 6, 23, 1, 2, 2,
            3, 4, 30, 6, 6, 31, 2, 4,
            5, 5, 1, 2, 3, 4, 32, 4,
            1, 5, 1, 2, 3, 4, 6, 6,
            1, 2, 2, 33, 3, 5, 6, 1,
        ];
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                float cx = left + (x + 0.5f) * cell, cy = top + (y + 0.5f) * cell;
                Put(c, image, ArtLibrary.BoardSquare(x, y).Name, cx, cy, cell, cell);
                // The layout is stored row by row from the top, so its length must stay cols x
                // rows, here 72.
                int k = layout[y * cols + x];
                // 1 to 6 are cube colours, the 20s specials and the 30s other pieces. 33 has no
                // case of its own: it falls through to a yellow-green run's neighbour, Cube3, and
                // gets ice on top below.
                string name = k switch
                {
                    <= 6 => $"cube_{k}",
                    20 => ArtNames.RocketHorizontal,
                    21 => ArtNames.RocketVertical,
                    22 => ArtNames.Dynamite,
                    23 => ArtNames.DiscoBall,
                    30 => ArtNames.Stone,
                    31 => ArtNames.Bubble,
                    32 => ArtNames.Duck,
                    _ => ArtNames.Cube3,
                };
                Put(c, image, name, cx, cy, cell * 0.98f, cell * 0.98f);
                // Ice goes over a piece already drawn. Three cells have it: the 33 in column 3 and
                // two picked by position. Testing x alone is enough to choose the cracked look,
                // because only one of them is in column 6.
                if (k == 33 || (x == 6 && y == 7) || (x == 0 && y == 8))
                    Put(c, image, x == 6 ? ArtNames.IceCracked : ArtNames.Ice, cx, cy, cell, cell);
            }
        // booster buttons
        string[] boosters = [ArtNames.BoosterHorizontal, ArtNames.BoosterVertical, ArtNames.BoosterDynamite, ArtNames.BoosterColorBomb];
        for (int i = 0; i < 4; i++)
        {
            float bx = r.Left + (210 + i * 220) * u, by = r.Bottom - 190 * u;
            Put(c, image, boosters[i], bx, by, 170 * u, 170 * u);
            Put(c, image, i == 2 ? ArtNames.IconPlus : ArtNames.IconPlus, bx + 58 * u, by - 58 * u, 64 * u, 64 * u);
        }
        Put(c, image, ArtNames.IconGear, r.Left + 80 * u, r.Top + 80 * u, 100 * u, 100 * u);
        Put(c, image, ArtNames.FxSparkle, left + 3.5f * cell, top + 2.5f * cell, 90 * u, 90 * u);
        c.Restore();
    }

    private static void MapScreen(SKCanvas c, Func<string, SKImage> image, SKRect r)
    {
        c.Save();
        c.ClipRect(r);
        c.DrawImage(image(ArtNames.SkyMap), r, Smooth);
        float u = r.Width / 1080f;
        // top bars
        Nine(c, image, ArtLibrary.Get(ArtNames.SliderTrack), new SKRect(r.Left + 90 * u, r.Top + 70 * u, r.Left + 460 * u, r.Top + 140 * u));
        Put(c, image, ArtNames.IconHeart, r.Left + 110 * u, r.Top + 105 * u, 120 * u, 120 * u);
        Text(c, "5", r.Left + 110 * u, r.Top + 125 * u, 54 * u, SKColors.White);
        Text(c, "FULL", r.Left + 300 * u, r.Top + 124 * u, 46 * u, SKColors.White);
        Nine(c, image, ArtLibrary.Get(ArtNames.SliderTrack), new SKRect(r.Left + 600 * u, r.Top + 70 * u, r.Left + 990 * u, r.Top + 140 * u));
        Put(c, image, ArtNames.IconCoin, r.Left + 620 * u, r.Top + 105 * u, 120 * u, 120 * u);
        Text(c, "1,250", r.Left + 810 * u, r.Top + 124 * u, 46 * u, SKColors.White);
        Put(c, image, ArtNames.IconPlus, r.Left + 990 * u, r.Top + 105 * u, 80 * u, 80 * u);

        (float x, float y, string node)[] nodes =
        [
            (300, 1500, ArtNames.MapNodePlayed), (620, 1380, ArtNames.MapNodePlayed), (780, 1140, ArtNames.MapNodePlayed),
            (520, 960, ArtNames.MapNodeCurrent), (280, 760, ArtNames.MapNodeLocked), (560, 560, ArtNames.MapNodeLocked),
        ];
        // The dashed line is drawn before the nodes, so they cover its ends.
        using (var path = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14 * u, Color = Ink.Hex(0xFFFFFF, 200), PathEffect = SKPathEffect.CreateDash([22 * u, 18 * u], 0) })
            for (int i = 1; i < nodes.Length; i++)
                c.DrawLine(r.Left + nodes[i - 1].x * u, r.Top + nodes[i - 1].y * u, r.Left + nodes[i].x * u, r.Top + nodes[i].y * u, path);
        for (int i = 0; i < nodes.Length; i++)
        {
            var (nx, ny, node) = nodes[i];
            Put(c, image, node, r.Left + nx * u, r.Top + ny * u, 190 * u, 190 * u);
            // Locked nodes carry no number. The current one is the fourth, matching the "4" on the
            // green button.
            if (node != ArtNames.MapNodeLocked) Text(c, (i + 1).ToString(), r.Left + nx * u, r.Top + (ny + 22) * u, 64 * u, SKColors.White);
            // Played nodes alternate between three and two earned stars: i = 1 gives 3 - 1 = 2.
            // The middle star sits 12 higher to form an arc.
            if (node == ArtNames.MapNodePlayed)
                for (int k = 0; k < 3; k++)
                    Put(c, image, k < 3 - i % 2 ? ArtNames.IconStar : ArtNames.IconStarEmpty, r.Left + (nx - 60 + k * 60) * u, r.Top + (ny + 95 - (k == 1 ? 12 : 0)) * u, 66 * u, 66 * u);
        }
        Nine(c, image, ArtLibrary.Button(ButtonColour.Green), new SKRect(r.Left + 300 * u, r.Bottom - 260 * u, r.Right - 300 * u, r.Bottom - 110 * u));
        Text(c, "4", r.MidX, r.Bottom - 160 * u, 80 * u, SKColors.White);
        Put(c, image, ArtNames.IconGear, r.Left + 120 * u, r.Bottom - 180 * u, 120 * u, 120 * u);
        c.Restore();
    }

    private static void PopupScreen(SKCanvas c, Func<string, SKImage> image, SKRect r)
    {
        c.Save();
        c.ClipRect(r);
        // The nested screen saves and restores its own state, so this clip still holds afterwards.
        // The dimming must follow it and precede the panel.
        MatchScreen(c, image, r);
        using (var dim = new SKPaint { Color = new SKColor(0, 0, 0, 150) }) c.DrawRect(r, dim);
        float u = r.Width / 1080f;
        var panel = new SKRect(r.Left + 90 * u, r.Top + 460 * u, r.Right - 90 * u, r.Top + 1460 * u);
        Nine(c, image, ArtLibrary.Get(ArtNames.PanelPopup), panel);
        // The header starts 50 above the panel's top edge and ends 110 below it, so it must be
        // drawn after the panel.
        Nine(c, image, ArtLibrary.Get(ArtNames.PanelHeader), new SKRect(panel.Left + 60 * u, panel.Top - 50 * u, panel.Right - 60 * u, panel.Top + 110 * u));
        Text(c, "Level 12", r.MidX, panel.Top + 56 * u, 72 * u, SKColors.White);
        Put(c, image, ArtNames.ButtonClose, panel.Right - 40 * u, panel.Top - 20 * u, 130 * u, 130 * u);
        for (int k = 0; k < 3; k++)
            Put(c, image, k < 2 ? ArtNames.IconStar : ArtNames.IconStarEmpty, r.MidX + (k - 1) * 200 * u, panel.Top + (290 - (k == 1 ? 40 : 0)) * u, 190 * u, 190 * u);
        // No outline here, as the fill already has the outline's colour.
        Text(c, "Score 12,480", r.MidX, panel.Top + 470 * u, 64 * u, Palette.OutlineInk, outline: false);
        Put(c, image, ArtNames.Cube2, r.MidX - 150 * u, panel.Top + 620 * u, 120 * u, 120 * u);
        // The tick and cross are offset by 40 right and down, to overlap their goal's lower right
        // corner.
        Put(c, image, ArtNames.IconTick, r.MidX - 110 * u, panel.Top + 660 * u, 70 * u, 70 * u);
        Put(c, image, ArtNames.Bubble, r.MidX + 90 * u, panel.Top + 620 * u, 120 * u, 120 * u);
        Put(c, image, ArtNames.IconCross, r.MidX + 130 * u, panel.Top + 660 * u, 70 * u, 70 * u);
        Nine(c, image, ArtLibrary.Button(ButtonColour.Orange), new SKRect(panel.Left + 70 * u, panel.Bottom - 230 * u, r.MidX - 20 * u, panel.Bottom - 80 * u));
        Nine(c, image, ArtLibrary.Button(ButtonColour.Green), new SKRect(r.MidX + 20 * u, panel.Bottom - 230 * u, panel.Right - 70 * u, panel.Bottom - 80 * u));
        Put(c, image, ArtNames.IconPlay, r.MidX + 215 * u, panel.Bottom - 165 * u, 100 * u, 100 * u);
        Put(c, image, ArtNames.IconCoin, panel.Left + 170 * u, panel.Bottom - 160 * u, 90 * u, 90 * u);
        Text(c, "x2", r.MidX - 140 * u, panel.Bottom - 130 * u, 60 * u, SKColors.White);
        c.Restore();
    }

    private static void CurtainScreen(SKCanvas c, Func<string, SKImage> image, SKRect r)
    {
        c.Save();
        c.ClipRect(r);
        MapScreen(c, image, r);
        // halves almost closed
        float gap = r.Width * 0.08f;
        // Each half moves outwards by the gap, 32.4 px on a 405 px phone, which leaves a 64.8 px
        // opening on the map. The clip cuts off what passes the phone's edges.
        c.DrawImage(image(ArtNames.CurtainLeft), new SKRect(r.Left - gap, r.Top, r.MidX - gap, r.Bottom), Smooth);
        c.DrawImage(image(ArtNames.CurtainRight), new SKRect(r.MidX + gap, r.Top, r.Right + gap, r.Bottom), Smooth);
        c.Restore();
    }
}

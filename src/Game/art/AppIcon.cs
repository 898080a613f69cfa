using SkiaSharp;

namespace Mosswick.Game.Art;

/// <summary>
/// The program's icon for desktop menus and docks: four of our cubes on a rounded board, painted
/// at each size rather than scaled, so the small ones stay sharp. A single cube below 32 pixels,
/// where four would be a smudge.
/// </summary>
public static class AppIcon
{
    /// <summary>The hicolor theme's sizes, 16 to 512 pixels.</summary>
    public static IReadOnlyList<int> Sizes { get; } = [16, 24, 32, 48, 64, 128, 256, 512];

    public static byte[] Png(int size)
    {
        if (size is < 8 or > 2048) throw new ArgumentOutOfRangeException(nameof(size), size, "icons are 8 to 2048 pixels");
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bitmap))
        {
            c.Clear(SKColors.Transparent);
            Paint(c, size);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static void Paint(SKCanvas c, int size)
    {
        float s = size;
        if (size < 32)
        {
            TilePainter.Cube(c, size, 1);
            return;
        }
        var board = new SKRect(s * 0.03f, s * 0.03f, s * 0.97f, s * 0.97f);
        using var boardPath = Ink.RoundRect(board, s * 0.2f);
        using (var p = Ink.Vertical(board.Top, board.Bottom, Ink.Shade(Palette.BoardDeep, 0.25f), Palette.BoardDeep))
            c.DrawPath(boardPath, p);
        using (var p = Ink.Stroke(Ink.Shade(Palette.BoardDeep, -0.45f), s * 0.025f)) c.DrawPath(boardPath, p);
        // Red, yellow, green and blue: four colours that differ in lightness as well as hue.
        int[] colours = [1, 2, 4, 3];
        float cell = s * 0.42f, gap = s * 0.03f, origin = (s - 2 * cell - gap) / 2;
        for (var i = 0; i < 4; i++)
        {
            c.Save();
            c.Translate(origin + (i % 2) * (cell + gap), origin + (i / 2) * (cell + gap));
            c.Scale(cell / 128f);
            TilePainter.Cube(c, 128, colours[i]);
            c.Restore();
        }
    }

    /// <summary>
    /// Writes the icon set under <paramref name="folder"/>: hicolor/NxN/apps/NAME.png for each size,
    /// and NAME.icns (the macOS bundle's icon, PNG entries). Returns the files written.
    /// </summary>
    public static IReadOnlyList<string> Export(string folder, string name)
    {
        var written = new List<string>();
        var pngs = new Dictionary<int, byte[]>();
        foreach (var size in Sizes.Append(1024))
        {
            pngs[size] = Png(size);
            if (size > 512) continue;
            var path = Path.Combine(folder, "hicolor", $"{size}x{size}", "apps", name + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, pngs[size]);
            written.Add(path);
        }
        var icns = Path.Combine(folder, name + ".icns");
        File.WriteAllBytes(icns, Icns(pngs));
        written.Add(icns);
        return written;
    }

    // The icns types that hold a PNG of each size (the @2x types share a size with a plain one).
    private static readonly (string Type, int Size)[] IcnsTypes =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024), ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512)];

    internal static byte[] Icns(IReadOnlyDictionary<int, byte[]> pngs)
    {
        using var body = new MemoryStream();
        foreach (var (type, size) in IcnsTypes)
        {
            if (!pngs.TryGetValue(size, out var png)) continue;
            WriteChunkHeader(body, type, png.Length);
            body.Write(png);
        }
        using var file = new MemoryStream();
        WriteChunkHeader(file, "icns", (int)body.Length);
        body.WriteTo(file);
        return file.ToArray();
    }

    // A type of four ASCII letters, then the length, header included, big-endian.
    private static void WriteChunkHeader(Stream s, string type, int payload)
    {
        foreach (var ch in type) s.WriteByte((byte)ch);
        var length = payload + 8;
        s.WriteByte((byte)(length >> 24)); s.WriteByte((byte)(length >> 16)); s.WriteByte((byte)(length >> 8)); s.WriteByte((byte)length);
    }
}

/*
 * Exports the app icon to a temporary folder and reads the written files back from disk. One test
 * decodes the PNG of each size and samples its pixels; the other walks the icns container entry by
 * entry. Each test does its own export into its own folder, which Dispose removes afterwards.
 */
using System.Buffers.Binary;
using System.Text;
using Mosswick.Game.Art;
using SkiaSharp;

namespace Mosswick.Game.Tests.ArtWork;

public sealed class AppIconTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "mosswick-icons-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Delete throws on a missing folder, which would hide the real failure if the export wrote
        // nothing.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Every_hicolor_size_is_a_picture_of_its_own_size_with_see_through_corners()
    {
        var files = AppIcon.Export(_folder, "mosswick");
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
        {
            var path = Path.Combine(_folder, "hicolor", $"{size}x{size}", "apps", "mosswick.png");
            Assert.Contains(path, files);
            using var bitmap = SKBitmap.Decode(path);
            Assert.Equal((size, size), (bitmap.Width, bitmap.Height));
            Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha);
            var middle = bitmap.GetPixel(size / 2, size / 2);
            Assert.Equal(255, middle.Alpha);
            var colours = new HashSet<SKColor>();
            // Samples a grid instead of each pixel of large icons: 512 steps by 16 and reads 32 x
            // 32 points, while 16 steps by 1.
            for (var y = 0; y < size; y += Math.Max(1, size / 32))
                for (var x = 0; x < size; x += Math.Max(1, size / 32))
                    colours.Add(bitmap.GetPixel(x, y));
            Assert.True(colours.Count >= 8, $"{size}px icon has only {colours.Count} colours");
        }
    }

    [Fact]
    public void The_icns_file_holds_a_png_for_each_of_its_entries_and_says_its_own_length()
    {
        AppIcon.Export(_folder, "mosswick");
        var bytes = File.ReadAllBytes(Path.Combine(_folder, "mosswick.icns"));
        Assert.Equal("icns", Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(bytes.Length, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(4)));
        var sizes = new Dictionary<string, int>();
        // Entries start after the 8-byte file header, the magic and the total length.
        for (var at = 8; at < bytes.Length;)
        {
            var type = Encoding.ASCII.GetString(bytes, at, 4);
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at + 4));
            // An entry's length includes its own 8-byte header, so a length of 108 means 100 bytes
            // of PNG.
            using var png = SKBitmap.Decode(bytes.AsSpan(at + 8, length - 8));
            Assert.NotNull(png);
            sizes[type] = png.Width;
            at += length;
        }
        Assert.Equal(16, sizes["icp4"]);
        Assert.Equal(512, sizes["ic09"]);
        Assert.Equal(1024, sizes["ic10"]);
        // Expects a picture 32 pixels wide, as 32 * 2 = 64.
        Assert.Equal(64, sizes["ic11"] * 2);
    }
}

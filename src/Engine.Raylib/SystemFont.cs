using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;
using static Raylib_cs.Raylib;
using RImage = Raylib_cs.Image;

namespace Mosswick.Engine.Raylib;

/// <summary>
/// The game's text face: a bold system sans found through Skia (its font manager, else the usual
/// font folders) and rasterised by raylib, or raylib's built-in font when the machine has none.
/// Needs an open window.
/// </summary>
public sealed unsafe partial class SystemFont : IDisposable
{
    /// <summary>Families tried in order; named ones first because a generic "sans-serif" may answer a serif face.</summary>
    public static readonly string[] PreferredFamilies =
    [
        "DejaVu Sans", "Liberation Sans", "Noto Sans", "Open Sans", "Roboto", "Ubuntu", "Cantarell",
        "Arial", "Helvetica", "Nimbus Sans", "FreeSans",
    ];

    /// <summary>Room around each glyph in the atlas (base-size pixels), which outlines grow into.</summary>
    private const int GlyphPadding = 10;

    private readonly byte[]? _alpha;
    private readonly int _atlasWidth, _atlasHeight;
    // Outline atlases are grown off the main thread; until one is ready the renderer draws ring copies.
    // Distances are kept as bytes (DistanceSteps per pixel, clamped): a quarter of the floats' memory.
    private readonly Task<byte[]>? _distance;
    // A grown atlas waits in native memory for its upload, which frees it.
    private readonly Task<nint>?[] _outlinePixels = new Task<nint>?[GlyphPadding];
    private readonly Font[] _outlineFonts = new Font[GlyphPadding];
    private readonly object _gate = new();
    private bool _disposed;

    private SystemFont(Font font, string? familyName, float spacingPerEm, byte[]? alpha = null, int atlasWidth = 0, int atlasHeight = 0)
    {
        Font = font;
        FamilyName = familyName;
        SpacingPerEm = spacingPerEm;
        _alpha = alpha;
        _atlasWidth = atlasWidth;
        _atlasHeight = atlasHeight;
        if (alpha != null) _distance = Task.Run(() => QuantisedDistance(alpha, atlasWidth, atlasHeight));
    }

    public Font Font { get; }
    /// <summary>The system family in use, or null for raylib's built-in font.</summary>
    public string? FamilyName { get; }
    public bool IsBuiltIn => FamilyName == null;
    /// <summary>Extra space between glyphs as a fraction of the font size (the built-in bitmap font needs some).</summary>
    public float SpacingPerEm { get; }
    /// <summary>The widest outline an outline atlas holds, in base-size pixels (0 for the built-in font).</summary>
    public int MaxOutlineRadius => _alpha == null ? 0 : GlyphPadding - 2;

    /// <summary>Loads the first bold family of <paramref name="families"/> (default <see cref="PreferredFamilies"/>) found on the machine.</summary>
    public static SystemFont Load(int baseSize = 64, IReadOnlyList<string>? families = null)
    {
        foreach (var family in families ?? PreferredFamilies)
        {
            var bytes = ReadFontFile(family);
            if (bytes == null) continue;
            var loaded = FromFileBytes(bytes, baseSize, family);
            if (loaded != null) return loaded;
        }
        return new SystemFont(GetFontDefault(), null, 0.1f);
    }

    /// <summary>
    /// What LoadFontFromMemory does, with a wider glyph padding and a tightly packed atlas,
    /// keeping the atlas coverage so outline atlases can be grown from it.
    /// </summary>
    private static SystemFont? FromFileBytes(byte[] bytes, int baseSize, string family)
    {
        var codepoints = Codepoints();
        var count = codepoints.Length;
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = LoadFontData(data, bytes.Length, baseSize, cps, count, FontType.Default);
        if (glyphs == null) return null;
        var sizes = new (int W, int H)[count];
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            // A glyph with no ink (the no-break space) comes as an empty image of no format.
            var empty = image.Width <= 0 || image.Height <= 0;
            if (!empty && (image.Data == null || image.Format != PixelFormat.UncompressedGrayscale))
            {
                UnloadFontData(glyphs, count);
                return null;
            }
            sizes[i] = empty ? (0, 0) : (image.Width, image.Height);
        }
        var layout = GlyphAtlasLayout.Pack(sizes, GlyphPadding);
        int w = layout.Width, h = layout.Height;
        var alpha = new byte[w * h];
        var recs = (Rectangle*)MemAlloc((uint)(count * sizeof(Rectangle)));
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var (x, y) = layout.Positions[i];
            var src = (byte*)image.Data;
            var (gw, gh) = sizes[i];
            for (var row = 0; row < gh; row++)
                new ReadOnlySpan<byte>(src + row * image.Width, image.Width).CopyTo(alpha.AsSpan((y + row) * w + x));
            recs[i] = new Rectangle(x, y, gw, gh);
            // The atlas holds the glyph now; raylib draws from the atlas only.
            UnloadImage(image);
            glyphs[i].Image = default;
        }
        var font = new Font
        {
            BaseSize = baseSize, GlyphCount = count, GlyphPadding = GlyphPadding,
            Glyphs = glyphs, Recs = recs, Texture = UploadAlpha(alpha, w, h),
        };
        return new SystemFont(font, family, 0f, alpha, w, h);
    }

    /// <summary>
    /// The font with its glyphs grown by the outline: drawn under the text in the outline colour
    /// it makes a round outline in one pass. False when the outline is wider than the atlas
    /// allows, the font is the built-in one, or that width's atlas is still being made (it is
    /// started on the first request and takes a moment).
    /// </summary>
    public bool TryGetOutlineFont(float outlinePixels, float fontSize, out Font outline)
    {
        outline = default;
        if (_distance == null || fontSize <= 0 || outlinePixels <= 0) return false;
        var r = Math.Max(1, (int)MathF.Round(outlinePixels * Font.BaseSize / fontSize));
        if (r > MaxOutlineRadius) return false;
        if (_outlineFonts[r].Texture.Id != 0)
        {
            outline = _outlineFonts[r];
            return true;
        }
        var job = _outlinePixels[r] ??= StartGrowing(_distance, r);
        if (!job.IsCompletedSuccessfully || _disposed) return false;
        var grown = Font;
        grown.Texture = UploadCoverage((byte*)job.Result, _atlasWidth, _atlasHeight);
        NativeMemory.Free((void*)job.Result);
        _outlineFonts[r] = grown;
        // The pixels are on the GPU now (and freed); the texture id marks this width as done.
        _outlinePixels[r] = null;
        outline = _outlineFonts[r];
        return outline.Texture.Id != 0;
    }

    /// <summary>True while an outline atlas asked for is still being made (text drawn meanwhile is a stand-in).</summary>
    public bool OutlinesInProgress
    {
        get
        {
            for (var r = 0; r < _outlinePixels.Length; r++)
                if (_outlinePixels[r] is { IsFaulted: false, IsCanceled: false } && _outlineFonts[r].Texture.Id == 0) return true;
            return false;
        }
    }

    /// <summary>Blocks until the outline atlases asked for so far are ready (for runs that must look the same from frame one).</summary>
    public void WaitForOutlines()
    {
        foreach (var job in _outlinePixels)
            if (job != null) ((IAsyncResult)job).AsyncWaitHandle.WaitOne();
    }

    // Its own method so the closure is only made here, not on every outline lookup.
    private Task<nint> StartGrowing(Task<byte[]> distance, int radius) =>
        distance.ContinueWith(t =>
        {
            var pixels = GrowGlyphs(t.Result, radius);
            lock (_gate)
            {
                if (!_disposed) return (nint)pixels;
            }
            NativeMemory.Free(pixels);
            return 0;
        }, TaskScheduler.Default);

    /// <summary>The atlas coverage with every glyph grown by the radius, one byte a pixel, in native memory.</summary>
    private byte* GrowGlyphs(byte[] distance, int radius)
    {
        var alpha = _alpha!;
        var n = alpha.Length;
        var pixels = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, n));
        for (var i = 0; i < n; i++)
        {
            var ramp = Math.Clamp(radius + 0.5f - distance[i] * (1f / DistanceSteps), 0f, 1f) * 255f;
            pixels[i] = (byte)MathF.Max(alpha[i], ramp);
        }
        return pixels;
    }

    /// <summary>
    /// Uploads glyph coverage (one byte a pixel) as a bilinear texture that draws white with the
    /// coverage as alpha: a one-channel texture read as (1, 1, 1, coverage), half the memory of
    /// raylib's gray-alpha atlas. Where the driver cannot be asked for that, gray-alpha it is.
    /// </summary>
    private static Texture2D UploadCoverage(byte* coverage, int width, int height)
    {
        var tex = LoadTextureFromImage(new RImage
        {
            Data = coverage, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale,
        });
        if (tex.Id != 0 && !CoverageAsAlpha(tex.Id))
        {
            UnloadTexture(tex);
            var n = width * height;
            var grayAlpha = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, n) * 2);
            for (var i = 0; i < n; i++)
            {
                grayAlpha[i * 2] = 255;
                grayAlpha[i * 2 + 1] = coverage[i];
            }
            tex = LoadTextureFromImage(new RImage
            {
                Data = grayAlpha, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha,
            });
            NativeMemory.Free(grayAlpha);
        }
        SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    private static Texture2D UploadAlpha(byte[] alpha, int width, int height)
    {
        fixed (byte* p = alpha) return UploadCoverage(p, width, height);
    }

    private static bool? _swizzleWorks;

    /// <summary>Has the texture's one channel read as alpha under white (GL 3.3 texture swizzle); false where that cannot be set.</summary>
    private static bool CoverageAsAlpha(uint textureId)
    {
        if (_swizzleWorks == false) return false;
        try
        {
            const int texture2D = 0x0DE1, swizzleRgba = 0x8E46, one = 1, red = 0x1903;
            Gl.GetError(); // start from a clean error state
            Rlgl.EnableTexture(textureId);
            var swizzle = stackalloc int[4] { one, one, one, red };
            Gl.TexParameteriv(texture2D, swizzleRgba, swizzle);
            Rlgl.DisableTexture();
            _swizzleWorks = Gl.GetError() == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _swizzleWorks = false;
        }
        return _swizzleWorks.Value;
    }

    /// <summary>The two GL calls raylib does not wrap, from the system's GL library (the context raylib made is current).</summary>
    private static partial class Gl
    {
        [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
        public static partial void TexParameteriv(int target, int name, int* values);

        [LibraryImport("libGL.so.1", EntryPoint = "glGetError")]
        public static partial int GetError();
    }

    /// <summary>Steps per pixel of a stored distance: 255 steps reach past the widest outline.</summary>
    internal const int DistanceSteps = 24;

    /// <summary>
    /// <see cref="DistanceToInk"/> in stored steps. The float distances are worked out in native
    /// memory and freed at once: they are four times the atlas and needed only for a moment.
    /// </summary>
    internal static byte[] QuantisedDistance(byte[] alpha, int w, int h)
    {
        var n = w * h;
        var sq = (float*)NativeMemory.Alloc((nuint)Math.Max(1, n), sizeof(float));
        try
        {
            var distance = new Span<float>(sq, n);
            DistanceToInk(alpha, w, h, distance);
            var bytes = new byte[n];
            for (var i = 0; i < n; i++) bytes[i] = (byte)MathF.Min(255f, MathF.Round(distance[i] * DistanceSteps));
            return bytes;
        }
        finally
        {
            NativeMemory.Free(sq);
        }
    }

    /// <summary>Euclidean distance from each pixel to the nearest half-covered one (Felzenszwalb's two-pass transform), into <paramref name="sq"/>.</summary>
    internal static void DistanceToInk(byte[] alpha, int w, int h, Span<float> sq)
    {
        const float far = 1e10f;
        for (var i = 0; i < sq.Length; i++) sq[i] = alpha[i] >= 128 ? 0 : far;
        var line = new float[Math.Max(w, h)];
        var outp = new float[line.Length];
        var v = new int[line.Length];
        var z = new double[line.Length + 1];
        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++) line[y] = sq[y * w + x];
            Transform1D(line, h, outp, v, z);
            for (var y = 0; y < h; y++) sq[y * w + x] = outp[y];
        }
        for (var y = 0; y < h; y++)
        {
            sq.Slice(y * w, w).CopyTo(line);
            Transform1D(line, w, outp, v, z);
            for (var x = 0; x < w; x++) sq[y * w + x] = MathF.Sqrt(outp[x]);
        }
    }

    private static void Transform1D(float[] f, int n, float[] d, int[] v, double[] z)
    {
        var k = 0;
        v[0] = 0;
        z[0] = double.NegativeInfinity;
        z[1] = double.PositiveInfinity;
        for (var q = 1; q < n; q++)
        {
            double s;
            while (true)
            {
                var p = v[k];
                s = (f[q] + (double)q * q - (f[p] + (double)p * p)) / (2.0 * (q - p));
                if (s > z[k]) break;
                k--;
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = double.PositiveInfinity;
        }
        k = 0;
        for (var q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            var p = v[k];
            d[q] = (q - p) * (q - p) + f[p];
        }
    }

    /// <summary>The TTF/OTF bytes of the family's bold upright face, or null when the machine lacks it.</summary>
    public static byte[]? ReadFontFile(string family)
    {
        var bytes = ReadThroughFontManager(family);
        if (bytes != null) return bytes;
        var path = FindFontFile(family);
        return path == null ? null : File.ReadAllBytes(path);
    }

    /// <summary>Skia's own font manager: fontconfig where the native build has it.</summary>
    private static byte[]? ReadThroughFontManager(string family)
    {
        using var typeface = SKFontManager.Default.MatchFamily(family, SKFontStyle.Bold);
        if (typeface == null || !string.Equals(typeface.FamilyName, family, StringComparison.OrdinalIgnoreCase)) return null;
        using var stream = typeface.OpenStream(out var collectionIndex);
        // raylib reads the first face of a file only.
        if (stream == null || collectionIndex != 0 || !stream.HasLength || stream.Length <= 0) return null;
        var bytes = new byte[stream.Length];
        return stream.Read(bytes, bytes.Length) == bytes.Length ? bytes : null;
    }

    /// <summary>
    /// The dependency-free Skia build has an empty font manager, so look in the usual font folders:
    /// files whose name starts with the family's letters, identified by Skia, bold upright preferred.
    /// </summary>
    public static string? FindFontFile(string family)
    {
        var key = Letters(family);
        if (key.Length == 0) return null;
        var candidates = new List<string>();
        foreach (var dir in FontDirectories())
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
                {
                    var ext = Path.GetExtension(file);
                    if (!ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".otf", StringComparison.OrdinalIgnoreCase)) continue;
                    if (Letters(Path.GetFileNameWithoutExtension(file)).StartsWith(key, StringComparison.Ordinal)) candidates.Add(file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        // Names that say "bold" first, so the usual case stops at the first file parsed.
        candidates.Sort((a, b) => BoldFirst(a).CompareTo(BoldFirst(b)) is var c && c != 0 ? c : string.CompareOrdinal(a, b));
        string? best = null;
        var bestScore = int.MaxValue;
        foreach (var file in candidates)
        {
            using var face = SKTypeface.FromFile(file);
            if (face == null || !string.Equals(face.FamilyName, family, StringComparison.OrdinalIgnoreCase)) continue;
            var score = Math.Abs(face.FontWeight - 700) + (face.FontSlant == SKFontStyleSlant.Upright ? 0 : 1000) + Math.Abs(face.FontWidth - 5) * 100;
            if (score < bestScore)
            {
                bestScore = score;
                best = file;
                if (score == 0) break;
            }
        }
        return best;
    }

    private static int BoldFirst(string path) => Path.GetFileName(path).Contains("bold", StringComparison.OrdinalIgnoreCase) ? 0 : 1;

    private static string Letters(string s)
    {
        var chars = new char[s.Length];
        var n = 0;
        foreach (var c in s) if (char.IsLetterOrDigit(c)) chars[n++] = char.ToLowerInvariant(c);
        return new string(chars, 0, n);
    }

    private static IEnumerable<string> FontDirectories()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) yield return Path.Combine(xdg, "fonts");
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
        }
        yield return "/usr/local/share/fonts";
        yield return "/usr/share/fonts";
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts";
        var windir = Environment.GetEnvironmentVariable("WINDIR");
        if (!string.IsNullOrEmpty(windir)) yield return Path.Combine(windir, "Fonts");
    }

    /// <summary>Printable ASCII, Latin-1 and the few symbols our texts use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>(240);
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        foreach (var c in "–—‘’“”•…€™←↑→↓×✓★☆♥♪∞") list.Add(c);
        return list.ToArray();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        // Atlases grown but never uploaded; one still growing frees its own pixels when it sees the flag.
        for (var r = 0; r < _outlinePixels.Length; r++)
        {
            if (_outlinePixels[r] is { IsCompletedSuccessfully: true } done && done.Result != 0) NativeMemory.Free((void*)done.Result);
            _outlinePixels[r] = null;
        }
        if (IsBuiltIn || !IsWindowReady()) return;
        foreach (var f in _outlineFonts) if (f.Texture.Id != 0) UnloadTexture(f.Texture);
        UnloadFont(Font);
    }
}

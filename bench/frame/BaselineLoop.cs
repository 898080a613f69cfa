using System.Diagnostics;
using System.Numerics;
using Mosswick.Engine.Raylib;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace Mosswick.Bench;

/// <summary>What the yardstick frame should match: quads drawn, texts (with and without an outline pass) and screen pixels filled.</summary>
public readonly record struct BaselineScene(int Quads, int Texts, int OutlinedTexts, double PixelsPerFrame);

/// <summary>
/// The frame benchmark's yardstick: bare raylib drawing a board-like frame (a full-window
/// background, a grid of textured cells, small moving particles and a few texts) with no frame
/// cap, and nothing of the engine. Given a <see cref="BaselineScene"/>, it draws as many quads and
/// texts and sizes its cells so that it fills as many pixels as the game's frame
/// (<see cref="BaselineLayout"/>, drawn by <see cref="BaselineFrame"/>).
/// </summary>
public static class BaselineLoop
{
    public const int Width = 540, Height = 960;
    /// <summary>Frames drawn first and not timed (texture uploads, driver warm-up).</summary>
    public const int WarmupFrames = 10;

    /// <summary>Pixels of a centred <paramref name="w"/> × <paramref name="h"/> quad that fall inside a <paramref name="screenW"/> × <paramref name="screenH"/> window.</summary>
    public static double OnScreen(float cx, float cy, float w, float h, float screenW = Width, float screenH = Height)
    {
        var x = Math.Min(cx + w / 2, screenW) - Math.Max(cx - w / 2, 0);
        var y = Math.Min(cy + h / 2, screenH) - Math.Max(cy - h / 2, 0);
        return x > 0 && y > 0 ? (double)x * y : 0;
    }
}

/// <summary>What one yardstick frame draws: cells (and their side), particles, plain and outlined texts.</summary>
public readonly record struct BaselineLayout(int Sprites, int Particles, int Texts, int OutlinedTexts, float CellSide)
{
    public const float TextSize = 28;
    /// <summary>Outline width at <see cref="TextSize"/>: the width of atlas the game's outlined texts use, so none is made for the yardstick.</summary>
    public const float OutlinePixels = 2.2f;
    internal static string Label(int i) => $"Moves {i * 7 + 3}  Score {i * 1234}";
    // Glyph quads cover about the text's box; an outlined text is drawn twice (outline, then fill).
    internal static double TextPixels(int passes) => passes * TextSize * 0.62 * LabelLength * TextSize * 1.2;
    private static readonly int LabelLength = Label(1).Length;

    /// <summary>The sky fills the window; the texts fill what they fill; the cells share the rest.</summary>
    public static BaselineLayout For(BaselineScene scene, int width, int height)
    {
        var sky = (double)width * height;
        var textArea = scene.Texts * TextPixels(1) + scene.OutlinedTexts * TextPixels(2);
        var cells = Math.Max(1, scene.Quads - 1);
        var side = Math.Sqrt(Math.Max(1, scene.PixelsPerFrame - sky - textArea) / cells);
        return new BaselineLayout(cells, 0, scene.Texts, scene.OutlinedTexts, (float)side);
    }

    public int Columns => Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(Sprites)));
    public float Step(int width) => width / (float)(Columns + 1);
    // Cells as large as asked: they then overlap, as the game's layers do.
    public float Side(int width) => CellSide > 0 ? CellSide : Step(width) * 0.92f;

    public double PixelsPerFrame(int width, int height)
    {
        var filled = (double)width * height + Particles * 100.0 + Texts * TextPixels(1) + OutlinedTexts * TextPixels(2);
        var step = Step(width);
        var side = Side(width);
        for (var i = 0; i < Sprites; i++)
            filled += BaselineLoop.OnScreen(step * (1 + i % Columns), 200 + step * (i / Columns), side, side, width, height);
        return filled;
    }
}

/// <summary>
/// The yardstick's textures and texts, drawn one frame at a time into whatever window is open,
/// so the benchmark can alternate its frames with the game's on the same machine load.
/// Drawing a frame allocates nothing.
/// </summary>
public sealed unsafe class BaselineFrame : IDisposable
{
    private readonly SystemFont _font;
    private readonly bool _ownsFont;
    private readonly Texture2D _cell, _dot, _sky;
    private readonly byte[][] _labels;

    /// <summary>Takes the given font (kept by the caller), else loads the system font; <paramref name="labels"/> texts are made up front.</summary>
    public BaselineFrame(SystemFont? font, int labels)
    {
        _ownsFont = font == null;
        _font = font ?? SystemFont.Load();
        _cell = MakeTexture(96, 96, CellPixel);
        _dot = MakeTexture(8, 8, DotPixel);
        _sky = MakeTexture(4, 64, SkyPixel);
        _labels = new byte[Math.Max(0, labels)][];
        for (var i = 0; i < _labels.Length; i++) _labels[i] = System.Text.Encoding.UTF8.GetBytes(BaselineLayout.Label(i) + "\0");
    }

    /// <summary>Makes the outline atlas and draws the untimed warm-up frames.</summary>
    public void WarmUp(BaselineLayout layout)
    {
        _font.TryGetOutlineFont(BaselineLayout.OutlinePixels, BaselineLayout.TextSize, out _);
        _font.WaitForOutlines();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // The first count builds the layout's statics; timed blocks then allocate nothing.
        layout.PixelsPerFrame(w, h);
        for (var f = 0; f < BaselineLoop.WarmupFrames; f++) Draw(layout, -1 - f, w, h);
    }

    /// <summary>Draws and presents one frame <paramref name="f"/> (its particles move with it); returns its wall time in ms.</summary>
    public double Draw(BaselineLayout layout, int f, int width, int height)
    {
        var start = Stopwatch.GetTimestamp();
        var cols = layout.Columns;
        var step = layout.Step(width);
        var side = layout.Side(width);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(40, 40, 60, 255));
        Raylib.DrawTexturePro(_sky, new Rectangle(0, 0, _sky.Width, _sky.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, RColor.White);
        for (var i = 0; i < layout.Sprites; i++)
        {
            var x = step * (1 + i % cols);
            var y = 200 + step * (i / cols);
            var wobble = MathF.Sin((f + i) * 0.1f) * 4f;
            Raylib.DrawTexturePro(_cell, new Rectangle(0, 0, _cell.Width, _cell.Height),
                new Rectangle(x, y, side, side), new Vector2(side * 0.5f, side * 0.5f), wobble,
                Tints[i % Tints.Length]);
        }
        for (var i = 0; i < layout.Particles; i++)
        {
            var t = (((f % 60 + 60) + i * 3) % 60) / 60f;
            var a = i * 2.39996f;
            var x = width * 0.5f + MathF.Cos(a) * 200f * t;
            var y = height * 0.5f + MathF.Sin(a) * 200f * t + 300f * t * t;
            Raylib.DrawTexturePro(_dot, new Rectangle(0, 0, _dot.Width, _dot.Height), new Rectangle(x, y, 10, 10), new Vector2(5, 5), 0,
                new RColor((byte)255, (byte)200, (byte)80, (byte)(255 * (1 - t))));
        }
        var spacing = _font.SpacingPerEm * BaselineLayout.TextSize;
        var shown = Math.Min(_labels.Length, layout.Texts + layout.OutlinedTexts);
        for (var i = 0; i < shown; i++)
            fixed (byte* p = _labels[i])
            {
                var at = new Vector2(20, 20 + (i % 26) * 34);
                if (i >= layout.Texts && _font.TryGetOutlineFont(BaselineLayout.OutlinePixels, BaselineLayout.TextSize, out var outline))
                    Raylib.DrawTextEx(outline, (sbyte*)p, at, BaselineLayout.TextSize, spacing, RColor.Black);
                Raylib.DrawTextEx(_font.Font, (sbyte*)p, at, BaselineLayout.TextSize, spacing, RColor.White);
            }
        Raylib.EndDrawing();
        return (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady())
        {
            Raylib.UnloadTexture(_cell);
            Raylib.UnloadTexture(_dot);
            Raylib.UnloadTexture(_sky);
        }
        if (_ownsFont) _font.Dispose();
    }

    private static readonly RColor[] Tints =
    [
        new(230, 70, 80, 255), new(250, 205, 60, 255), new(90, 190, 90, 255), new(70, 140, 235, 255), new(160, 90, 210, 255),
    ];

    private static Texture2D MakeTexture(int w, int h, Func<float, float, uint> pixel)
    {
        var bytes = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = pixel((x + 0.5f) / w, (y + 0.5f) / h);
                var i = (y * w + x) * 4;
                bytes[i] = (byte)(c >> 24); bytes[i + 1] = (byte)(c >> 16); bytes[i + 2] = (byte)(c >> 8); bytes[i + 3] = (byte)c;
            }
        Texture2D tex;
        fixed (byte* p = bytes)
            tex = Raylib.LoadTextureFromImage(new RImage { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    // A light rounded square, tinted per cell.
    private static uint CellPixel(float u, float v)
    {
        var dx = MathF.Max(MathF.Abs(u - 0.5f) - 0.3f, 0);
        var dy = MathF.Max(MathF.Abs(v - 0.5f) - 0.3f, 0);
        var inside = MathF.Sqrt(dx * dx + dy * dy) < 0.18f;
        if (!inside) return 0;
        var shade = (byte)(255 - v * 70);
        return (uint)(shade << 24 | shade << 16 | shade << 8 | 255);
    }

    private static uint DotPixel(float u, float v)
    {
        var d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2;
        var a = (byte)(255 * Math.Clamp(1 - d, 0, 1));
        return 0xFFFFFF00u | a;
    }

    private static uint SkyPixel(float u, float v) =>
        (uint)((byte)(120 + 100 * v) << 24 | (byte)(180 + 40 * v) << 16 | (byte)(240 - 30 * v) << 8 | 255);
}

/// <summary>Summary figures for per-frame times.</summary>
public static class FrameStats
{
    public static double Mean(ReadOnlySpan<double> ms)
    {
        if (ms.IsEmpty) return 0;
        double sum = 0;
        foreach (var t in ms) sum += t;
        return sum / ms.Length;
    }

    /// <summary>Nearest-rank percentile (p in 0..1, e.g. 0.99).</summary>
    public static double Percentile(ReadOnlySpan<double> ms, double p)
    {
        if (ms.IsEmpty) return 0;
        var sorted = ms.ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(Math.Clamp(p, 0, 1) * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

using System.Diagnostics;
using System.Numerics;
using Mosswick.Engine.Raylib;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace Mosswick.Bench;

/// <summary>What the yardstick frame should match: quads drawn, texts (with and without an outline pass) and screen pixels filled.</summary>
public readonly record struct BaselineScene(int Quads, int Texts, int OutlinedTexts, double PixelsPerFrame);

/// <summary>The yardstick's frame times and the screen pixels one of its frames fills.</summary>
public sealed record BaselineResult(double[] FrameMs, double PixelsPerFrame);

/// <summary>
/// The frame benchmark's yardstick: bare raylib drawing a board-like frame (a full-window
/// background, a grid of textured cells, small moving particles and a few texts) at 540 × 960
/// with no frame cap, and nothing of the engine. Given a <see cref="BaselineScene"/>, it draws as
/// many quads and texts and sizes its cells so that it fills as many pixels as the game's frame.
/// </summary>
public static unsafe class BaselineLoop
{
    public const int Width = 540, Height = 960;
    /// <summary>Frames drawn first and not timed (texture uploads, driver warm-up).</summary>
    public const int WarmupFrames = 10;

    /// <summary>
    /// Draws <paramref name="frames"/> timed frames and returns each one's wall time in ms
    /// (draw and present). Uses the open window (resized to 540 × 960) or opens one for the run.
    /// </summary>
    public static double[] Run(int frames, int sprites = 121, int particles = 100, int texts = 10) =>
        Run(frames, sprites, particles, texts, 0, cellSide: 0).FrameMs;

    /// <summary>Draws a frame like <paramref name="scene"/>: its quad and text counts, its filled area.</summary>
    public static BaselineResult Run(int frames, BaselineScene scene)
    {
        // The sky fills the window; the texts fill what they fill; the cells share the rest.
        var sky = (double)Width * Height;
        var textArea = scene.Texts * TextPixels(1) + scene.OutlinedTexts * TextPixels(2);
        var cells = Math.Max(1, scene.Quads - 1);
        var side = Math.Sqrt(Math.Max(1, scene.PixelsPerFrame - sky - textArea) / cells);
        return Run(frames, cells, 0, scene.Texts, scene.OutlinedTexts, (float)side);
    }

    private const float TextSize = 28;
    private static string Label(int i) => $"Moves {i * 7 + 3}  Score {i * 1234}";
    // Glyph quads cover about the text's box; an outlined text is drawn twice (outline, then fill).
    private static double TextPixels(int passes) => passes * TextSize * 0.62 * Label(1).Length * TextSize * 1.2;

    private static BaselineResult Run(int frames, int sprites, int particles, int texts, int outlinedTexts, float cellSide)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        DesktopWindow? own = null;
        var shared = DesktopWindow.Current;
        int oldW = 0, oldH = 0;
        if (IsWindowReady())
        {
            oldW = GetScreenWidth();
            oldH = GetScreenHeight();
            SetWindowSize(Width, Height);
        }
        else own = new DesktopWindow(new DesktopWindowOptions { Width = Width, Height = Height, FrameCap = false });
        var capped = shared?.FrameCap ?? false;
        SetTargetFPS(0);

        // The window's own font when there is one, so the texts cost what the game's do.
        var window = own ?? shared;
        var font = window?.Renderer.Font ?? SystemFont.Load();
        var cell = MakeTexture(96, 96, CellPixel);
        var dot = MakeTexture(8, 8, DotPixel);
        var sky = MakeTexture(4, 64, SkyPixel);
        var labels = new byte[texts + outlinedTexts][];
        for (var i = 0; i < labels.Length; i++) labels[i] = System.Text.Encoding.UTF8.GetBytes(Label(i) + "\0");
        var times = new double[frames];
        double filled = 0;
        try
        {
            var cols = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(sprites)));
            var step = Width / (float)(cols + 1);
            // Cells as large as asked: they then overlap, as the game's layers do.
            var side = cellSide > 0 ? cellSide : step * 0.92f;
            filled = (double)Width * Height + particles * 100.0 + texts * TextPixels(1) + outlinedTexts * TextPixels(2);
            for (var i = 0; i < sprites; i++) filled += OnScreen(step * (1 + i % cols), 200 + step * (i / cols), side, side);
            if (outlinedTexts > 0)
            {
                font.TryGetOutlineFont(3, TextSize, out _);
                font.WaitForOutlines();
            }
            var spacing = font.SpacingPerEm * 28f;
            for (var f = -WarmupFrames; f < frames; f++)
            {
                var start = Stopwatch.GetTimestamp();
                BeginDrawing();
                ClearBackground(new RColor(40, 40, 60, 255));
                DrawTexturePro(sky, new Rectangle(0, 0, sky.Width, sky.Height), new Rectangle(0, 0, Width, Height), Vector2.Zero, 0, RColor.White);
                for (var i = 0; i < sprites; i++)
                {
                    var x = step * (1 + i % cols);
                    var y = 200 + step * (i / cols);
                    var wobble = MathF.Sin((f + i) * 0.1f) * 4f;
                    DrawTexturePro(cell, new Rectangle(0, 0, cell.Width, cell.Height),
                        new Rectangle(x, y, side, side), new Vector2(side * 0.5f, side * 0.5f), wobble,
                        Tints[i % Tints.Length]);
                }
                for (var i = 0; i < particles; i++)
                {
                    var t = ((f + i * 3) % 60) / 60f;
                    var a = i * 2.39996f;
                    var x = Width * 0.5f + MathF.Cos(a) * 200f * t;
                    var y = Height * 0.5f + MathF.Sin(a) * 200f * t + 300f * t * t;
                    DrawTexturePro(dot, new Rectangle(0, 0, dot.Width, dot.Height), new Rectangle(x, y, 10, 10), new Vector2(5, 5), 0,
                        new RColor((byte)255, (byte)200, (byte)80, (byte)(255 * (1 - t))));
                }
                for (var i = 0; i < labels.Length; i++)
                    fixed (byte* p = labels[i])
                    {
                        var at = new Vector2(20, 20 + (i % 26) * 34);
                        if (i >= texts && font.TryGetOutlineFont(3, TextSize, out var outline))
                            DrawTextEx(outline, (sbyte*)p, at, TextSize, spacing, RColor.Black);
                        DrawTextEx(font.Font, (sbyte*)p, at, TextSize, spacing, RColor.White);
                    }
                EndDrawing();
                if (f >= 0) times[f] = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
            }
        }
        finally
        {
            UnloadTexture(cell);
            UnloadTexture(dot);
            UnloadTexture(sky);
            if (own != null) own.Dispose();
            else
            {
                if (window == null) font.Dispose();
                SetWindowSize(oldW, oldH);
                if (shared != null) shared.FrameCap = capped;
            }
        }
        return new BaselineResult(times, filled);
    }

    /// <summary>Pixels of a centred <paramref name="w"/> × <paramref name="h"/> quad that fall inside a <paramref name="screenW"/> × <paramref name="screenH"/> window.</summary>
    public static double OnScreen(float cx, float cy, float w, float h, float screenW = Width, float screenH = Height)
    {
        var x = Math.Min(cx + w / 2, screenW) - Math.Max(cx - w / 2, 0);
        var y = Math.Min(cy + h / 2, screenH) - Math.Max(cy - h / 2, 0);
        return x > 0 && y > 0 ? (double)x * y : 0;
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
            tex = LoadTextureFromImage(new RImage { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        SetTextureFilter(tex, TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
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

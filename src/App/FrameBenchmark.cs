using System.Diagnostics;
using Mosswick.Bench;
using Mosswick.Engine;
using Mosswick.Engine.Raylib;
using Mosswick.Game;
using Mosswick.Game.Model;

namespace Mosswick.App;

/// <summary>
/// `mosswick --benchmark`: times 600 uncapped frames (or `--frames-measured N`) of the start scene
/// (or of a match that a scripted player plays to its end, through the end popups back to the map)
/// after a warm-up, and as many frames of a bare raylib loop drawing
/// as many quads and texts over as many screen pixels, and prints one figure a line. The two
/// alternate in blocks in the same window, so a change in machine load reaches both alike.
/// </summary>
internal sealed class FrameBenchmark
{
    public const int WarmupFrames = 120;
    public const int DefaultMeasuredFrames = 600;
    public readonly int MeasuredFrames;
    public int TotalFrames => WarmupFrames + MeasuredFrames + 1;
    /// <summary>Game seconds a frame when the run was given its own length (0: the real frame time).</summary>
    public readonly float FixedStep;
    /// <summary>Game frames timed before each block of as many yardstick frames.</summary>
    public const int BlockFrames = 30;

    private readonly EngineLoop _loop;
    private readonly IBenchmarkPlayer? _player;
    private readonly double[] _frameMs;
    // Measured frames at which the match ended (its end popup was up) and the map came back; -1 when not seen.
    private int _matchEndFrame = -1, _mapFrame = -1;
    private long _last;
    private int _measured;
    private long _allocStart, _allocEnd;
    private int _gcStart, _gcEnd, _fullGcStart, _fullGcEnd;
    private double _firstFrameMs = -1;
    private long _quads, _texts, _outlinedTexts;
    private double _pixels;
    private ITextMeasurer? _measurer;
    private readonly SystemFont? _font;
    private BaselineFrame? _baseline;
    private double _peakBeforeYardstickMb;
    private readonly double[] _baselineMs;
    private int _baselineMeasured;
    private double _baselinePixels;
    // Wall time spent on yardstick frames, kept out of the game's next frame step.
    private float _awaySeconds;

    public FrameBenchmark(EngineLoop loop, int? level, ITextMeasurer? measurer = null, SystemFont? font = null, int measuredFrames = DefaultMeasuredFrames)
    {
        _loop = loop;
        MeasuredFrames = measuredFrames;
        if (measuredFrames != DefaultMeasuredFrames) FixedStep = 1f / 60f;
        _frameMs = new double[measuredFrames];
        _baselineMs = new double[measuredFrames];
        _measurer = measurer;
        _font = font;
        if (level != null) _player = BenchmarkPlayers.ForMatch(loop, leaveAtEnd: true);
    }

    public void BeforeFrame(int frame)
    {
        var now = Stopwatch.GetTimestamp();
        if (frame == 2) _firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        _player?.BeforeFrame(frame);
        // The yardstick's textures and outline atlas are made before anything is counted.
        if (frame == WarmupFrames)
        {
            // The yardstick's textures live in this process too: the game's own start-up peak is read first.
            _peakBeforeYardstickMb = PeakRssMb();
            int w = _loop.Platform.ScreenWidth, h = _loop.Platform.ScreenHeight;
            var warm = BaselineLayout.For(new BaselineScene(64, 32, 32, 1.5 * w * h), w, h);
            _baseline = new BaselineFrame(_font, 64);
            _baseline.WarmUp(warm);
        }
        if (frame == WarmupFrames + 1)
        {
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
            // Every collection counts in generation 0, whichever generation it reached.
            _gcStart = GC.CollectionCount(0);
            _fullGcStart = GC.CollectionCount(2);
        }
        else if (frame > WarmupFrames + 1 && _measured < MeasuredFrames)
        {
            _frameMs[_measured++] = (now - _last) * 1000.0 / Stopwatch.Frequency;
            CountDrawn();
            if (_player != null && _measured % 10 == 0) WatchMatchEnd();
            if (_measured % BlockFrames == 0 || _measured == MeasuredFrames) RunBaselineBlock();
        }
        if (_measured == MeasuredFrames && _allocEnd == 0)
        {
            _allocEnd = GC.GetAllocatedBytesForCurrentThread();
            _gcEnd = GC.CollectionCount(0);
            _fullGcEnd = GC.CollectionCount(2);
        }
        _last = Stopwatch.GetTimestamp();
    }

    private void WatchMatchEnd()
    {
        var scene = Mosswick.Core.BaseScene.Current;
        if (_matchEndFrame < 0 && scene is Mosswick.Game.Scenes.GameScene { State: Mosswick.Game.Model.MatchState.Won or Mosswick.Game.Model.MatchState.OutOfLimit } && scene.currentPopups.Count > 0)
            _matchEndFrame = _measured;
        if (_mapFrame < 0 && _matchEndFrame >= 0 && scene is Mosswick.Game.Scenes.LevelScene) _mapFrame = _measured;
    }

    /// <summary>
    /// Draws as many yardstick frames as game frames were timed since the last block, shaped like
    /// the game's frames so far (their mean quads, texts and pixels).
    /// </summary>
    private void RunBaselineBlock()
    {
        if (_baseline == null) return;
        var layout = BaselineLayout.For(SceneSoFar(), _loop.Platform.ScreenWidth, _loop.Platform.ScreenHeight);
        int w = _loop.Platform.ScreenWidth, h = _loop.Platform.ScreenHeight;
        var start = Stopwatch.GetTimestamp();
        while (_baselineMeasured < _measured)
        {
            _baselinePixels += layout.PixelsPerFrame(w, h);
            _baselineMs[_baselineMeasured] = _baseline.Draw(layout, _baselineMeasured, w, h);
            _baselineMeasured++;
        }
        var away = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
        _awaySeconds += (float)away;
        (_loop.Clock as BenchmarkClock)?.Hide(away);
    }

    /// <summary>The game's step for this frame, less the time the yardstick took since the last one.</summary>
    public float GameDelta(float deltaTime)
    {
        // A long run steps the game 1/60 s a frame, so its frames hold a whole match at a player's pace.
        if (FixedStep > 0) { _awaySeconds = 0; return FixedStep; }
        var dt = MathF.Max(deltaTime - _awaySeconds, 0f);
        _awaySeconds = 0;
        return dt;
    }

    private BaselineScene SceneSoFar()
    {
        var frames = Math.Max(1, _measured);
        return new BaselineScene((int)Math.Max(2, _quads / frames), (int)(_texts / frames), (int)(_outlinedTexts / frames), _pixels / frames);
    }

    /// <summary>Adds up what the last frame drew: quads (a nine-slice is nine), texts, and the window pixels they cover.</summary>
    private void CountDrawn()
    {
        float w = _loop.Platform.ScreenWidth, h = _loop.Platform.ScreenHeight;
        // The clear is not counted: the driver fills it in one pass, not per quad (nor is the yardstick's).
        // Layers hidden under an opaque full-screen panel were not drawn.
        var list = _loop.DrawList.Commands;
        foreach (ref readonly var c in list[Math.Min(list.Length, (_measurer as RaylibRenderer)?.LastHiddenCount ?? 0)..])
        {
            var tint = c.Kind == DrawKind.Text ? Math.Max(c.Tint.A, c.Outline > 0 ? c.OutlineColor.A : 0) : c.Tint.A;
            if (tint <= 0) continue;
            if (c.Kind == DrawKind.Text)
            {
                if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0) continue;
                var outlined = c.Outline > 0 && c.OutlineColor.A > 0;
                if (outlined) _outlinedTexts++; else _texts++;
                var size = _measurer?.Measure(c.Text, c.FontSize) ?? new System.Numerics.Vector2(c.Text.Length * c.FontSize * 0.55f, c.FontSize * 1.2f);
                var passes = outlined ? 2 : 1;
                _pixels += passes * BaselineLoop.OnScreen(c.Position.X + size.X / 2, c.Position.Y + size.Y / 2, size.X, size.Y, w, h);
            }
            else if (c.Kind is DrawKind.Sprite or DrawKind.NineSlice)
            {
                _quads += c.Kind == DrawKind.NineSlice && c.Sprite is { Border.IsZero: false } ? 9 : 1;
                _pixels += BaselineLoop.OnScreen(c.Position.X, c.Position.Y, MathF.Abs(c.Size.X), MathF.Abs(c.Size.Y), w, h);
            }
        }
    }

    public void Report(DesktopWindow window, TextWriter output)
    {
        var frames = Math.Max(1, _measured);
        var ours = _frameMs.AsSpan(0, frames).ToArray();
        var peakRss = PeakRssMb();
        var pixels = _pixels / frames;
        var scene = SceneSoFar();
        // A run cut short before its first block still gets a yardstick.
        if (_baselineMeasured == 0) RunBaselineBlock();
        _baseline?.Dispose();
        _baseline = null;
        var baseline = _baselineMs.AsSpan(0, Math.Max(1, _baselineMeasured)).ToArray();
        var baselinePixels = _baselinePixels / Math.Max(1, _baselineMeasured);
        var baseMean = baseline.Average();
        var baseP99 = Percentile(baseline, 0.99);
        var p99 = Percentile(ours, 0.99);
        var mean = ours.Average();
        output.WriteLine($"frames: {frames}");
        output.WriteLine($"mean_ms: {mean:F3}");
        output.WriteLine($"p99_ms: {p99:F3}");
        output.WriteLine($"alloc_bytes_per_frame: {(_allocEnd - _allocStart) / (double)frames:F1}");
        output.WriteLine($"gc_collections: {_gcEnd - _gcStart}");
        output.WriteLine($"gc_full_collections: {_fullGcEnd - _fullGcStart}");
        if (_player != null)
        {
            output.WriteLine($"match_end_frame: {_matchEndFrame}");
            output.WriteLine($"map_return_frame: {_mapFrame}");
        }
        output.WriteLine($"first_frame_ms: {_firstFrameMs:F0}");
        output.WriteLine($"peak_rss_mb: {peakRss:F1}");
        output.WriteLine($"peak_rss_before_yardstick_mb: {_peakBeforeYardstickMb:F1}");
        output.WriteLine($"baseline_mean_ms: {baseMean:F3}");
        output.WriteLine($"baseline_p99_ms: {baseP99:F3}");
        output.WriteLine($"ratio_p99: {(baseP99 > 0 ? p99 / baseP99 : 0):F2}");
        output.WriteLine($"ratio_mean: {(baseMean > 0 ? mean / baseMean : 0):F2}");
        output.WriteLine($"pixels_per_frame: {pixels:F0}");
        output.WriteLine($"baseline_pixels_per_frame: {baselinePixels:F0}");
        var gc = GC.GetGCMemoryInfo();
        output.WriteLine($"managed_heap_mb: {gc.HeapSizeBytes / (1024.0 * 1024.0):F1}");
        output.WriteLine($"managed_committed_mb: {gc.TotalCommittedBytes / (1024.0 * 1024.0):F1}");
        output.WriteLine($"drawn_quads: {scene.Quads}");
        output.WriteLine($"drawn_texts: {scene.Texts + scene.OutlinedTexts}");
    }

    private static double Percentile(double[] values, double q)
    {
        if (values.Length == 0) return 0;
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var idx = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(idx, 0, sorted.Length - 1)];
    }

    private static double PeakRssMb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        }
        catch (IOException) { }
        return Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
    }
}

using System.Diagnostics;
using Mosswick.App;
using Mosswick.Engine;
using Mosswick.Engine.Raylib;
using Mosswick.Game;

AppOptions options;
try
{
    options = AppOptions.Parse(args);
}
catch (AppOptions.HelpRequested)
{
    Console.WriteLine(AppOptions.Usage);
    return 0;
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"mosswick: {e.Message}");
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}

DebugLog.Sink = line => Console.Error.WriteLine(line);
var bootOptions = new GameBootOptions { Level = options.Level };
// Sounds and music are synthesised while the window and the font come up.
_ = Mosswick.Game.Content.GameContent.WarmUpAudio(bootOptions);
_ = Mosswick.Game.Content.GameContent.WarmUpArt(bootOptions);
var clock = new SystemClock();
var dataFolder = DataFolder.Resolve(options.DataDir);
var store = new JsonFileSettingsStore(Path.Combine(dataFolder, "settings.json"), clock);

using var window = new DesktopWindow(new DesktopWindowOptions
{
    // The benchmark times every frame painted as fast as it goes.
    FrameCap = !options.Benchmark, PaintOnlyChanges = !options.Benchmark, TargetFps = options.Fps,
    Width = options.Size.Width, Height = options.Size.Height,
});
using var audio = new RaylibAudioOutput();
var loop = new EngineLoop(store, clock, options.Seed is { } seed ? new SeededRandom(seed) : new SeededRandom(), audio, window.Renderer);
loop.Platform.SetScreen(window.Width, window.Height);
loop.ComponentFailed = e => DebugLog.Log("error: " + e);

var firstScene = GameBoot.Install(loop, bootOptions);
loop.Scenes.LoadNow(firstScene);

var game = new WindowGame(loop, window, options);
var maxFrames = options.Benchmark ? FrameBenchmark.WarmupFrames + FrameBenchmark.MeasuredFrames + 1 : options.Autoplay ? 0 : options.Frames;
window.Run(game, loop.Input, maxFrames);
loop.SetApplicationPause(true);
store.Flush();

if (options.Screenshot != null)
{
    if (window.LastScreenshotSaved != true)
    {
        Console.Error.WriteLine($"mosswick: could not write the screenshot to {options.Screenshot}");
        return 1;
    }
    Console.Error.WriteLine($"mosswick: screenshot written to {options.Screenshot}");
}

if (options.Benchmark) game.Benchmark!.Report(window, Console.Out);
return 0;

/// <summary>Drives the engine loop from the desktop window, one tick a frame.</summary>
internal sealed class WindowGame : IDesktopGame
{
    private readonly EngineLoop _loop;
    private readonly DesktopWindow _window;
    private readonly AppOptions _options;
    private int _frames;

    public WindowGame(EngineLoop loop, DesktopWindow window, AppOptions options)
    {
        _loop = loop; _window = window; _options = options;
        if (options.Benchmark) Benchmark = new FrameBenchmark(loop, options.Level, window.Renderer);
        if (options.Autoplay) _autoplay = BenchmarkPlayers.ForMatch(loop, replayWhenStuck: false);
    }

    private readonly IBenchmarkPlayer? _autoplay;
    private bool _reportedEnd;
    private int _endFrame;

    public FrameBenchmark? Benchmark { get; }

    public bool Tick(float deltaTime)
    {
        _frames++;
        Benchmark?.BeforeFrame(_frames);
        _autoplay?.BeforeFrame(_frames);
        _loop.Tick(deltaTime);
        if (_autoplay != null && !_reportedEnd) ReportEnd();
        if (_options.Screenshot != null)
        {
            // With autoplay the picture is of the end popup, once it has settled; else of frame N.
            var shotFrame = _autoplay != null ? (_endFrame > 0 ? _endFrame + 90 : -1) : _options.Frames;
            if (_frames == shotFrame)
            {
                _window.RequestScreenshot(_options.Screenshot);
                return false;
            }
        }
        return !_loop.Platform.QuitRequested;
    }

    // Said once the frame that opened the end popup has been saved, so a watcher may stop the game at once.
    private void ReportEnd()
    {
        var scene = _loop.FindObjectOfType<Mosswick.Game.Scenes.GameScene>();
        string? line = null;
        if (_loop.FindObjectOfType<Mosswick.Game.Popups.WinPopup>() != null) line = $"won level {scene?.level.id}";
        else if (_loop.FindObjectOfType<Mosswick.Game.Popups.NoMovesOrTimePopup>() != null) line = $"out of limit on level {scene?.level.id}";
        if (line == null) return;
        _reportedEnd = true;
        _endFrame = _frames;
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    public ReadOnlySpan<DrawCommand> DrawList => _loop.DrawList.Commands;
    public Color ClearColor => _loop.ClearColor;
    public void OnPause(bool paused) => _loop.SetApplicationPause(paused);
    public void OnResize(int width, int height) => _loop.Platform.SetScreen(width, height);
    // Tweens carry every flight, fall and fade the player watches; the first frames load the scene.
    public bool Busy => _loop.Tweens.ActiveCount > 0 || _frames < 30;
}

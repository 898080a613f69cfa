using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RImage = Raylib_cs.Image;

namespace Mosswick.Engine.Raylib;

public sealed class DesktopWindowOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Mosswick Cubes";
    public bool Resizable { get; set; } = true;
    /// <summary>
    /// Asks for 4× multisampling. Off by default: our sprites carry their own soft edges, and on
    /// software GL (Mesa under Xvfb) it nearly doubles the frame time.
    /// </summary>
    public bool Msaa { get; set; }
    /// <summary>Caps the frame rate at <see cref="TargetFps"/>; off for benchmarks.</summary>
    public bool FrameCap { get; set; } = true;
    public int TargetFps { get; set; } = 60;
    /// <summary>Opens the window hidden, so it can be sized and placed for its monitor before it shows (<see cref="DesktopWindow.Show"/>).</summary>
    public bool StartHidden { get; set; }
}

/// <summary>What <see cref="DesktopWindow.Run(IDesktopGame, InputState, int)"/> drives, one call per frame.</summary>
public interface IDesktopGame
{
    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds; false ends the run once this frame is shown.</summary>
    bool Tick(float deltaTime);
    /// <summary>The frame's draw list, drawn right after <see cref="Tick"/>.</summary>
    ReadOnlySpan<DrawCommand> DrawList { get; }
    Color ClearColor { get; }
    /// <summary>True when the window loses focus, false when it gets it back.</summary>
    void OnPause(bool paused);
    /// <summary>The window's drawable size in pixels: once before the first frame, then on every change.</summary>
    void OnResize(int width, int height);
}

/// <summary>
/// The game's native window: opens it, maps mouse and keys into an <see cref="InputState"/>,
/// runs the frame loop, toggles full screen on F11, reports focus changes and saves screenshots.
/// One per process (raylib has one window).
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private readonly int _targetFps;
    private bool _frameCap;
    private bool _focused, _everFocused, _pauseReported;
    private int _width, _height;
    private string? _pendingScreenshot;
    private bool _running;
    private bool _disposed;

    public DesktopWindow(DesktopWindowOptions? options = null)
    {
        options ??= new DesktopWindowOptions();
        if (IsWindowReady()) throw new InvalidOperationException("a window is already open");
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.StartHidden) flags |= ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady()) throw new InvalidOperationException("could not open a window (is there a display? try xvfb-run)");
        // Esc belongs to the game (it closes popups), not to raylib.
        SetExitKey(KeyboardKey.Null);
        _targetFps = options.TargetFps;
        FrameCap = options.FrameCap;
        _width = GetScreenWidth();
        _height = GetScreenHeight();
        _focused = IsWindowFocused();
        _everFocused = _focused;
        Renderer = new RaylibRenderer();
        Current = this;
    }

    /// <summary>The open window, if one was opened through this class.</summary>
    public static DesktopWindow? Current { get; private set; }

    public RaylibRenderer Renderer { get; }
    public int Width => GetScreenWidth();
    public int Height => GetScreenHeight();
    public bool IsFocused => IsWindowFocused();
    public bool IsMinimised => IsWindowMinimized();
    public bool IsFullscreen => IsWindowState(ConfigFlags.BorderlessWindowMode);
    /// <summary>True once the user asked to close the window.</summary>
    public bool CloseRequested => WindowShouldClose();
    /// <summary>Frames shown by <see cref="Run(IDesktopGame, InputState, int)"/> so far.</summary>
    public int FramesShown { get; private set; }
    /// <summary>Wall time of the last whole frame (tick, draw, present), in milliseconds.</summary>
    public double LastFrameMilliseconds { get; private set; }
    /// <summary>Whether the last requested screenshot was written (null before any).</summary>
    public bool? LastScreenshotSaved { get; private set; }

    /// <summary>On: at most <see cref="DesktopWindowOptions.TargetFps"/> frames a second. Off: as fast as it goes.</summary>
    public bool FrameCap
    {
        get => _frameCap;
        set
        {
            _frameCap = value;
            SetTargetFPS(value ? _targetFps : 0);
        }
    }

    /// <summary>Full screen as a borderless window on the current monitor (no video mode change).</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen) _windowed = Bounds;
        ToggleBorderlessWindowed();
    }

    private DesktopRect? _windowed;

    /// <summary>The window's place and drawable size on the desktop now.</summary>
    public DesktopRect Bounds
    {
        get
        {
            var p = GetWindowPosition();
            return new DesktopRect((int)p.X, (int)p.Y, GetScreenWidth(), GetScreenHeight());
        }
    }

    /// <summary>Where the window is, or was before it went full screen: what to open at next time.</summary>
    public DesktopRect WindowedBounds => IsFullscreen && _windowed is { } w ? w : Bounds;

    /// <summary>Every monitor's area on the desktop.</summary>
    public IReadOnlyList<DesktopRect> Monitors
    {
        get
        {
            var list = new List<DesktopRect>();
            for (var i = 0; i < GetMonitorCount(); i++) list.Add(MonitorArea(i));
            return list;
        }
    }

    /// <summary>The area of the monitor the window is on.</summary>
    public DesktopRect CurrentMonitor => MonitorArea(GetCurrentMonitor());

    private static DesktopRect MonitorArea(int monitor)
    {
        var p = GetMonitorPosition(monitor);
        return new DesktopRect((int)p.X, (int)p.Y, GetMonitorWidth(monitor), GetMonitorHeight(monitor));
    }

    /// <summary>Sizes the window and, when given, moves it; the game hears of the new size on the next frame.</summary>
    public void Place(int width, int height, (int X, int Y)? position)
    {
        if (width != GetScreenWidth() || height != GetScreenHeight()) SetWindowSize(width, height);
        if (position is { } at) SetWindowPosition(at.X, at.Y);
    }

    /// <summary>Shows a window opened with <see cref="DesktopWindowOptions.StartHidden"/>.</summary>
    public void Show()
    {
        if (IsWindowState(ConfigFlags.HiddenWindow)) ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>Saves the window's picture as drawn so far this frame once the frame's drawing is done, before it is shown.</summary>
    public void RequestScreenshot(string path) => _pendingScreenshot = path;

    /// <summary>
    /// Writes what has been drawn so far this frame to <paramref name="path"/> (PNG by extension).
    /// Call between the frame's drawing and its presentation, e.g. from a tick, or use <see cref="RequestScreenshot"/>.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive();
        RImage image = LoadImageFromScreen();
        try
        {
            return ExportImage(image, path);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>
    /// Feeds this frame's mouse and keys into the input state (window pixels, origin top-left).
    /// Keys come from raylib's press queue, so a tap shorter than a frame still counts. Returns
    /// whether F11 was pressed.
    /// </summary>
    public bool PollInput(InputState input)
    {
        input.SetPointerFromWindow(GetMousePosition(), GetScreenHeight());
        if (IsMouseButtonPressed(MouseButton.Left)) input.Press();
        if (IsMouseButtonReleased(MouseButton.Left)) input.Release();
        var wheel = GetMouseWheelMove();
        if (wheel != 0f) input.Scroll(wheel);
        var f11 = false;
        for (var k = (KeyboardKey)GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)GetKeyPressed())
        {
            var key = Map(k);
            if (key == Key.None) continue;
            input.PressKey(key);
            if (key == Key.F11) f11 = true;
        }
        return f11;
    }

    private static Key Map(KeyboardKey k) => k switch
    {
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.F11 => Key.F11,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Backspace => Key.Back,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        _ => Key.None,
    };

    /// <summary>
    /// Runs frames until the window is closed, <see cref="IDesktopGame.Tick"/> answers false, or
    /// <paramref name="maxFrames"/> (when > 0) frames were shown. Returns the frames shown.
    /// </summary>
    public int Run(IDesktopGame game, InputState input, int maxFrames = 0) => RunCore(game, input, maxFrames, draw: true);

    /// <summary>
    /// The same loop with callbacks. With <paramref name="drawList"/> null the tick draws by itself
    /// (e.g. an engine loop whose renderer is <see cref="Renderer"/>): it runs between BeginDrawing
    /// and EndDrawing.
    /// </summary>
    public int Run(Func<float, bool> tick, Func<ReadOnlySpan<DrawCommand>>? drawList, Func<Color>? clearColor,
        Action<bool>? onPause, Action<int, int>? onResize, InputState input, int maxFrames = 0) =>
        RunCore(new CallbackGame(tick, drawList, clearColor, onPause, onResize), input, maxFrames, draw: drawList != null);

    private int RunCore(IDesktopGame game, InputState input, int maxFrames, bool draw)
    {
        if (_running) throw new InvalidOperationException("Run is already running");
        _running = true;
        try
        {
            return Frames(game, input, maxFrames, draw);
        }
        finally
        {
            _running = false;
        }
    }

    private int Frames(IDesktopGame game, InputState input, int maxFrames, bool draw)
    {
        var shown = 0;
        _width = GetScreenWidth();
        _height = GetScreenHeight();
        game.OnResize(_width, _height);
        var last = Stopwatch.GetTimestamp();
        while (!WindowShouldClose())
        {
            WatchWindow(game);
            if (PollInput(input)) ToggleFullscreen();

            BeginDrawing();
            bool keep;
            try
            {
                keep = game.Tick(GetFrameTime());
                if (draw) Renderer.Render(game.DrawList, game.ClearColor);
                if (_pendingScreenshot != null)
                {
                    var path = _pendingScreenshot;
                    _pendingScreenshot = null;
                    LastScreenshotSaved = SaveScreenshot(path);
                }
            }
            finally
            {
                EndDrawing();
            }

            var now = Stopwatch.GetTimestamp();
            LastFrameMilliseconds = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
            shown++;
            FramesShown++;
            if (!keep || (maxFrames > 0 && shown >= maxFrames)) break;
        }
        return shown;
    }

    private void WatchWindow(IDesktopGame game)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        if (w != _width || h != _height)
        {
            _width = w;
            _height = h;
            game.OnResize(w, h);
        }
        var focused = IsWindowFocused();
        if (focused == _focused) return;
        _focused = focused;
        // Under a bare X server the window may never get focus; that is not a pause.
        if (!focused && _everFocused)
        {
            _pauseReported = true;
            game.OnPause(true);
        }
        else if (focused)
        {
            _everFocused = true;
            if (_pauseReported)
            {
                _pauseReported = false;
                game.OnPause(false);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Renderer.Dispose();
        if (IsWindowReady()) CloseWindow();
        if (Current == this) Current = null;
    }

    private sealed class CallbackGame(Func<float, bool> tick, Func<ReadOnlySpan<DrawCommand>>? drawList, Func<Color>? clearColor,
        Action<bool>? onPause, Action<int, int>? onResize) : IDesktopGame
    {
        public bool Tick(float deltaTime) => tick(deltaTime);
        public ReadOnlySpan<DrawCommand> DrawList => drawList == null ? default : drawList();
        public Color ClearColor => clearColor?.Invoke() ?? Color.Black;
        public void OnPause(bool paused) => onPause?.Invoke(paused);
        public void OnResize(int width, int height) => onResize?.Invoke(width, height);
    }
}

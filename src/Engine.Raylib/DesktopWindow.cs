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
    /// <summary>
    /// On a high-density screen the window is sized in points and drawn at the framebuffer's full
    /// pixel count, so text and shapes are as sharp as the screen (raylib scales the drawing).
    /// </summary>
    public bool HighDpi { get; set; } = true;
    /// <summary>Caps the frame rate at <see cref="TargetFps"/>; off for benchmarks.</summary>
    public bool FrameCap { get; set; } = true;
    public int TargetFps { get; set; } = 60;
    /// <summary>
    /// Paints a frame only when its draw list differs from the last painted one (or every
    /// <see cref="IdleRepaintSeconds"/>); input and ticks still run every frame. Off for benchmarks.
    /// </summary>
    public bool PaintOnlyChanges { get; set; } = true;
    /// <summary>How often an unchanged window is painted anyway (a window uncovered by another gets its picture back).</summary>
    public double IdleRepaintSeconds { get; set; } = 0.5;
    /// <summary>
    /// Frames painted a second while the player has been away for <see cref="IdleAfterSeconds"/> and the game
    /// is not <see cref="IDesktopGame.Busy"/>: idle decoration (bobbing, drifting clouds) needs no
    /// more, and each painted frame costs far more than a tick. 0 paints every changed frame.
    /// </summary>
    public int IdleFps { get; set; } = 8;
    /// <summary>Seconds without a mouse move, click or key after which the window counts as idle.</summary>
    public double IdleAfterSeconds { get; set; } = 2;
    /// <summary>
    /// Frames a second while the game is <see cref="IDesktopGame.Quiet"/> and not busy; whatever
    /// changes, such as a timer's text, is painted when it does. Input is still looked at every
    /// <see cref="QuietInputLooks"/> times a second in between, and the first input ends the quiet frame.
    /// </summary>
    public int QuietFps { get; set; } = 5;
    /// <summary>
    /// How often input is looked at during a quiet frame (a click held longer than one look is never
    /// lost), and music streams fed (<see cref="IDesktopGame.BetweenQuietFrames"/>): as often as a game at 30 frames a second feeds them.
    /// </summary>
    public int QuietInputLooks { get; set; } = 30;
    /// <summary>How often an unchanged window is painted anyway while the game is quiet.</summary>
    public double QuietRepaintSeconds { get; set; } = 5;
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
    /// <summary>Frames a second the game asks for (its platform setting); 0 leaves the window's own target.</summary>
    int TargetFrameRate => 0;
    /// <summary>True while something the player is watching moves (a tween, a scene change): every changed frame is painted.</summary>
    bool Busy => false;
    /// <summary>True while the player looks away and decoration holds still: the window then ticks and paints at its quiet pace.</summary>
    bool Quiet => false;
    /// <summary>
    /// Called between the frames of a quiet stretch, each time input is looked at: what cannot wait
    /// for the next frame (a music stream's next samples) is done here.
    /// </summary>
    void BetweenQuietFrames() { }
}

/// <summary>
/// The game's native window: opens it, maps mouse and keys into an <see cref="InputState"/>,
/// runs the frame loop, toggles full screen on F11, reports focus changes and saves screenshots.
/// One per process (raylib has one window).
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private int _targetFps;
    private bool _frameCap;
    private readonly FramePacer _pacer = new();
    private readonly FrameChangeDetector _changes = new();
    private bool _focused, _everFocused, _pauseReported;
    private int _width, _height;
    private string? _pendingScreenshot;
    private bool _running;
    private bool _inputThisFrame;
    // Input already read during a quiet wait, so the next frame does not read it twice.
    private bool _inputPolledAhead;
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
        if (options.HighDpi) flags |= ConfigFlags.HighDpiWindow;
        SetConfigFlags(flags);
        X11Compose.SkipTable();
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady()) throw new InvalidOperationException("could not open a window (is there a display? try xvfb-run)");
        // Esc belongs to the game (it closes popups), not to raylib.
        SetExitKey(KeyboardKey.Null);
        // Frames are paced by our own sleeping wait: raylib's cap spins for part of every frame.
        SetTargetFPS(0);
        TargetFps = options.TargetFps;
        FrameCap = options.FrameCap;
        PaintOnlyChanges = options.PaintOnlyChanges;
        IdleRepaintSeconds = options.IdleRepaintSeconds;
        IdleFps = options.IdleFps;
        IdleAfterSeconds = options.IdleAfterSeconds;
        QuietFps = options.QuietFps;
        QuietInputLooks = options.QuietInputLooks;
        QuietRepaintSeconds = options.QuietRepaintSeconds;
        _width = GetScreenWidth();
        _height = GetScreenHeight();
        _focused = IsWindowFocused();
        _everFocused = _focused;
        Renderer = new RaylibRenderer();
    }

    public RaylibRenderer Renderer { get; }
    /// <summary>Framebuffer pixels per window point: 1 on an ordinary screen, 2 on a doubled one.</summary>
    public float PixelsPerPoint => GetScreenWidth() > 0 ? GetRenderWidth() / (float)GetScreenWidth() : 1f;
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

    /// <summary>On: at most <see cref="TargetFps"/> frames a second. Off: as fast as it goes.</summary>
    public bool FrameCap
    {
        get => _frameCap;
        set => _frameCap = value;
    }

    /// <summary>Frames a second while <see cref="FrameCap"/> is on (1 to 1000).</summary>
    public int TargetFps
    {
        get => _targetFps;
        set => _targetFps = Math.Clamp(value, 1, 1000);
    }

    /// <summary>See <see cref="DesktopWindowOptions.PaintOnlyChanges"/>.</summary>
    public bool PaintOnlyChanges { get; set; }
    public double IdleRepaintSeconds { get; set; }
    public int IdleFps { get; set; }
    public double IdleAfterSeconds { get; set; }
    public int QuietFps { get; set; }
    public int QuietInputLooks { get; set; }
    public double QuietRepaintSeconds { get; set; }
    /// <summary>Whether the last frame ran at the quiet pace.</summary>
    public bool WasQuiet { get; private set; }
    /// <summary>Frames whose painting was skipped because nothing on screen changed.</summary>
    public int FramesUnpainted { get; private set; }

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

    private readonly GamepadInput _gamepad = new();

    /// <summary>
    /// Feeds this frame's mouse and keys into the input state (window pixels, origin top-left).
    /// Keys come from raylib's press queue, so a tap shorter than a frame still counts. Returns
    /// whether F11 was pressed.
    /// </summary>
    public bool PollInput(InputState input)
    {
        input.SetPointerFromWindow(GetMousePosition(), GetScreenHeight());
        _inputThisFrame = false;
        if (IsMouseButtonPressed(MouseButton.Left)) { input.Press(); _inputThisFrame = true; }
        if (IsMouseButtonReleased(MouseButton.Left)) { input.Release(); _inputThisFrame = true; }
        if (IsMouseButtonPressed(MouseButton.Right)) { input.PressSecondary(); _inputThisFrame = true; }
        if (IsMouseButtonReleased(MouseButton.Right)) { input.ReleaseSecondary(); _inputThisFrame = true; }
        input.SetModifiers(IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl) || IsKeyDown(KeyboardKey.LeftSuper),
            IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift));
        var wheel = GetMouseWheelMove();
        if (wheel != 0f) { input.Scroll(wheel); _inputThisFrame = true; }
        if (_gamepad.Poll(input)) _inputThisFrame = true;
        var f11 = false;
        for (var k = (KeyboardKey)GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)GetKeyPressed())
        {
            _inputThisFrame = true;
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
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.One or KeyboardKey.Kp1 => Key.Digit1,
        KeyboardKey.Two or KeyboardKey.Kp2 => Key.Digit2,
        KeyboardKey.Three or KeyboardKey.Kp3 => Key.Digit3,
        KeyboardKey.Four or KeyboardKey.Kp4 => Key.Digit4,
        KeyboardKey.F1 => Key.F1,
        KeyboardKey.F5 => Key.F5,
        KeyboardKey.F6 => Key.F6,
        KeyboardKey.S => Key.S,
        KeyboardKey.Y => Key.Y,
        KeyboardKey.Z => Key.Z,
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
        _changes.Invalidate();
        var last = Stopwatch.GetTimestamp();
        var lastPainted = last;
        var lastInput = last;
        var lastMouse = GetMousePosition();
        var deltaTime = 1f / _targetFps;
        while (!WindowShouldClose())
        {
            var frameStart = Stopwatch.GetTimestamp();
            if (WatchWindow(game)) _changes.Invalidate();
            if (!_inputPolledAhead && PollInput(input)) ToggleFullscreen();
            _inputPolledAhead = false;
            var mouse = GetMousePosition();
            if (mouse != lastMouse || _inputThisFrame || IsMouseButtonDown(MouseButton.Left) || IsMouseButtonDown(MouseButton.Right)) lastInput = frameStart;
            lastMouse = mouse;

            bool keep;
            if (!draw)
            {
                // The tick draws by itself, so it runs between BeginDrawing and EndDrawing.
                BeginDrawing();
                try { keep = game.Tick(deltaTime); TakePendingScreenshot(); }
                finally { EndDrawing(); }
            }
            else
            {
                keep = game.Tick(deltaTime);
                var list = game.DrawList;
                var clear = game.ClearColor;
                WasQuiet = PaintOnlyChanges && game.Quiet && !game.Busy;
                if (!PaintOnlyChanges || _pendingScreenshot != null || Renderer.LookStillSettling
                    || ShouldPaint(game, list, clear, Seconds(frameStart - lastPainted), Seconds(frameStart - lastInput)))
                {
                    BeginDrawing();
                    try
                    {
                        Renderer.Render(list, clear);
                        TakePendingScreenshot();
                    }
                    finally
                    {
                        EndDrawing();
                    }
                    _changes.Remember(list, clear);
                    lastPainted = frameStart;
                }
                else
                {
                    // EndDrawing polls events; an unpainted frame must still hear the mouse and keys.
                    PollInputEvents();
                    FramesUnpainted++;
                }
            }

            // The game's frame-rate setting (a scene's SetFps) sets the pace from the next wait on.
            if (game.TargetFrameRate > 0) TargetFps = game.TargetFrameRate;
            if (_frameCap)
            {
                if (WasQuiet && QuietFps > 0 && QuietFps < _targetFps) WaitQuietly(game, input, frameStart, lastMouse);
                else _pacer.WaitUntil(frameStart, 1.0 / _targetFps);
            }
            var now = Stopwatch.GetTimestamp();
            LastFrameMilliseconds = (now - last) * 1000.0 / Stopwatch.Frequency;
            deltaTime = (float)((now - last) / (double)Stopwatch.Frequency);
            last = now;
            shown++;
            FramesShown++;
            if (!keep || (maxFrames > 0 && shown >= maxFrames)) break;
        }
        return shown;
    }

    /// <summary>
    /// Waits out a quiet frame, looking at input <see cref="QuietInputLooks"/> times a second meanwhile:
    /// a click shorter than the quiet frame is not lost, and the first input ends the wait at once.
    /// </summary>
    private void WaitQuietly(IDesktopGame game, InputState input, long frameStart, System.Numerics.Vector2 lastMouse)
    {
        double look = 1.0 / Math.Clamp(QuietInputLooks, QuietFps, Math.Max(QuietFps, _targetFps)), quiet = 1.0 / QuietFps;
        for (var at = look; at < quiet; at += look)
        {
            _pacer.WaitUntil(frameStart, at);
            PollInputEvents();
            if (PollInput(input)) ToggleFullscreen();
            if (_inputThisFrame || GetMousePosition() != lastMouse || WindowShouldClose() || IsWindowFocused() != _focused)
            {
                _inputPolledAhead = true;
                return;
            }
            game.BetweenQuietFrames();
        }
        _pacer.WaitUntil(frameStart, quiet);
    }

    private static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;

    private bool ShouldPaint(IDesktopGame game, ReadOnlySpan<DrawCommand> list, Color clear, double sincePaint, double sinceInput)
    {
        if (sincePaint >= (WasQuiet ? QuietRepaintSeconds : IdleRepaintSeconds)) return true;
        if (!_changes.Differs(list, clear)) return false;
        if (IdleFps <= 0 || sinceInput < IdleAfterSeconds || game.Busy) return true;
        return sincePaint >= 1.0 / IdleFps;
    }

    private void TakePendingScreenshot()
    {
        if (_pendingScreenshot == null) return;
        var path = _pendingScreenshot;
        _pendingScreenshot = null;
        LastScreenshotSaved = SaveScreenshot(path);
    }

    /// <summary>Reports size and focus changes to the game; true when there was one (the window is then painted anew).</summary>
    private bool WatchWindow(IDesktopGame game)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        var changed = false;
        if (w != _width || h != _height)
        {
            _width = w;
            _height = h;
            game.OnResize(w, h);
            changed = true;
        }
        var focused = IsWindowFocused();
        if (focused == _focused) return changed;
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
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Renderer.Dispose();
        if (IsWindowReady()) CloseWindow();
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

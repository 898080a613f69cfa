using System.Diagnostics;
using Mosswick.App;
using Mosswick.Engine;
using Mosswick.Engine.Raylib;
using Mosswick.Game;
using Mosswick.Game.Platform;

// Measured with the frame benchmark: two heaps peak about 4 MB lower than one per painting thread, and paint as fast.
NativeHeap.LimitHeaps(2);
StartupTimeline.Mark("main");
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
// Packaging paints the desktop icons with the game's own art; no window opens.
if (options.ExportIcons is { } iconFolder)
{
    foreach (var file in Mosswick.Game.Art.AppIcon.Export(iconFolder, "mosswick")) Console.WriteLine(file);
    return 0;
}

// A replay starts in the match of its level.
Mosswick.Game.Common.Replay? replay = null;
if (options.Replay != null)
{
    try
    {
        replay = Mosswick.Game.Common.Replay.Parse(File.ReadAllText(options.Replay));
        if (!int.TryParse(replay.Level, out var replayLevel) || replayLevel < 1) throw new InvalidDataException($"the window plays replays of the game's own levels, not of \"{replay.Level}\"");
        options.PlayLevel(replayLevel);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
    {
        Console.Error.WriteLine($"mosswick: {options.Replay}: {e.Message}");
        return 2;
    }
}
StartupTimeline.Mark("options");
// The benchmark takes its yardstick's frames out of the game's time.
IClock clock = options.Benchmark ? new BenchmarkClock(new SystemClock()) : new SystemClock();
// Every line goes to the log file; the terminal gets warnings and errors, and debug lines only with --verbose.
using var logFile = LogFile.Open(LogFolder.Resolve(), clock, out var logFailure);
if (logFile == null) Console.Error.WriteLine($"mosswick: no log file in {LogFolder.Resolve()} ({logFailure})");
LogRouting.Attach(logFile, Console.Error, options.Verbose);
// Work on threads without a loop logs to the same file.
DebugLog.ShareThreadSinks();
StartupTimeline.Mark("log");
var dataFolder = DataFolder.Resolve(options.DataDir);
// Held until the process ends: a second game on the same folder would save over this one.
// The editor keeps no progress (its play-tests run on a store in memory), so it may run beside the game.
string? lockProblem = null;
var lockFailure = LockFailure.None;
using var folderLock = options.Edit == null ? DataFolderLock.TryAcquire(dataFolder, out lockProblem, out lockFailure) : null;
string? startupProblem = lockFailure != LockFailure.HeldByAnotherCopy ? null
    : $"Mosswick Cubes is already open with the data folder {dataFolder}. Close the other window first; this one will not save.";
// Unlocked, two copies would save over each other's wins: this run reads the progress and saves nothing.
var noSavesBecause = lockFailure == LockFailure.Unavailable ? lockProblem : null;
// The benchmark measures the game, not a statistics server that may or may not be listening.
var bootOptions = new GameBootOptions
{
    Level = options.Level, StartupProblem = startupProblem, ServerUrl = options.ServerUrl, Offline = options.Benchmark,
    // The flags hold for this run only: the stored settings stay as the player saved them.
    Display = new() { ReducedMotionOverride = options.ReducedMotion ? true : null, ScaleOverride = options.Scale },
};
Task<RaylibAudioOutput> audioOpening = null!;
Task<DBusNotifier> notifierOpening = null!;
Task<ISettingsStore> storeOpening = null!;
Task<Network.RequestJournal?> journalOpening = null!;
void StartWarmUps()
{
    // The sound device opens beside the window; no music or effect is made before it is known
    // that somebody can hear them.
    audioOpening = RaylibAudioOutput.OpenInBackground();
    bootOptions.Audio.Heard = audioOpening.ContinueWith(a => a.IsCompletedSuccessfully && a.Result.IsReady, TaskScheduler.Default);
    // No frame, the rehearsal's included, waits for a sound clip: each arrives when it is made.
    bootOptions.Audio.ClipsMayArriveLate = true;
    // The first scene is built once out of sight, so the real build runs on warm code.
    _ = StartupRehearsal.Start(bootOptions);
    // Sounds and music are synthesised while the window and the font come up, once the device says
    // somebody can hear them. Their scratch is garbage then: collected before the first frame adds its own.
    _ = Mosswick.Game.Content.GameContent.WarmUpAudio(bootOptions).ContinueWith(_ => StartupMemory.Collect(), TaskScheduler.Default);
    _ = Mosswick.Game.Content.GameContent.WarmUpArt(bootOptions);
    // The session bus opens beside the window too.
    notifierOpening = Task.Run(() => new DBusNotifier());
    // So is the store read: nothing needs it before the loop.
    storeOpening = Task.Run<ISettingsStore>(() => startupProblem == null
        ? new JsonFileSettingsStore(Path.Combine(dataFolder, DataFolder.StoreFileName), clock, noSavesBecause)
        : new MemorySettingsStore());
    // Statistics wait for the server in the data folder; a second copy on the folder, or a benchmark, keeps its own in memory.
    // The editor and a run that cannot save keep no journal: their statistics live in memory only.
    journalOpening = Task.Run(() => startupProblem == null && noSavesBecause == null && options.Edit == null && !options.Benchmark ? Network.RequestJournal.Open(dataFolder) : null);
}
// Starting them loads and binds their code, about 20 ms: a thread of its own does that while this one opens the window.
var warmUpStarter = new Thread(StartWarmUps) { Name = "start-up", IsBackground = true };
warmUpStarter.Start();
StartupTimeline.Mark("warmups");

var windowMemory = new WindowMemory(Path.Combine(dataFolder, WindowMemory.FileName));
// The editor is a landscape tool.
var askedSize = options.Size ?? (options.Edit != null ? (1280, 720) : null);
using var window = new DesktopWindow(new DesktopWindowOptions
{
    // The benchmark times every frame painted as fast as it goes.
    FrameCap = !options.Benchmark, PaintOnlyChanges = !options.Benchmark, TargetFps = options.Fps,
    Width = askedSize?.Width ?? WindowPlacement.DefaultWidth,
    Height = askedSize?.Height ?? WindowPlacement.DefaultHeight,
    // Sized for its monitor before it shows, so it never flashes up too tall.
    StartHidden = askedSize == null,
});
StartupTimeline.Mark("window");
if (askedSize == null)
{
    var placement = WindowPlacement.Choose(null, windowMemory.Load(), window.Monitors, window.CurrentMonitor);
    window.Place(placement.Width, placement.Height, placement.Place);
    window.Show();
}
StartupTimeline.Mark("placed");
warmUpStarter.Join();
using var audio = audioOpening.GetAwaiter().GetResult();
if (audio.SilentBecause is { } silence) DebugLog.Warning("sound off: " + silence);
var store = storeOpening.GetAwaiter().GetResult();
StartupTimeline.Mark("audio");
var loop = new EngineLoop(store, clock, options.Seed is { } seed ? new SeededRandom(seed) : new SeededRandom(), audio, window.Renderer);
loop.Platform.SetScreen(window.Width, window.Height);
// Pictures baked in play give their textures back through it.
loop.Services.Set<ISpriteTextures>(window.Renderer);
// The flag's pace is the platform's frame-rate setting until a scene asks for another.
loop.Platform.TargetFrameRate = options.Fps;
loop.ComponentFailed = e => DebugLog.Error("error: " + e);

StartupTimeline.Mark("loop");
using var notifier = notifierOpening.GetAwaiter().GetResult();
var reminders = new DesktopReminders(clock, notifier);
loop.Services.Set<Mosswick.Core.INotificationCenter>(reminders);

StartupTimeline.Mark("reminders");
using var requestJournal = journalOpening.GetAwaiter().GetResult();
if (requestJournal != null) loop.Services.Set(requestJournal);
var firstScene = options.Edit is { } editPath
    ? Mosswick.Game.Editor.EditorBoot.Install(loop, bootOptions, editPath, new Mosswick.Sim.Bot.BotDifficultyRunner())
    : GameBoot.Install(loop, bootOptions);
// A designer's --level N beside the editor: each match says when the level's file has changed.
if (options.Level != null && options.Edit == null) Mosswick.Game.Editor.LevelFileWatch.Install(loop);
StartupTimeline.Mark("boot");
// Analytics is our own backend: available when the game knows where it is.
var analytics = new BackendAnalytics(clock, options.Benchmark ? null : options.ServerUrl) { SessionEnded = session => Network.SessionStats.Record(session) };
loop.Services.Set<IAnalytics>(analytics);
var cannotStart = firstScene == Mosswick.Game.Scenes.StartupAlertScene.SceneName;
StartupTimeline.Mark("analytics");
loop.Scenes.LoadNow(firstScene);
StartupTimeline.Mark("scene");

var game = new WindowGame(loop, window, options, reminders, replay);
var maxFrames = options.Benchmark ? game.Benchmark!.TotalFrames : options.Autoplay || replay != null ? 0 : options.Frames;
window.Run(game, loop.Input, maxFrames);
loop.SetApplicationPause(true);
analytics.OnQuit();
// The last save ignores the retry wait; what still cannot be saved is said where the player looks.
if (store is JsonFileSettingsStore fileStore && fileStore.FlushAtExit() is { } unsaved)
    Console.Error.WriteLine("mosswick: your progress could not be saved: " + unsaved);
// Scripted runs (a given size, screenshots, benchmarks) and a second copy on the same folder leave the player's window as it was.
if (askedSize == null && options.Screenshot == null && !options.Benchmark && startupProblem == null && noSavesBecause == null) windowMemory.Save(window.WindowedBounds);

if (options.Screenshot != null)
{
    if (window.LastScreenshotSaved != true)
    {
        Console.Error.WriteLine($"mosswick: could not write the screenshot to {options.Screenshot}");
        return 1;
    }
    Console.Error.WriteLine($"mosswick: screenshot written to {options.Screenshot}");
}

if (options.Benchmark)
{
    game.Benchmark!.Report(window, Console.Out);
    StartupTimeline.Report(Console.Out);
}
return cannotStart ? 1 : 0;

/// <summary>Drives the engine loop from the desktop window, one tick a frame.</summary>
internal sealed class WindowGame : IDesktopGame
{
    private readonly EngineLoop _loop;
    private readonly DesktopWindow _window;
    private readonly AppOptions _options;
    private int _frames;

    private readonly DesktopReminders _reminders;
    private bool _minimised;
    private float _sincePoll;

    public WindowGame(EngineLoop loop, DesktopWindow window, AppOptions options, DesktopReminders reminders, Mosswick.Game.Common.Replay? replay = null)
    {
        _loop = loop; _window = window; _options = options; _reminders = reminders;
        if (options.Benchmark) Benchmark = new FrameBenchmark(loop, options.Level, window.Renderer, window.Renderer.Font, options.FramesMeasured);
        if (options.Autoplay) _autoplay = BenchmarkPlayers.ForMatch(loop, replayWhenStuck: false);
        if (replay != null) _autoplay = new ReplayPlayer(loop, replay);
        _fixedStep = replay != null;
    }

    // A replay runs in the sixtieths of a second its match was played in, whatever the frames take.
    private readonly bool _fixedStep;

    private readonly IBenchmarkPlayer? _autoplay;
    private bool _reportedEnd;
    private int _endFrame;

    public FrameBenchmark? Benchmark { get; }

    public bool Tick(float deltaTime)
    {
        _frames++;
        MarkStartup(start: true);
        Benchmark?.BeforeFrame(_frames);
        _autoplay?.BeforeFrame(_frames);
        _loop.Tick(_fixedStep ? 1f / 60f : Benchmark?.GameDelta(deltaTime) ?? deltaTime);
        MarkStartup(start: false);
        if (_frames == StartupMemory.CollectAtFrame) StartupMemory.Collect();
        WatchMinimised(deltaTime);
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

    // The first frames end the start-up timeline; --verbose shows it in the terminal.
    private void MarkStartup(bool start)
    {
        if (_frames > 3) return;
        StartupTimeline.Mark((_frames, start) switch
        {
            (1, true) => "tick1",
            (1, false) => "tick1_done",
            (2, true) => "frame2",
            (2, false) => "tick2_done",
            (3, true) => "frame3",
            _ => "tick3_done",
        });
        if (_frames == 3 && !start && _options.Verbose)
            foreach (var (name, ms) in StartupTimeline.Since(Process.GetCurrentProcess().StartTime))
                DebugLog.Log($"startup {name}: {ms:F0} ms");
    }

    // Minimising is a pause even where the window manager leaves the focus alone; reminders and
    // analytics sessions are looked at about once a second.
    private void WatchMinimised(float deltaTime)
    {
        var minimised = _window.IsMinimised;
        if (minimised != _minimised)
        {
            _minimised = minimised;
            OnPause(minimised);
        }
        _sincePoll += deltaTime;
        if (_sincePoll < 1f) return;
        _sincePoll = 0;
        _reminders.Poll(minimised, Mosswick.Game.Common.StoredKeys.NotificationsEnabled.Get() == 1);
        (_loop.Services.TryGet<IAnalytics>() as BackendAnalytics)?.Poll();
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
    public void OnPause(bool paused)
    {
        _loop.SetApplicationPause(paused);
        (_loop.Services.TryGet<IAnalytics>() as BackendAnalytics)?.OnApplicationPause(paused);
    }
    public void OnResize(int width, int height) => _loop.Platform.SetScreen(width, height);
    public int TargetFrameRate => _loop.Platform.TargetFrameRate;
    // Tweens carry every flight, fall and fade the player watches; the first frames load the scene.
    public bool Busy => _loop.Tweens.ActiveCount > 0 || _frames < 30;
    public bool Quiet => _loop.Stillness.Still;
    // Music streams run dry within a few frames' time: fed between the quiet frames too.
    public void BetweenQuietFrames() => _loop.Audio.Update(0f);
}

/*
 * Drives the level editor's screen frame by frame, turning keys, pointer strokes and wheel turns
 * into edits of the session's document. Each update fits the canvas, handles input, checks the
 * level file, polls a running difficulty test and only then rebuilds the layout if something
 * raised the rebuild flag. Session state such as the document, run and report lives in the shared
 * session object, while the scene keeps the stroke in progress and the clickable regions. The
 * document's change event also raises the flag, so the scene must resubscribe whenever the session
 * gets a different document. Play-testing hands the level to the match scene, and difficulty runs
 * go to a runner whose result is collected by polling.
 */
using System.Globalization;
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.Editor;

/// <summary>
/// The editor's screen: the palette on the left, the board in the middle, the level's settings on
/// the right, the notice line under the board. Laid out on a 1920 × 1080 canvas in top-left
/// coordinates; everything on it is rebuilt when the level changes, and clicks are matched
/// against the regions the last build laid out.
/// </summary>
public sealed partial class LevelEditorScene : Component
{
    public Canvas? Canvas;
    public CanvasScaler? Scaler;
    public SceneObject? Root;

    /// <summary>How often the file is looked at for changes made elsewhere.</summary>
    public const float WatchSeconds = 0.5f;

    // The board's area on the canvas.
    private const float BoardLeft = 330, BoardTop = 120, BoardWidth = 960, BoardHeight = 860;
    /// <summary>
    /// Caps the cell size on small boards: 8 × 8 would allow min(960/8, 860/8) = 107.5, so it is
    /// drawn at 96 and centred.
    /// </summary>
    private const float MaxCell = 96;

    private EditorSession _session = null!;
    private SceneObject? _content;
    /// <summary>
    /// Searched from last to first, so where regions overlap the one added later takes the click or
    /// wheel.
    /// </summary>
    private readonly List<Region> _regions = new();
    /// <summary>
    /// Starts true so that the first update builds the screen; later requests in one frame collapse
    /// into a single rebuild.
    /// </summary>
    private bool _rebuild = true;
    /// <summary>
    /// StartStroke sets exactly one of these, and releasing the button that belongs to it clears
    /// both.
    /// </summary>
    private bool _painting, _clearing;
    /// <summary>
    /// The cell the current stroke painted last, or -1 between strokes; it stops a held button from
    /// repainting the same cell every frame.
    /// </summary>
    private int _lastCell = -1;
    private float _sinceWatch;
    private Image? _progressFill;
    private Text? _progressText;
    /// <summary>
    /// The document whose event is hooked, kept apart from the session's current one so the handler
    /// can be removed from the old document after a swap.
    /// </summary>
    private LevelDocument? _subscribed;

    /// <summary>A clickable rectangle of the last build (top-left canvas coordinates).</summary>
    private readonly record struct Region(float X, float Y, float W, float H, Action? Click, Action<int>? Wheel = null, int Cell = -1)
    {
        /// <summary>
        /// Right and bottom edges are excluded, so a point on the border of two adjoining cells
        /// belongs to only one of them.
        /// </summary>
        public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;
    }

    /// <summary>The session this scene edits.</summary>
    public EditorSession Session => _session;

    protected override void Awake()
    {
        _session = LoopServices.Of<EditorSession>();
        Subscribe();
    }

    /// <summary>
    /// Unhooks the handler because the document is held by the session, and its event would
    /// otherwise keep calling into a destroyed scene.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.Changed -= OnChanged;
        _subscribed = null;
    }

    private void Subscribe()
    {
        // Returning early for the same document keeps the handler from being added twice.
        if (_subscribed == _session.Document) return;
        if (_subscribed != null) _subscribed.Changed -= OnChanged;
        _subscribed = _session.Document;
        if (_subscribed != null) _subscribed.Changed += OnChanged;
    }

    private void OnChanged() => _rebuild = true;

    protected override void Update()
    {
        FitCanvas();
        Keys();
        Pointer();
        Watch();
        PollRun();
        // Runs last so that changes made by the steps above show in the same frame.
        if (_rebuild) Rebuild();
    }

    // Landscape: the whole 1920 × 1080 layout stays on screen whatever the window's shape.
    private void FitCanvas()
    {
        if (Scaler == null) return;
        var p = SceneObject.Loop.Platform;
        var ratio = p.ScreenWidth / (float)Math.Max(1, p.ScreenHeight);
        // A window wider than the layout is fitted by height, any other by width: 2560 × 1080
        // (2.37 against 1.78) gives 1, 1024 × 768 (1.33) gives 0.
        Scaler.matchWidthOrHeight = ratio > EditorSceneBuilder.Reference.X / EditorSceneBuilder.Reference.Y ? 1f : 0f;
    }

    /// <summary>The pointer in the layout's top-left coordinates.</summary>
    private Vector2 PointerOnLayout()
    {
        var p = SceneObject.Loop.Platform;
        var scale = Canvas?.scaleFactor ?? 1f;
        var screen = Input.mousePosition;
        // Screen pixels count from the lower left, so the point is first taken relative to the
        // screen centre and unscaled; the return then flips Y. LayoutToScreen is the exact
        // inverse, and the two must change together.
        var centred = (screen - new Vector2(p.ScreenWidth, p.ScreenHeight) / 2f) / scale;
        return new Vector2(centred.X + EditorSceneBuilder.Reference.X / 2f, EditorSceneBuilder.Reference.Y / 2f - centred.Y);
    }

    /// <summary>The centre of cell (x, y) in screen pixels (origin lower-left): where a test or a script clicks it.</summary>
    public Vector2 CellScreenPoint(int x, int y)
    {
        var (left, top, cell) = BoardGeometry();
        return LayoutToScreen(new Vector2(left + (x + 0.5f) * cell, top + (y + 0.5f) * cell));
    }

    /// <summary>A layout point in screen pixels.</summary>
    public Vector2 LayoutToScreen(Vector2 layout)
    {
        var p = SceneObject.Loop.Platform;
        var scale = Canvas?.scaleFactor ?? 1f;
        var centred = new Vector2(layout.X - EditorSceneBuilder.Reference.X / 2f, EditorSceneBuilder.Reference.Y / 2f - layout.Y);
        return centred * scale + new Vector2(p.ScreenWidth, p.ScreenHeight) / 2f;
    }

    /// <summary>The centre of the button labelled <paramref name="label"/> in screen pixels, or null when none is shown.</summary>
    public Vector2? ButtonScreenPoint(string label) =>
        _buttons.TryGetValue(label, out var r) ? LayoutToScreen(new Vector2(r.X + r.W / 2, r.Y + r.H / 2)) : null;

    private readonly Dictionary<string, Region> _buttons = new();

    /// <summary>
    /// Shared by hit testing and CellScreenPoint, so both agree on where a cell lies. For a 12 × 10
    /// board the cell is min(96, 960/12, 860/10) = 80, the left edge stays at 330 and the top is
    /// 120 + (860 - 800) / 2 = 150. Without a document it assumes 8 × 8.
    /// </summary>
    private (float Left, float Top, float Cell) BoardGeometry()
    {
        var level = _session.Document?.Level;
        var w = level?.width ?? 8;
        var h = level?.height ?? 8;
        var cell = MathF.Min(MaxCell, MathF.Min(BoardWidth / w, BoardHeight / h));
        return (BoardLeft + (BoardWidth - cell * w) / 2, BoardTop + (BoardHeight - cell * h) / 2, cell);
    }

    // ---- keys ----

    private void Keys()
    {
        if (Input.GetKeyDown(Key.F1)) { _session.HelpVisible = !_session.HelpVisible; _rebuild = true; }
        // Closes one layer per press: the help first, and the report only when the help is not
        // showing.
        if (Input.GetKeyDown(Key.Escape))
        {
            if (_session.HelpVisible) _session.HelpVisible = false;
            else if (_session.ReportVisible) CloseReport();
            _rebuild = true;
        }
        // While the size question is open, only F1 and Esc work; commands that save, run or edit
        // stop here.
        if (_session.AskingSize) return;
        if (Input.GetKeyDown(Key.F5)) Playtest();
        if (Input.GetKeyDown(Key.F6)) Difficulty();
        if (!Input.ControlHeld) return;
        if (Input.GetKeyDown(Key.S)) Save();
        if (Input.GetKeyDown(Key.Z))
        {
            if (Input.ShiftHeld) Redo(); else Undo();
        }
        if (Input.GetKeyDown(Key.Y)) Redo();
    }

    // ---- pointer ----

    private void Pointer()
    {
        var at = PointerOnLayout();
        var left = Input.GetMouseButtonDown(0);
        var right = Input.GetMouseButtonDown(1);
        if (left || right)
        {
            // The help covers everything: any click closes it.
            if (_session.HelpVisible)
            {
                _session.HelpVisible = false;
                _rebuild = true;
                return;
            }
            for (var i = _regions.Count - 1; i >= 0; i--)
            {
                var r = _regions[i];
                // Regions that only take the wheel let a click through to what lies beneath. A
                // region with no cell, click or wheel still matches and swallows the click.
                if (!r.Contains(at) || r.Cell < 0 && r.Click == null && r.Wheel != null) continue;
                // Cells take both buttons, the right one erasing; other regions act on the left
                // button only, yet a right click still ends the search there.
                if (r.Cell >= 0) StartStroke(r.Cell, erase: right);
                else if (left) r.Click?.Invoke();
                break;
            }
        }
        if (_painting || _clearing)
        {
            // Each stroke follows its own button. Leaving the board while holding it does not end
            // the stroke, since CellAt then gives -1 and nothing is painted until the pointer
            // returns.
            var held = _painting ? Input.GetMouseButton(0) : Input.GetMouseButton(1);
            if (!held)
            {
                _painting = _clearing = false;
                _lastCell = -1;
                _session.Document?.EndStroke();
            }
            else if (CellAt(at) is var cell and >= 0 && cell != _lastCell) PaintCell(cell);
        }
        var wheel = Input.mouseScrollDelta;
        if (wheel != 0)
        {
            for (var i = _regions.Count - 1; i >= 0; i--)
            {
                var r = _regions[i];
                if (r.Wheel == null || !r.Contains(at)) continue;
                // Only the direction is passed on, so a fast wheel turn still counts as one step
                // per frame.
                r.Wheel(wheel > 0 ? 1 : -1);
                break;
            }
        }
    }

    private int CellAt(Vector2 at)
    {
        if (_session.Document?.Level is not { } level) return -1;
        var (left, top, cell) = BoardGeometry();
        // Floor, not a bare cast: just left of the board -0.3 must become -1 and be rejected,
        // whereas a cast would round it to column 0.
        var x = (int)MathF.Floor((at.X - left) / cell);
        var y = (int)MathF.Floor((at.Y - top) / cell);
        return x >= 0 && y >= 0 && x < level.width && y < level.height ? x + y * level.width : -1;
    }

    private void StartStroke(int cell, bool erase)
    {
        if (_session.Document is not { } doc) return;
        // Opened before the first cell is painted and closed by EndStroke on release, so the whole
        // drag lies between the two calls.
        doc.BeginStroke();
        _painting = !erase;
        _clearing = erase;
        PaintCell(cell);
    }

    private void PaintCell(int cell)
    {
        if (_session.Document is not { } doc) return;
        _lastCell = cell;
        var w = doc.Level.width;
        // Undoes the row-by-row index from CellAt: on a board 8 wide, cell 19 is column 19 % 8 =
        // 3, row 19 / 8 = 2.
        if (_clearing) doc.Clear(cell % w, cell / w);
        else doc.Paint(cell % w, cell / w, _session.Brush);
    }

    // ---- commands ----

    public void Undo()
    {
        if (_session.Document?.Undo() == true) _session.Say("Undone");
        _rebuild = true;
    }

    public void Redo()
    {
        if (_session.Document?.Redo() == true) _session.Say("Redone");
        _rebuild = true;
    }

    public void Save()
    {
        if (_session.Document is not { } doc) return;
        var error = doc.Save();
        if (error != null) _session.Say("Not saved: " + error, error: true);
        else _session.Say("Saved " + doc.Path);
        _rebuild = true;
    }

    /// <summary>Plays the level in the normal match; the editor comes back when it ends or on Esc.</summary>
    public void Playtest()
    {
        if (_session.Document is not { } doc) return;
        if (doc.Problem is { } problem)
        {
            _session.Say("Cannot play-test: " + problem, error: true);
            _rebuild = true;
            return;
        }
        // Must be set before the match scene loads, because PlaytestWatch attaches itself only
        // when it finds this flag, and it clears the flag on leaving.
        _session.Playtesting = true;
        _session.Say("Play-testing: Esc comes back");
        SceneObject.Loop.Scenes.LoadAsync(GameScene.SceneName, new MatchArguments { Level = LevelCopy.Of(doc.Level), Config = _session.Config });
    }

    /// <summary>Total plays of a difficulty run, shared between the personas.</summary>
    public const int DifficultyPlays = 1000;

    /// <summary>Starts the bot on the level, or cancels the run under way.</summary>
    public void Difficulty()
    {
        _rebuild = true;
        // Only requests cancellation; PollRun clears the run and reports it once it is done.
        if (_session.Run is { Done: false })
        {
            _session.RunCancel?.Cancel();
            return;
        }
        if (_session.Document is not { } doc) return;
        if (doc.Problem is { } problem)
        {
            _session.Say("No difficulty for a level the game refuses: " + problem, error: true);
            return;
        }
        if (_session.Runner is not { } runner)
        {
            _session.Say("This build has no bot to play the level", error: true);
            return;
        }
        // Reached only when no run is active, so the previous token source is no longer needed by
        // one.
        _session.RunCancel?.Dispose();
        _session.RunCancel = new CancellationTokenSource();
        _session.Report = null;
        _session.ReportVisible = true;
        _session.ReportFor = LevelWriter.Write(doc.Level);
        _session.ReportSeconds = 0;
        _runStarted = SceneObject.Loop.Time.time;
        _session.Run = runner.Start(LevelCopy.Of(doc.Level), _session.Config, DifficultyPlays, _session.RunCancel.Token);
        _session.Say($"The bot plays the level {DifficultyPlays} times ({string.Join(", ", runner.Personas)})");
    }

    private double _runStarted;

    private void CloseReport()
    {
        if (_session.Run is { Done: false }) _session.RunCancel?.Cancel();
        _session.ReportVisible = false;
    }

    private void PollRun()
    {
        if (_session.Run is not { } run) return;
        if (!run.Done)
        {
            if (_progressFill != null && _progressFill.SceneObject.RectTransform is { } rt)
            {
                // A total of zero would divide by zero, so the bar stays empty.
                var f = run.Total == 0 ? 0 : run.Played / (float)run.Total;
                rt.sizeDelta = new Vector2(ProgressWidth * f, rt.sizeDelta.Y);
                // The centre moves as the bar grows so the left end stays put: at a quarter done,
                // the centre is at -3/8 of the full width and the left end at -1/2.
                rt.anchoredPosition = new Vector2(-ProgressWidth / 2 + ProgressWidth * f / 2, 0);
            }
            if (_progressText != null) _progressText.text = string.Create(CultureInfo.InvariantCulture, $"{run.Played} / {run.Total} plays");
            return;
        }
        // Cleared before the outcome is examined, so each finished run is reported once whichever
        // branch returns.
        _session.Run = null;
        _rebuild = true;
        // A requested cancel wins even if the run finished first, and its result is then dropped.
        if (run.Result.IsCanceled || _session.RunCancel?.IsCancellationRequested == true)
        {
            _session.Say("Difficulty run cancelled");
            return;
        }
        if (run.Result.IsFaulted)
        {
            var e = run.Result.Exception?.GetBaseException();
            _session.Say("The bot failed: " + (e?.Message ?? "unknown error"), error: true);
            return;
        }
        // Read only after cancellation and failure are ruled out, since a task's Result throws in
        // both cases.
        _session.Report = run.Result.Result;
        _session.ReportSeconds = SceneObject.Loop.Time.time - _runStarted;
        _session.Say(string.Create(CultureInfo.InvariantCulture, $"Difficulty: {run.Total} plays in {_session.ReportSeconds:0.0} s"));
    }

    // ---- hot reload ----

    private void Watch()
    {
        _sinceWatch += Time.deltaTime;
        if (_sinceWatch < WatchSeconds) return;
        _sinceWatch = 0;
        var name = System.IO.Path.GetFileName(_session.Path);
        if (_session.Document is not { } doc)
        {
            // The file did not read: try again whenever it changes.
            if (!File.Exists(_session.Path) || _lastTried == Stamp(_session.Path)) return;
            // Recorded before opening, so a file that still fails is not retried until its time or
            // length changes.
            _lastTried = Stamp(_session.Path);
            EditorBoot.Open(_session);
            if (_session.Document != null) _session.Say($"{name} reads again: reloaded");
            // Opening may have given the session a new document, whose changes would go unnoticed
            // without this.
            Subscribe();
            _rebuild = true;
            return;
        }
        if (!doc.ChangedOnDisk()) return;
        var error = doc.Reload();
        if (error != null) _session.Say($"{name} changed on disk but does not read: {error}", error: true);
        else _session.Say($"{name} changed on disk: reloaded (Ctrl+Z gives back the level as it was)");
        _rebuild = true;
    }

    private (DateTime, long) _lastTried;

    private static (DateTime, long) Stamp(string path)
    {
        // A missing file gives the default stamp, which is also the starting value of _lastTried,
        // so an existing file is tried at the first check.
        var info = new FileInfo(path);
        return info.Exists ? (info.LastWriteTimeUtc, info.Length) : default;
    }
}

/*
 * Drives the level editor through a headless host: tests send keys and clicks, run frames, then
 * check the document, the notice, the screen texts and the file on disk. Start installs the editor
 * for a path and puts its scene on screen; Key, ClickButton and Drag act on it, and Editor,
 * Session, Doc and Cell read its state. Input takes effect when a frame runs, so a change made
 * directly on the host's input needs a frame before it is checked. Each test works on files in its
 * own temporary folder, and StepRunner replaces the difficulty bot where a test must control its
 * progress.
 */
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Editor;
using Mosswick.Game.Model;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.Tests.Editor;

/// <summary>The editor's screen on the headless host: clicks and keys as a designer gives them.</summary>
public sealed class EditorSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name gives every test a folder of
    /// its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mosswick-editor-scene-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new(5, 1280, 720, new MemorySettingsStore());

    /// <summary>
    /// Levels has to exist before Level16 copies into it or the editor saves a new file there.
    /// </summary>
    public EditorSceneTests() => Directory.CreateDirectory(Path.Combine(_dir, "Levels"));

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure; exceptions other than
        // IOException still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Tests edit, break and save this copy, so the packaged level stays as shipped for the others.
    /// The copy keeps its file name because the reader checks the id against the level number.
    /// </summary>
    private string Level16()
    {
        var path = Path.Combine(_dir, "Levels", "16.json");
        File.Copy(Path.Combine(GameData.PackagedRoot, "Levels", "16.json"), path, overwrite: true);
        return path;
    }

    /// <summary>
    /// Loads the editor scene at once and runs two frames before returning it, so that the caller
    /// finds it on screen. The path may name a broken or absent file; Doc has no level to give
    /// until that is settled.
    /// </summary>
    private LevelEditorScene Start(string path, IDifficultyRunner? runner = null)
    {
        var first = EditorBoot.Install(_host.Loop, new GameBootOptions { Offline = true }, path, runner);
        Assert.Equal(EditorBoot.SceneName, first);
        _host.Loop.Scenes.LoadNow(first);
        _host.Frames(2);
        return Editor;
    }

    /// <summary>
    /// Looked up afresh on each use, since a play-test leaves the scene and the editor that comes
    /// back may be another object.
    /// </summary>
    private LevelEditorScene Editor => _host.Loop.FindObjectOfType<LevelEditorScene>() ?? throw new InvalidOperationException("no editor on screen");

    private EditorSession Session => Editor.Session;

    /// <summary>
    /// Null while the file does not read, so tests of that case look at Session.Document instead.
    /// </summary>
    private LevelDocument Doc => Session.Document!;

    /// <summary>
    /// The modifiers are set before the key goes down and hold for the frame that handles it. They
    /// are cleared afterwards so that later clicks and keys are plain.
    /// </summary>
    private void Key(Key key, bool control = false, bool shift = false)
    {
        _host.Loop.Input.SetModifiers(control, shift);
        _host.Loop.Input.PressKey(key);
        _host.Frame();
        _host.Loop.Input.SetModifiers(false, false);
        _host.Frame();
    }

    private void ClickButton(string label)
    {
        var at = Editor.ButtonScreenPoint(label) ?? throw new InvalidOperationException($"no \"{label}\" button on screen");
        _host.Click(at);
    }

    /// <summary>
    /// Presses on the first cell, moves through the rest with a frame for each so that none is
    /// skipped, and releases on the last. At least one cell is needed.
    /// </summary>
    private void Drag(params (int X, int Y)[] cells)
    {
        _host.Press(Editor.CellScreenPoint(cells[0].X, cells[0].Y));
        _host.Frame();
        foreach (var (x, y) in cells.Skip(1))
        {
            _host.Loop.Input.SetPointer(Editor.CellScreenPoint(x, y));
            _host.Frame();
        }
        _host.Release(Editor.CellScreenPoint(cells[^1].X, cells[^1].Y));
        _host.Frame();
    }

    /// <summary>
    /// Tiles are stored row by row, so the index is x + y * width: (3, 2) on a board 7 wide is 17.
    /// The result joins tile and blocker, as in Block3None for Block3 with no blocker.
    /// </summary>
    private string Cell(int x, int y) => Doc.Level.tiles[x + y * Doc.Level.width].ToString() + Doc.Level.tiles[x + y * Doc.Level.width].blockerType;

    [Fact]
    public void A_drag_paints_a_row_one_undo_takes_it_back_and_the_keys_save_it()
    {
        var path = Level16();
        Start(path);
        Session.Brush = new Brush(BrushKind.Colour, BlockType.Block3);
        Drag((0, 2), (1, 2), (2, 2), (3, 2));
        Assert.All(Enumerable.Range(0, 4), x => Assert.Equal("Block3None", Cell(x, 2)));
        Assert.Equal("RandomBlockNone", Cell(4, 2));
        Assert.True(Doc.Unsaved);

        Key(Mosswick.Engine.Key.Z, control: true);
        // One undo restores all four cells, so the drag counts as a single step, and the document
        // no longer counts as unsaved.
        Assert.All(Enumerable.Range(0, 4), x => Assert.Equal("RandomBlockNone", Cell(x, 2)));
        Assert.False(Doc.Unsaved);
        Key(Mosswick.Engine.Key.Z, control: true, shift: true);
        Assert.Equal("Block3None", Cell(3, 2));
        // Undone again so that Ctrl+Y has a step to redo.
        Key(Mosswick.Engine.Key.Z, control: true);
        Key(Mosswick.Engine.Key.Y, control: true);
        Assert.Equal("Block3None", Cell(3, 2));
        // Z without Control is no shortcut.
        Key(Mosswick.Engine.Key.Z);
        Assert.Equal("Block3None", Cell(3, 2));

        Key(Mosswick.Engine.Key.S, control: true);
        Assert.False(Doc.Unsaved);
        // Reading back through LevelReader shows that the saved file is a valid level as well as a
        // changed one.
        var saved = LevelReader.ReadLevel("Levels/16", File.ReadAllText(path));
        Assert.Equal("Block3", saved.tiles[3 + 2 * 7].ToString());
        Assert.StartsWith("Saved ", Session.Notice);
    }

    [Fact]
    public void The_right_button_clears_and_the_panel_buttons_change_the_level()
    {
        Start(Level16());
        Session.Brush = new Brush(BrushKind.Ice);
        _host.Click(Editor.CellScreenPoint(2, 0));
        Assert.Equal("RandomBlockIce", Cell(2, 0));
        _host.Loop.Input.SetPointer(Editor.CellScreenPoint(2, 0));
        _host.Loop.Input.PressSecondary();
        _host.Frame();
        _host.Loop.Input.ReleaseSecondary();
        _host.Frame();
        // The right button takes off the ice and leaves the tile under it.
        Assert.Equal("RandomBlockNone", Cell(2, 0));

        var goals = Doc.Level.goals.Count;
        ClickButton("Add goal");
        Assert.Equal(goals + 1, Doc.Level.goals.Count);
        ClickButton("Time");
        Assert.Equal(LimitType.Time, Doc.Level.limitType);
        ClickButton("Undo");
        Assert.Equal(LimitType.Moves, Doc.Level.limitType);
        _host.Click(Editor.ButtonScreenPoint("-")!.Value); // the first "-" is the width's
        Assert.Equal(6, Doc.Level.width);
        // The wheel over a number steps it; Shift steps by ten.
        _host.Loop.Input.SetPointer(Editor.ButtonScreenPoint("-")!.Value);
        _host.Loop.Input.SetModifiers(false, true);
        _host.Loop.Input.Scroll(1);
        _host.Frame();
        _host.Loop.Input.SetModifiers(false, false);
        Assert.Equal(DataLimits.MaxBoardSide, Doc.Level.width); // 6 + 10, held to what the reader takes
    }

    [Fact]
    public void A_refused_level_shows_the_readers_line_and_is_not_play_tested()
    {
        Start(Level16());
        // The higher index goes first, since removing goal 0 would shift the other one down.
        Doc.RemoveGoal(1);
        Doc.RemoveGoal(0);
        _host.Frame();
        Key(Mosswick.Engine.Key.F5);
        Assert.Equal(EditorBoot.SceneName, _host.Loop.Scenes.ActiveScene);
        Assert.True(Session.NoticeIsError);
        Assert.Contains("Levels/16: goals is empty", Session.Notice);
        // The Play button is greyed and does nothing either.
        _host.Click(Editor.ButtonScreenPoint("Play")!.Value);
        _host.Frames(3);
        Assert.Equal(EditorBoot.SceneName, _host.Loop.Scenes.ActiveScene);
        Assert.Null(_host.Loop.FindObjectOfType<GameScene>());
    }

    [Fact]
    public void A_play_test_plays_the_edited_board_and_Esc_brings_the_editor_back_as_it_was()
    {
        Start(Level16());
        Session.Brush = new Brush(BrushKind.Stone);
        _host.Click(Editor.CellScreenPoint(0, 0));
        // The written text serves as a snapshot, so a change the match made to the level would
        // show in the comparison below.
        var before = LevelWriter.Write(Doc.Level);

        Key(Mosswick.Engine.Key.F5);
        // The pattern does not match null, so the wait also covers the frames before the match
        // scene exists.
        Assert.True(_host.RunUntil(() => _host.Loop.FindObjectOfType<GameScene>() is { State: MatchState.Playing }, 10f));
        var match = _host.Loop.FindObjectOfType<GameScene>()!;
        // Index 0 is cell (0, 0), the one painted above.
        Assert.Equal(BlockType.Stone, match.tileEntities[0]!.GetComponent<Block>()!.type);

        Key(Mosswick.Engine.Key.Escape);
        Assert.True(_host.RunUntil(() => _host.Loop.Scenes.ActiveScene == EditorBoot.SceneName, 5f));
        _host.Frames(2);
        Assert.Equal(before, LevelWriter.Write(Doc.Level));
        Assert.True(Doc.Unsaved);
        Assert.Equal("Play-test left with Esc", Session.Notice);
    }

    [Fact]
    public void A_play_test_that_ends_comes_back_by_itself()
    {
        Start(Level16());
        // One move to lose in.
        Doc.SetLimit(1);
        Key(Mosswick.Engine.Key.F5);
        Assert.True(_host.RunUntil(() => _host.Loop.FindObjectOfType<GameScene>() is { State: MatchState.Playing, AcceptsInput: true }, 10f));
        var match = _host.Loop.FindObjectOfType<GameScene>()!;
        // Takes the first colour block whose group holds at least two blocks, so the tap has a
        // match to play. First throws if the board has no such group.
        var tap = Enumerable.Range(0, match.tileEntities.Count).First(i =>
        {
            var obj = match.tileEntities[i];
            if (obj == null || !GameScene.IsColorBlock(obj.GetComponent<TileEntity>())) return false;
            var group = new List<SceneObject>();
            match.GetMatches(obj, group);
            return group.Count >= 2;
        });
        // The list index turns back into a cell: on a board 7 wide, 9 is column 2, row 1.
        _host.Click(match.CellScreenPoint(tap % match.width, tap / match.width));
        Assert.True(_host.RunUntil(() => _host.Loop.Scenes.ActiveScene == EditorBoot.SceneName, 30f));
        _host.Frames(2);
        Assert.StartsWith("Play-test ran out of moves; still open: Colour 1", Session.Notice);
        // The move spent in the match is not taken from the edited level.
        Assert.Equal(1, Doc.Level.limit);
    }

    /// <summary>A runner whose plays the test hands out itself.</summary>
    private sealed class StepRunner : IDifficultyRunner
    {
        /// <summary>
        /// Stays open until the test sets a result or the token is cancelled, so the run is under
        /// way for as long as the test needs.
        /// </summary>
        public readonly TaskCompletionSource<IReadOnlyList<PersonaDifficulty>> Result = new();
        public DifficultyRun? Run;
        public CancellationToken Cancel;
        public IReadOnlyList<string> Personas => ["greedy", "builder"];

        public DifficultyRun Start(Level level, GameConfiguration config, int plays, CancellationToken cancel)
        {
            Cancel = cancel;
            // TrySetCanceled does nothing once a result is set, so a late cancel cannot throw.
            cancel.Register(() => Result.TrySetCanceled(cancel));
            return Run = new DifficultyRun(plays, Result.Task);
        }
    }

    [Fact]
    public void Difficulty_shows_progress_while_the_editor_keeps_working_then_the_report()
    {
        var runner = new StepRunner();
        Start(Level16(), runner);
        ClickButton("Difficulty");
        Assert.NotNull(runner.Run);
        Assert.Equal(LevelEditorScene.DifficultyPlays, runner.Run!.Total);
        // Counting plays does not finish the run, so the screen shows progress and no report yet.
        for (var i = 0; i < 400; i++) runner.Run.CountPlay();
        _host.Frames(2);
        Assert.Contains(_host.Loop.FindObjectsOfType<Text>(), t => t.text == "400 / 1000 plays");
        // The settings still answer while the bot plays.
        ClickButton("Time");
        Assert.Equal(LimitType.Time, Doc.Level.limitType);

        // 310 of 500 is 0.62, shown as 62.0, and the bounds 0.58 and 0.66 become the range
        // 58.0-66.0.
        runner.Result.SetResult([
            new PersonaDifficulty("greedy", 500, 310, 0.58, 0.66, 6, "Block1"),
            new PersonaDifficulty("builder", 500, 400, 0.76, 0.83, 7, "Block3"),
        ]);
        _host.Frames(3);
        var texts = _host.Loop.FindObjectsOfType<Text>().Select(t => t.text).ToList();
        Assert.Contains("62.0", texts);
        Assert.Contains("58.0-66.0", texts);
        Assert.Contains("colour 1", texts);
        // 62 % sits nearest the shipped level 18 (62.9 %) for the greedy player.
        Assert.Contains(texts, t => t.StartsWith("greedy: about as hard as level 18; ", StringComparison.Ordinal));
        // The level changed while the bot played: the report says it is stale.
        Assert.Contains(texts, t => t.Contains("the level has changed since"));
    }

    [Fact]
    public void Closing_the_report_cancels_a_run_under_way()
    {
        var runner = new StepRunner();
        Start(Level16(), runner);
        Key(Mosswick.Engine.Key.F6);
        Assert.False(runner.Cancel.IsCancellationRequested);
        Key(Mosswick.Engine.Key.Escape);
        Assert.True(runner.Cancel.IsCancellationRequested);
        _host.Frames(2);
        Assert.Equal("Difficulty run cancelled", Session.Notice);
    }

    [Fact]
    public void A_file_changed_on_disk_is_reloaded_and_a_broken_one_shows_its_error()
    {
        var path = Level16();
        Start(path);
        var text = File.ReadAllText(path).Replace("\"limit\": 30", "\"limit\": 44");
        File.WriteAllText(path, text);
        // The write time is moved ahead so that it differs from the one the editor saw, even on a
        // coarse file clock; the second write below uses 6 seconds to get past this one.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(3));
        _host.RunSeconds(1f);
        Assert.Equal(44, Doc.Level.limit);
        Assert.StartsWith("16.json changed on disk: reloaded", Session.Notice);

        File.WriteAllText(path, text.Replace("\"Block1\"", "\"Block9\""));
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(6));
        _host.RunSeconds(1f);
        Assert.True(Session.NoticeIsError);
        Assert.Contains("unknown BlockType \"Block9\"", Session.Notice);
        // The broken text does not replace the open level, so the limit from the last good reload
        // stays.
        Assert.Equal(44, Doc.Level.limit);
    }

    [Fact]
    public void A_file_that_does_not_read_shows_its_error_until_it_is_fixed()
    {
        var path = Level16();
        var good = File.ReadAllText(path);
        File.WriteAllText(path, good.Replace("\"width\": 7", "\"width\": 19"));
        Start(path);
        Assert.Null(Session.Document);
        Assert.Equal("Levels/16: width must be 1..12, found 19 at $.width", Session.OpenError);
        Assert.Contains(_host.Loop.FindObjectsOfType<Text>(), t => t.text.Contains("width must be 1..12"));
        // Nothing to play or measure, and no key makes a level appear.
        Key(Mosswick.Engine.Key.F5);
        Key(Mosswick.Engine.Key.S, control: true);
        Assert.Equal(EditorBoot.SceneName, _host.Loop.Scenes.ActiveScene);

        File.WriteAllText(path, good);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(3));
        _host.RunSeconds(1f);
        Assert.NotNull(Session.Document);
        Assert.Equal(7, Doc.Level.width);
        Assert.Equal("16.json reads again: reloaded", Session.Notice);
    }

    [Fact]
    public void A_new_file_starts_from_the_size_the_designer_picks()
    {
        var path = Path.Combine(_dir, "Levels", "31.json");
        Start(path);
        Assert.True(Session.AskingSize);
        // Three steps take the width from 8 to 11 and the height stays 8, so the saved level has
        // 11 × 8 = 88 tiles.
        for (var i = 0; i < 3; i++) _host.Click(Editor.ButtonScreenPoint("+")!.Value); // the width's + comes first
        ClickButton("Start");
        Assert.False(Session.AskingSize);
        Assert.Equal((11, 8), (Doc.Level.width, Doc.Level.height));
        Key(Mosswick.Engine.Key.S, control: true);
        var level = LevelReader.ReadLevel("Levels/31", File.ReadAllText(path));
        Assert.Equal((31, 11, 8, 88), (level.id, level.width, level.height, level.tiles.Count));
    }

    [Fact]
    public void F1_shows_the_keys_and_any_click_closes_them()
    {
        Start(Level16());
        Key(Mosswick.Engine.Key.F1);
        Assert.True(Session.HelpVisible);
        Assert.Contains(_host.Loop.FindObjectsOfType<Text>(), t => t.text == "Ctrl+Y or Ctrl+Shift+Z");
        var before = LevelWriter.Write(Doc.Level);
        _host.Click(Editor.CellScreenPoint(0, 0));
        Assert.False(Session.HelpVisible);
        // The click that closed the help painted nothing.
        Assert.Equal(before, LevelWriter.Write(Doc.Level));
    }
}

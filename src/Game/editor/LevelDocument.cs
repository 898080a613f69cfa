using System.Globalization;
using System.Text.RegularExpressions;
using Mosswick.Game.Common;

namespace Mosswick.Game.Editor;

/// <summary>
/// The level being edited and its file: every change goes through one of the actions here, each
/// an undo step (a drag of the brush is one step). Knows whether the level differs from the file
/// and what the level reader says of it.
/// </summary>
public sealed partial class LevelDocument
{
    /// <summary>More undo steps than this drop the oldest; a level is small, so they are cheap.</summary>
    public const int MaxUndo = 500;

    private readonly List<Level> _undo = new();
    private readonly List<Level> _redo = new();
    private string _savedText;
    private bool _inStroke;
    private string? _problem;
    private bool _problemKnown;

    private LevelDocument(string path, Level level, string savedText, bool isNew)
    {
        Path = path;
        Level = level;
        _savedText = savedText;
        IsNew = isNew;
        ResourceName = ResourceNameFor(path);
    }

    /// <summary>The file the level is saved to.</summary>
    public string Path { get; }

    /// <summary>"Levels/N" for a file named N.json in a Levels folder (its id must then be N), else the file's name.</summary>
    public string ResourceName { get; }

    /// <summary>The level as it stands; change it only through the actions.</summary>
    public Level Level { get; private set; }

    /// <summary>The file did not exist when the editor opened it.</summary>
    public bool IsNew { get; private set; }

    /// <summary>The level differs from what the file holds (or the file does not exist yet).</summary>
    public bool Unsaved => IsNew || LevelWriter.Write(Level) != _savedText;

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>Raised after every change to the level (an action, an undo, a reload).</summary>
    public event Action? Changed;

    /// <summary>Opens <paramref name="path"/>; a file that does not exist gives a new level of that size.</summary>
    /// <exception cref="LevelDataException">the file exists but does not read as a level</exception>
    public static LevelDocument Open(string path, int newWidth = 8, int newHeight = 8)
    {
        var full = System.IO.Path.GetFullPath(path);
        if (!File.Exists(full))
            return new LevelDocument(full, NewLevel(IdFromFileName(full), newWidth, newHeight), "", isNew: true);
        var text = File.ReadAllText(full);
        var level = LevelReader.ReadLevel(ResourceNameFor(full), text);
        // Held as the writer writes it, so a file written by hand in another layout is not "unsaved" on opening.
        var doc = new LevelDocument(full, level, LevelWriter.Write(level), isNew: false);
        doc.MarkSeen();
        return doc;
    }

    /// <summary>A fresh level: random cubes, one colour goal, four colours, every booster.</summary>
    public static Level NewLevel(int id, int width, int height)
    {
        width = Math.Clamp(width, 1, DataLimits.MaxBoardSide);
        height = Math.Clamp(height, 1, DataLimits.MaxBoardSide);
        var level = new Level
        {
            id = id, width = width, height = height,
            limitType = LimitType.Moves, limit = 20, penalty = 0,
            goals = [new CollectBlockGoal { blockType = BlockType.Block1, amount = 10 }],
            availableColors = [ColorBlockType.ColorBlock1, ColorBlockType.ColorBlock2, ColorBlockType.ColorBlock3, ColorBlockType.ColorBlock4],
            score1 = 1000, score2 = 2000, score3 = 3000,
            awardBoostersWithRemainingMoves = true, awardedBoosterType = BoosterType.HorizontalBomb,
        };
        for (var i = 0; i < width * height; i++) level.tiles.Add(new BlockTile { type = BlockType.RandomBlock });
        foreach (var t in Enum.GetValues<BoosterType>()) level.availableBoosters[t] = true;
        return level;
    }

    // ---- what the reader says ----

    /// <summary>The level reader's one-line message for the level as it stands, or null when it reads.</summary>
    public string? Problem
    {
        get
        {
            if (_problemKnown) return _problem;
            _problem = Check(Level, ResourceName);
            _problemKnown = true;
            return _problem;
        }
    }

    /// <summary>Writes the level and reads the text back as the game would; null when it reads.</summary>
    public static string? Check(Level level, string resourceName)
    {
        try
        {
            LevelReader.ReadPlayableLevel(resourceName, LevelWriter.Write(level));
            return null;
        }
        catch (LevelDataException e)
        {
            return e.Message;
        }
        catch (ArgumentException e)
        {
            return resourceName + ": " + LevelDataException.OneLine(e.Message, 200);
        }
    }

    // ---- actions ----

    /// <summary>Starts a drag of the brush: its cells are one undo step.</summary>
    public void BeginStroke()
    {
        if (_inStroke) return;
        _inStroke = true;
        _strokeStarted = false;
    }

    public void EndStroke() => _inStroke = false;

    private bool _strokeStarted;

    /// <summary>Puts <paramref name="brush"/> on cell (x, y); false when nothing changed or the cell is off the board.</summary>
    public bool Paint(int x, int y, Brush brush)
    {
        if (!OnBoard(x, y)) return false;
        var i = x + y * Level.width;
        var old = Level.tiles[i];
        var next = brush.Apply(old);
        if (SameTile(old, next)) return false;
        Edit(l => l.tiles[i] = next);
        return true;
    }

    /// <summary>Back to a plain random cube without ice (the right button).</summary>
    public bool Clear(int x, int y)
    {
        if (!OnBoard(x, y)) return false;
        var i = x + y * Level.width;
        var next = new BlockTile { type = BlockType.RandomBlock };
        if (SameTile(Level.tiles[i], next)) return false;
        Edit(l => l.tiles[i] = next);
        return true;
    }

    /// <summary>A new board size (each side 1..DataLimits.MaxBoardSide); the cells kept stay where they were from the top-left, new ones are random cubes.</summary>
    public bool Resize(int width, int height)
    {
        width = Math.Clamp(width, 1, DataLimits.MaxBoardSide);
        height = Math.Clamp(height, 1, DataLimits.MaxBoardSide);
        if (width == Level.width && height == Level.height) return false;
        Edit(l =>
        {
            var tiles = new List<LevelTile>(width * height);
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                    tiles.Add(x < l.width && y < l.height ? l.tiles[x + y * l.width] : new BlockTile { type = BlockType.RandomBlock });
            l.tiles = tiles;
            l.width = width;
            l.height = height;
        });
        return true;
    }

    public bool SetLimitType(LimitType type) => Set(Level.limitType != type, l => l.limitType = type);

    public bool SetLimit(int value) => SetInt(Level.limit, value, 1, DataLimits.MaxLimit, (l, v) => l.limit = v);

    public bool SetPenalty(int value) => SetInt(Level.penalty, value, 0, DataLimits.MaxLimit, (l, v) => l.penalty = v);

    /// <summary>Star score <paramref name="star"/> (1..3).</summary>
    public bool SetScore(int star, int value)
    {
        var current = star switch { 1 => Level.score1, 2 => Level.score2, 3 => Level.score3, _ => throw new ArgumentOutOfRangeException(nameof(star)) };
        return SetInt(current, value, 0, DataLimits.MaxScore, (l, v) =>
        {
            if (star == 1) l.score1 = v; else if (star == 2) l.score2 = v; else l.score3 = v;
        });
    }

    public bool SetCollectableChance(int value) =>
        SetInt(Level.collectableChance, value, 0, DataLimits.MaxCollectableChance, (l, v) => l.collectableChance = v);

    /// <summary>Turns a colour on or off; the last colour stays, since random and refill cubes need one.</summary>
    public bool ToggleColour(ColorBlockType colour)
    {
        var on = Level.availableColors.Contains(colour);
        if (on && Level.availableColors.Count == 1) return false;
        Edit(l =>
        {
            if (on) l.availableColors.Remove(colour);
            else
            {
                l.availableColors.Add(colour);
                l.availableColors.Sort();
            }
        });
        return true;
    }

    public bool ToggleBooster(BoosterType booster) =>
        Set(true, l => l.availableBoosters[booster] = !l.availableBoosters.GetValueOrDefault(booster));

    public bool SetAwardedBooster(BoosterType booster) => Set(Level.awardedBoosterType != booster, l => l.awardedBoosterType = booster);

    public bool SetAwardWithRemaining(bool on) =>
        Set(Level.awardBoostersWithRemainingMoves != on, l => l.awardBoostersWithRemainingMoves = on);

    /// <summary>Adds a goal of kind <paramref name="kind"/> (see <see cref="GoalKinds"/>); a level has at most four, as the goal row shows.</summary>
    public bool AddGoal(int kind = 1, int amount = 10)
    {
        if (Level.goals.Count >= MaxGoals) return false;
        Edit(l => l.goals.Add(GoalKinds.Make(kind, amount)));
        return true;
    }

    /// <summary>The goal row shows four goals at most.</summary>
    public const int MaxGoals = 4;

    public bool RemoveGoal(int index)
    {
        if (index < 0 || index >= Level.goals.Count) return false;
        Edit(l => l.goals.RemoveAt(index));
        return true;
    }

    /// <summary>Changes goal <paramref name="index"/> to another kind, keeping its amount where the kind allows it.</summary>
    public bool SetGoalKind(int index, int kind)
    {
        if (index < 0 || index >= Level.goals.Count || kind < 0 || kind >= GoalKinds.Names.Count) return false;
        var goal = Level.goals[index];
        if (GoalKinds.IndexOf(goal) == kind) return false;
        var amount = GoalKinds.Amount(goal);
        Edit(l => l.goals[index] = GoalKinds.Make(kind, amount));
        return true;
    }

    public bool SetGoalAmount(int index, int amount)
    {
        if (index < 0 || index >= Level.goals.Count) return false;
        var goal = Level.goals[index];
        var kind = GoalKinds.IndexOf(goal);
        var clamped = Math.Clamp(amount, 1, GoalKinds.MaxAmount(goal));
        if (clamped == GoalKinds.Amount(goal)) return false;
        Edit(l => l.goals[index] = GoalKinds.Make(kind, clamped));
        return true;
    }

    public bool Undo()
    {
        if (_undo.Count == 0) return false;
        _redo.Add(Level);
        Level = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        _inStroke = false;
        OnChanged();
        return true;
    }

    public bool Redo()
    {
        if (_redo.Count == 0) return false;
        _undo.Add(Level);
        Level = _redo[^1];
        _redo.RemoveAt(_redo.Count - 1);
        OnChanged();
        return true;
    }

    // ---- the file ----

    /// <summary>
    /// Writes the level to its file through a temporary file in the same folder, which is read back
    /// through the level reader before it replaces the old file. Returns null, or the one-line
    /// reason nothing was written.
    /// </summary>
    public string? Save()
    {
        if (Problem is { } problem) return problem;
        var text = LevelWriter.Write(Level);
        var folder = System.IO.Path.GetDirectoryName(Path)!;
        var temp = System.IO.Path.Combine(folder, "." + System.IO.Path.GetFileName(Path) + ".saving-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = new System.Text.UTF8Encoding(false).GetBytes(text);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            // What is on disk, not what we meant to write, is what the game will read.
            LevelReader.ReadPlayableLevel(ResourceName, File.ReadAllText(temp));
            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or LevelDataException)
        {
            TryDelete(temp);
            return e is LevelDataException ? e.Message : $"{Path}: not saved: {LevelDataException.OneLine(e.Message, 160)}";
        }
        _savedText = text;
        IsNew = false;
        LastWriteSeen = FileStamp(Path);
        OnChanged();
        return null;
    }

    /// <summary>The file's stamp when the editor last read or wrote it.</summary>
    public (DateTime Time, long Length) LastWriteSeen { get; private set; }

    /// <summary>True when the file on disk has changed since the editor last read or wrote it.</summary>
    public bool ChangedOnDisk()
    {
        if (!File.Exists(Path)) return false;
        return FileStamp(Path) != LastWriteSeen;
    }

    /// <summary>Notes the file as seen now, without reading it (the first look of a watch).</summary>
    public void MarkSeen() => LastWriteSeen = File.Exists(Path) ? FileStamp(Path) : default;

    /// <summary>
    /// Reads the file again after someone else changed it. The old level becomes an undo step, so
    /// nothing is lost. Returns null, or the reader's message (the level then stays as it was).
    /// </summary>
    public string? Reload()
    {
        MarkSeen();
        string text;
        try
        {
            text = File.ReadAllText(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{Path}: {LevelDataException.OneLine(e.Message, 160)}";
        }
        Level level;
        try
        {
            level = LevelReader.ReadLevel(ResourceName, text);
        }
        catch (LevelDataException e)
        {
            return e.Message;
        }
        var written = LevelWriter.Write(level);
        _savedText = written;
        IsNew = false;
        if (written != LevelWriter.Write(Level))
        {
            PushUndo();
            Level = level;
        }
        OnChanged();
        return null;
    }

    // ---- inside ----

    private bool Set(bool differs, Action<Level> change)
    {
        if (!differs) return false;
        Edit(change);
        return true;
    }

    private bool SetInt(int current, int value, int min, int max, Action<Level, int> set)
    {
        var v = Math.Clamp(value, min, max);
        if (v == current) return false;
        Edit(l => set(l, v));
        return true;
    }

    // Each step keeps the level as it was; the change is made on a copy.
    private void Edit(Action<Level> change)
    {
        if (!_inStroke || !_strokeStarted)
        {
            PushUndo();
            _strokeStarted = _inStroke;
            Level = LevelCopy.Of(Level);
        }
        change(Level);
        OnChanged();
    }

    private void PushUndo()
    {
        _undo.Add(Level);
        if (_undo.Count > MaxUndo) _undo.RemoveAt(0);
        _redo.Clear();
    }

    private void OnChanged()
    {
        _problemKnown = false;
        Changed?.Invoke();
    }

    private bool OnBoard(int x, int y) => x >= 0 && y >= 0 && x < Level.width && y < Level.height;

    private static bool SameTile(LevelTile a, LevelTile b) => (a, b) switch
    {
        (BlockTile p, BlockTile q) => p.type == q.type && p.blockerType == q.blockerType && p.showInTutorial == q.showInTutorial,
        (BoosterTile p, BoosterTile q) => p.type == q.type && p.blockerType == q.blockerType,
        _ => false,
    };

    private static (DateTime, long) FileStamp(string path)
    {
        var info = new FileInfo(path);
        return (info.LastWriteTimeUtc, info.Length);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    [GeneratedRegex(@"^([1-9][0-9]*)\.json$")]
    private static partial Regex NumberedFile();

    private static string ResourceNameFor(string path)
    {
        var m = NumberedFile().Match(System.IO.Path.GetFileName(path));
        var folder = System.IO.Path.GetFileName(System.IO.Path.GetDirectoryName(path) ?? "");
        return m.Success && folder == "Levels" ? "Levels/" + m.Groups[1].Value : System.IO.Path.GetFileName(path);
    }

    private static int IdFromFileName(string path)
    {
        var m = NumberedFile().Match(System.IO.Path.GetFileName(path));
        return m.Success && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 1;
    }
}

/*
 * Exercises a LevelDocument through open, change, undo, save and reload, and judges the outcome by
 * the file on disk or by the text LevelWriter makes of the level. Each case works in its own
 * temporary Levels folder, made in the constructor and deleted in Dispose, because xUnit builds a
 * new instance per case. Shipped levels are copied there from the packaged data before a document
 * opens them. Save, Reload and Problem share one convention that the asserts lean on: null means
 * all went well, and a string is the error.
 */
using Mosswick.Game.Common;
using Mosswick.Game.Editor;

namespace Mosswick.Game.Tests.Editor;

/// <summary>The editor's actions on a level file: each one read back through the level reader.</summary>
public sealed class LevelDocumentTests : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so cases that run at the same time or leave
    /// files behind cannot meet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mosswick-editor-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The Levels subfolder must exist before a test writes or copies a file into it.
    /// </summary>
    public LevelDocumentTests() => Directory.CreateDirectory(Path.Combine(_dir, "Levels"));

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure, so an IOException is
        // swallowed; other exceptions still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Range takes a start and a count, so this yields levels 1 to 30, the same 30 that
    /// ShippedCurveTests expects in the table.
    /// </summary>
    public static TheoryData<int> Shipped => new(Enumerable.Range(1, 30));

    private static string PackagedFile(int n) => Path.Combine(GameData.PackagedRoot, "Levels", n + ".json");

    private string FileIn(int n) => Path.Combine(_dir, "Levels", n + ".json");

    /// <summary>
    /// Reads from disk rather than from the document, so a test sees what was really written.
    /// </summary>
    private static Level ReadBack(string path) => LevelReader.ReadLevel(path, File.ReadAllText(path));

    [Theory]
    [MemberData(nameof(Shipped))]
    public void A_shipped_level_saved_by_the_editor_is_the_same_file_and_the_same_level(int n)
    {
        var original = File.ReadAllText(PackagedFile(n));
        var path = FileIn(n);
        File.WriteAllText(path, original);
        var doc = LevelDocument.Open(path);
        // Opening a file must not count as a change, even before anything has been saved.
        Assert.False(doc.Unsaved);
        // A change and its undo leave the level as it was; the save writes it out.
        Assert.True(doc.Resize(doc.Level.width + 1, doc.Level.height));
        Assert.True(doc.Undo());
        Assert.Null(doc.Save());

        var saved = File.ReadAllText(path);
        // Compares the whole text, so a change in spacing, key order or line endings fails as
        // surely as a changed value.
        Assert.Equal(original, saved);
        var a = LevelReader.ReadLevel("Levels/" + n, original);
        var b = LevelReader.ReadLevel("Levels/" + n, saved);
        Assert.Equal(LevelWriter.Write(a), LevelWriter.Write(b));
        // ToString leaves out what lies over a tile (a stone under ice reads "Stone"), so the
        // blocker type is joined on to compare both.
        Assert.Equal(a.tiles.Select(t => t.ToString() + t.blockerType), b.tiles.Select(t => t.ToString() + t.blockerType));
    }

    [Fact]
    public void Painting_resizing_and_goals_are_saved_as_the_reader_reads_them()
    {
        var path = FileIn(7);
        // No file exists at this path yet; the size passed here is what the new 5 by 4 level
        // starts with.
        var doc = LevelDocument.Open(path, 5, 4);
        Assert.True(doc.IsNew);
        Assert.Equal((5, 4), (doc.Level.width, doc.Level.height));

        doc.Paint(0, 0, new Brush(BrushKind.Colour, BlockType.Block3));
        doc.Paint(1, 0, new Brush(BrushKind.Booster, Booster: BoosterType.Dynamite));
        doc.Paint(2, 0, new Brush(BrushKind.Hole));
        doc.Paint(2, 0, new Brush(BrushKind.Ice)); // a hole takes no ice
        doc.Paint(3, 0, new Brush(BrushKind.Stone));
        doc.Paint(3, 0, new Brush(BrushKind.Ice)); // ice lies over the stone
        // The tutorial brush marks the block already there instead of replacing it: tile 0 reads
        // back as "Block3*", the colour painted above plus a star.
        doc.Paint(0, 0, new Brush(BrushKind.Tutorial));
        doc.Paint(4, 3, new Brush(BrushKind.Duck));
        // Going from 5 by 4 to 6 by 3 cuts row 3, and with it the duck at (4, 3), and adds column
        // 5. Tiles are stored row by row, so the new cell of the top row is index 5.
        Assert.True(doc.Resize(6, 3)); // the bottom row goes, a column comes
        doc.SetLimitType(LimitType.Time);
        doc.SetLimit(60);
        // Goal 0 already exists in a new level and is changed in place, while AddGoal below
        // appends a second. One ice is the most that can be asked for, since the hole refused the
        // other.
        doc.SetGoalKind(0, 10); // ice
        doc.SetGoalAmount(0, 1);
        doc.AddGoal(kind: 0, amount: 500);
        // A new level has this booster available, so one toggle switches it off, as the read-back
        // checks.
        doc.ToggleBooster(BoosterType.ColorBomb);
        doc.SetAwardedBooster(BoosterType.Dynamite);
        doc.SetCollectableChance(150); // beyond the range: the most the reader allows
        Assert.Null(doc.Save());

        var level = ReadBack(path);
        Assert.Equal((6, 3, 18), (level.width, level.height, level.tiles.Count));
        Assert.Equal("Block3*", level.tiles[0].ToString());
        Assert.Equal("Dynamite", level.tiles[1].ToString());
        Assert.Equal(("Empty", BlockerType.None), (level.tiles[2].ToString(), level.tiles[2].blockerType));
        Assert.Equal(("Stone", BlockerType.Ice), (level.tiles[3].ToString(), level.tiles[3].blockerType));
        Assert.Equal("RandomBlock", level.tiles[5].ToString()); // the new column
        Assert.DoesNotContain(level.tiles, t => t is BlockTile { type: BlockType.Collectable }); // its row was cut
        Assert.Equal((LimitType.Time, 60), (level.limitType, level.limit));
        Assert.Collection(level.goals,
            g => Assert.Equal((BlockerType.Ice, 1), (((CollectBlockerGoal)g).blockerType, ((CollectBlockerGoal)g).amount)),
            g => Assert.Equal(500, ((ReachScoreGoal)g).score));
        Assert.False(level.availableBoosters[BoosterType.ColorBomb]);
        Assert.Equal(BoosterType.Dynamite, level.awardedBoosterType);
        Assert.Equal(DataLimits.MaxCollectableChance, level.collectableChance);
        Assert.False(doc.Unsaved);
    }

    [Fact]
    public void A_drag_is_one_undo_step_and_redo_gives_it_back()
    {
        var doc = LevelDocument.Open(FileIn(3), 4, 4);
        // Levels are compared as written text, which covers whatever LevelWriter puts out without
        // comparing objects field by field.
        var before = LevelWriter.Write(doc.Level);
        // The four paints up to EndStroke become one history step. The Clear after it is a step of
        // its own, so two undos empty the history.
        doc.BeginStroke();
        for (var x = 0; x < 4; x++) doc.Paint(x, 1, new Brush(BrushKind.Colour, BlockType.Block2));
        doc.EndStroke();
        var painted = LevelWriter.Write(doc.Level);
        doc.Clear(0, 1);

        Assert.True(doc.Undo()); // the clear
        Assert.Equal(painted, LevelWriter.Write(doc.Level));
        Assert.True(doc.Undo()); // the whole row
        Assert.Equal(before, LevelWriter.Write(doc.Level));
        Assert.False(doc.CanUndo);
        Assert.True(doc.Redo());
        Assert.Equal(painted, LevelWriter.Write(doc.Level));
        // A new change drops what could be redone.
        doc.SetPenalty(3);
        Assert.False(doc.CanRedo);
    }

    [Fact]
    public void The_unsaved_mark_follows_the_level_not_the_history()
    {
        var path = FileIn(16);
        File.Copy(PackagedFile(16), path);
        var doc = LevelDocument.Open(path);
        doc.SetLimit(doc.Level.limit + 1);
        Assert.True(doc.Unsaved);
        doc.Undo();
        // The limit is back at the value in the file, so the mark goes although the history still
        // holds a step to redo.
        Assert.False(doc.Unsaved);
        doc.Redo();
        Assert.Null(doc.Save());
        Assert.False(doc.Unsaved);
        // The save above wrote the raised limit, so this same undo now leads away from the file
        // and sets the mark.
        doc.Undo();
        Assert.True(doc.Unsaved);
    }

    /// <summary>
    /// Each row holds a label, a change to a fresh 4 by 4 level and a piece of the message
    /// expected. The goal kinds used are 6 for Block6, 8 for stones, 9 for ducks and 10 for ice;
    /// asking for 3 ducks with one painted gives "3 ducks but the board holds 1".
    /// </summary>
    public static TheoryData<string, Action<LevelDocument>, string> Refused => new()
    {
        { "no goal", d => d.RemoveGoal(0), "goals is empty" },
        { "more ducks than the board holds", d => { d.SetGoalKind(0, 9); d.SetGoalAmount(0, 3); d.Paint(0, 0, new Brush(BrushKind.Duck)); }, "3 ducks but the board holds 1" },
        { "a colour the level never drops", d => { d.SetGoalKind(0, 6); d.SetGoalAmount(0, 5); }, "Block6 is not in availableColors" },
        { "more ice than there is", d => { d.SetGoalKind(0, 10); d.SetGoalAmount(0, 2); d.Paint(1, 1, new Brush(BrushKind.Ice)); }, "2 ice but the board holds 1" },
        { "stones that are not there", d => d.SetGoalKind(0, 8), "Stone but the board holds 0" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_level_the_reader_refuses_is_not_written(string what, Action<LevelDocument> change, string message)
    {
        var path = FileIn(9);
        var doc = LevelDocument.Open(path, 4, 4);
        // The untouched level is valid and saved first, so there is a good file that the refused
        // save could damage.
        Assert.Null(doc.Save());
        var before = File.ReadAllText(path);
        change(doc);

        Assert.NotNull(doc.Problem);
        Assert.Contains(message, doc.Problem);
        Assert.StartsWith("Levels/9: ", doc.Problem);
        Assert.DoesNotContain('\n', doc.Problem);
        // Save gives back the same text as Problem and leaves the earlier file as it was.
        Assert.Equal(doc.Problem, doc.Save());
        Assert.Equal(before, File.ReadAllText(path));
        // The pattern matches names that start with a dot, so 9.json is not counted but a
        // dot-named file left beside it by the refused save would be.
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir, "Levels"), ".*"));
        // The label just names the case in the test report; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    [Fact]
    public void A_duck_chance_makes_any_number_of_ducks_reachable()
    {
        var doc = LevelDocument.Open(FileIn(2), 4, 4);
        doc.SetGoalKind(0, 9);
        doc.SetGoalAmount(0, 5);
        // Five ducks are asked for and none is on the board. A chance above zero lets ducks arrive
        // during play, so the count on the board no longer bounds the goal.
        Assert.NotNull(doc.Problem);
        doc.SetCollectableChance(5);
        Assert.Null(doc.Problem);
    }

    [Fact]
    public void The_id_of_a_numbered_level_file_must_be_its_number()
    {
        // The mismatch between the id inside and the number in the name is thrown by Open; it does
        // not wait to be reported through Problem.
        var path = FileIn(12);
        var text = File.ReadAllText(PackagedFile(11));
        File.WriteAllText(path, text);
        // Level 11's file named 12.json: the game would refuse it as "Levels/12".
        Assert.Throws<LevelDataException>(() => LevelDocument.Open(path));
    }

    [Fact]
    public void The_last_colour_stays_and_the_sizes_stay_in_range()
    {
        var doc = LevelDocument.Open(FileIn(4), 3, 3);
        // ToList takes a copy, since toggling changes the collection being walked. Each toggle
        // removes a colour until one is left, and that last toggle is refused.
        foreach (var c in doc.Level.availableColors.ToList()) doc.ToggleColour(c);
        Assert.Single(doc.Level.availableColors);
        // Out-of-range sizes are brought to the nearest bound, not rejected: width 0 becomes 1 and
        // height 40 becomes MaxBoardSide.
        doc.Resize(0, 40);
        Assert.Equal((1, DataLimits.MaxBoardSide), (doc.Level.width, doc.Level.height));
        doc.SetLimit(0);
        Assert.Equal(1, doc.Level.limit);
        doc.SetScore(3, int.MaxValue);
        Assert.Equal(DataLimits.MaxScore, doc.Level.score3);
        // The colour goal of a new level now asks for a colour the board never drops.
        Assert.Contains("Block1 is not in availableColors", doc.Problem);
    }

    [Fact]
    public void A_change_on_disk_is_reloaded_and_a_broken_file_keeps_the_level()
    {
        var path = FileIn(5);
        File.Copy(PackagedFile(5), path);
        var doc = LevelDocument.Open(path);
        Assert.False(doc.ChangedOnDisk());

        // A second document on the same path stands for another program that writes the file.
        var other = LevelDocument.Open(path);
        other.SetLimit(99);
        Assert.Null(other.Save());
        // Another writer's save may land within the same clock tick: its length tells it apart.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
        Assert.True(doc.ChangedOnDisk());
        Assert.Null(doc.Reload());
        Assert.Equal(99, doc.Level.limit);
        Assert.False(doc.Unsaved);
        Assert.True(doc.CanUndo); // the level from before the reload is one undo away

        File.WriteAllText(path, "{ \"id\": 5, ");
        // Ten seconds ahead, past the five used above, so this write's time differs from the one
        // seen by the last reload.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(10));
        Assert.True(doc.ChangedOnDisk());
        var error = doc.Reload();
        Assert.NotNull(error);
        Assert.StartsWith("Levels/5: ", error);
        Assert.Equal(99, doc.Level.limit);
        // A failed reload still takes note of the file it saw, so the same broken text is not
        // reported as a new change.
        Assert.False(doc.ChangedOnDisk());
    }
}

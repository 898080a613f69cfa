/*
 * Covers where the log goes, how one run's log gives way to the next, and how static log calls
 * reach a sink. The folder rule is tested on plain strings, while the file tests open real logs in
 * the kit's folder with its clock. The sink test writes no file and uses only the static DebugLog.
 */
using Mosswick.Engine;

namespace Mosswick.Engine.Tests.Storage;

public sealed class LogFileTests : IDisposable
{
    private readonly StoreTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The lookup is passed in as a delegate, so no case has to change the process environment.
    /// Null, empty and relative values all fall back to the home folder.
    /// </summary>
    [Theory]
    [InlineData("/state", "/home/ann", "/state/mosswick")]
    [InlineData(null, "/home/ann", "/home/ann/.local/state/mosswick")]
    [InlineData("", "/home/ann", "/home/ann/.local/state/mosswick")]
    [InlineData("relative/state", "/home/ann", "/home/ann/.local/state/mosswick")]
    public void The_log_folder_follows_XDG_STATE_HOME_else_the_home_state_folder(string? xdg, string home, string expected) =>
        Assert.Equal(expected, LogFolder.Resolve(name => name == "XDG_STATE_HOME" ? xdg : null, home));

    [Fact]
    public void Each_run_starts_a_fresh_log_and_keeps_the_previous_one_as_dot_1()
    {
        var folder = Path.Combine(_kit.Folder, "state", "mosswick");
        var path = Path.Combine(folder, LogFolder.LogFileName);
        using (var first = LogFile.Open(folder, _kit.Clock, out var failure))
        {
            Assert.Null(failure);
            first!.Write(LogSeverity.Debug, "push-Panel");
            first.Write(LogSeverity.Warning, "settings: could not write");
            first.Write(LogSeverity.Error, "error: boom");
            // Flushed line by line: readable while the game still runs.
            var lines = File.ReadAllLines(path);
            // The exact stamps hold only because time comes from the kit's clock and stands still
            // between writes.
            Assert.Equal(
                ["2026-12-23 10:11:12.000 debug push-Panel", "2026-12-23 10:11:12.000 warning settings: could not write", "2026-12-23 10:11:12.000 error error: boom"],
                lines);
        }
        var firstRun = File.ReadAllText(path);
        // A backup already in place makes the second Open overwrite it; a move that refuses to
        // overwrite would fail here.
        File.WriteAllText(path + ".1", "the run before, dropped now");

        using (var second = LogFile.Open(folder, _kit.Clock, out _))
            second!.Write(LogSeverity.Debug, "second run");

        Assert.Equal(firstRun, File.ReadAllText(path + ".1"));
        Assert.EndsWith("debug second run" + Environment.NewLine, File.ReadAllText(path));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_no_log_and_says_why()
    {
        // A plain file in the parent's place makes creating the folder fail.
        var blocker = Path.Combine(_kit.Folder, "file");
        File.WriteAllText(blocker, "");
        var log = LogFile.Open(Path.Combine(blocker, "mosswick"), _kit.Clock, out var failure);
        Assert.Null(log);
        Assert.False(string.IsNullOrEmpty(failure));
    }

    [Fact]
    public void A_levelled_sink_gets_each_line_with_its_severity_until_a_plain_sink_replaces_it()
    {
        var seen = new List<(LogSeverity, string)>();
        DebugLog.LevelledSink = (s, line) => seen.Add((s, line));
        DebugLog.Log("a");
        DebugLog.Warning("b");
        DebugLog.Error("c");
        Assert.Equal([(LogSeverity.Debug, "a"), (LogSeverity.Warning, "b"), (LogSeverity.Error, "c")], seen);

        var plain = new List<string>();
        // Setting the plain sink unhooks the levelled one, so "d" arrives here and the earlier
        // list stays at three.
        DebugLog.Sink = plain.Add;
        DebugLog.Warning("d");
        Assert.Equal(["d"], plain);
        Assert.Equal(3, seen.Count);
    }
}

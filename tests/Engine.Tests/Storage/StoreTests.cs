/*
 * Runs JsonFileSettingsStore against real files: round trips, unreadable content, values of the
 * wrong kind, a path that cannot be written, and a child process killed while it flushes.
 * DataFolder.Resolve is checked here too. xUnit makes a new instance per test case, so each case
 * has its own folder and log list. DebugLog.Sink is shared by the whole process, which is why the
 * constructor swaps it and Dispose puts it back.
 */
using System.Diagnostics;
using Mosswick.Engine;

namespace Mosswick.Engine.Tests;

public sealed class StoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mosswick-store-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still holds the earlier sink
    /// when the constructor replaces it.
    /// </summary>
    private readonly Action<string> _oldSink = DebugLog.Sink;

    public StoreTests()
    {
        Directory.CreateDirectory(_dir);
        DebugLog.Sink = _log.Add;
    }

    public void Dispose()
    {
        DebugLog.Sink = _oldSink;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string StorePath => Path.Combine(_dir, "settings.json");

    [Fact]
    public void Values_keep_their_kind_across_a_reload_and_odd_text_survives()
    {
        var s = new JsonFileSettingsStore(StorePath);
        s.SetInt("num_coins", 250);
        s.SetInt("negative", -7);
        s.SetString("x2", "{\"count\":1}");
        s.SetString("odd \"key\"\n", "line\nbreak, quotes \" and ünïcødé 🦆");
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        Assert.True(s.IsDirty);
        s.Flush();
        Assert.False(s.IsDirty);

        // A second store has nothing in memory, so these values must come from the file that Flush
        // wrote. A missing key answers with the caller's default, here 9.
        var again = new JsonFileSettingsStore(StorePath);
        Assert.Equal(250, again.GetInt("num_coins"));
        Assert.Equal(-7, again.GetInt("negative"));
        Assert.Equal("{\"count\":1}", again.GetString("x2"));
        Assert.Equal("line\nbreak, quotes \" and ünïcødé 🦆", again.GetString("odd \"key\"\n"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(9, again.GetInt("missing", 9));
        // A finished flush may leave no temporary neighbour beside the store.
        Assert.False(File.Exists(StorePath + ".tmp"));
    }

    /// <summary>
    /// The cases are an object cut short, plain text, valid JSON whose root is an array, and an
    /// empty file.
    /// </summary>
    [Theory]
    [InlineData("{ \"num_coins\": 12")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void An_unreadable_file_is_kept_aside_and_the_game_starts_from_defaults(string content)
    {
        File.WriteAllText(StorePath, content);
        var clock = new FakeClock(new DateTimeOffset(2026, 12, 23, 10, 11, 12, TimeSpan.Zero));
        var s = new JsonFileSettingsStore(StorePath, clock);
        Assert.False(s.HasKey("num_coins"));
        // The suffix is the clock's time written as year to second: 2026-12-23 10:11:12 gives
        // 20261223101112. A fixed clock makes the name predictable.
        var aside = StorePath + ".corrupt-20261223101112";
        Assert.Equal(aside, s.CorruptCopy);
        Assert.Equal(content, File.ReadAllText(aside));
        // The bad file is moved, not copied, which leaves the path free for the flush below to
        // start a new store.
        Assert.False(File.Exists(StorePath));
        Assert.Contains(_log, l => l.Contains("could not be read") && l.Contains(aside));
        s.SetInt("num_coins", 5);
        s.Flush();
        Assert.Equal(5, new JsonFileSettingsStore(StorePath, clock).GetInt("num_coins"));
    }

    [Fact]
    public void Values_of_the_wrong_kind_answer_the_default_per_key_without_a_crash()
    {
        // The file as a whole is valid, so no corrupt copy is made. "big" is a whole number but
        // lies above int.MaxValue (2,147,483,647), so GetInt cannot return it.
        File.WriteAllText(StorePath, """{ "num_coins": "lots", "num_lives": 3, "name": 12, "half": 1.5, "flag": true, "nothing": null, "obj": {"a":1}, "big": 99999999999 }""");
        var s = new JsonFileSettingsStore(StorePath);
        Assert.Null(s.CorruptCopy);
        Assert.Equal(0, s.GetInt("num_coins"));
        Assert.Equal(3, s.GetInt("num_lives"));
        Assert.Equal("dflt", s.GetString("name", "dflt"));
        foreach (var key in new[] { "half", "flag", "nothing", "obj", "big" })
        {
            Assert.Equal(4, s.GetInt(key, 4));
            Assert.False(s.HasKey(key));
        }
        Assert.Contains(_log, l => l.Contains("\"num_coins\""));
        Assert.Contains(_log, l => l.Contains("\"half\""));
    }

    [Fact]
    public void An_unwritable_folder_is_reported_and_play_goes_on_from_memory()
    {
        // A plain file stands where the folder should be, so the write fails whatever rights the
        // account running the tests has.
        var blocker = Path.Combine(_dir, "file-not-folder");
        File.WriteAllText(blocker, "");
        var s = new JsonFileSettingsStore(Path.Combine(blocker, "settings.json"));
        s.SetInt("a", 1);
        s.Flush();
        Assert.Equal(1, s.GetInt("a"));
        Assert.Single(_log, l => l.Contains("could not write"));
    }

    /// <summary>
    /// The flag and MOSSWICK_DATA_DIR are used as given; XDG_DATA_HOME gets "mosswick" appended.
    /// The second row sets both variables and shows which one wins.
    /// </summary>
    [Theory]
    [InlineData("/flag/dir", null, null, "/flag/dir")]
    [InlineData(null, "/env/dir", "/xdg", "/env/dir")]
    [InlineData(null, null, "/xdg", "/xdg/mosswick")]
    public void Data_folder_order(string? flag, string? env, string? xdg, string expected)
    {
        // Environment variables belong to the process, so the old values are put back in the
        // finally block; setting null removes a variable.
        var oldEnv = Environment.GetEnvironmentVariable("MOSSWICK_DATA_DIR");
        var oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("MOSSWICK_DATA_DIR", env);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Assert.Equal(expected, DataFolder.Resolve(flag));
        }
        finally
        {
            Environment.SetEnvironmentVariable("MOSSWICK_DATA_DIR", oldEnv);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
        }
    }

    [Fact]
    public void A_process_killed_in_the_middle_of_flushes_never_leaves_a_broken_store_nor_loses_a_finished_flush()
    {
        var child = Path.Combine(AppContext.BaseDirectory, "StoreCrashChild.dll");
        if (!File.Exists(child))
        {
            // The child is built next to its own project output.
            child = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "StoreCrashChild", "bin"), "StoreCrashChild.dll", SearchOption.AllDirectories).First();
        }
        // Declared outside the loop because the rounds share one store file: a round whose child
        // reports nothing is still held to the last figure read.
        var lastReported = 0;
        for (var round = 0; round < 25; round++)
        {
            var psi = new ProcessStartInfo("dotnet", [child, StorePath]) { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            // Kill after a varying number of completed flushes, so kills land at varied points of a write.
            var wanted = 1 + round % 7;
            // The target runs from 1 to 7: round 6 waits for seven flushes, round 7 for one again.
            // A null line means the child's output has ended, and without the break the loop would
            // never finish.
            for (var seen = 0; seen < wanted;)
            {
                var line = p.StandardOutput.ReadLine();
                if (line == null) break;
                // "flushed " is eight characters long, so "flushed 12" yields 12.
                if (line.StartsWith("flushed ")) { lastReported = int.Parse(line[8..]); seen++; }
            }
            p.Kill(entireProcessTree: true);
            p.WaitForExit();

            var store = new JsonFileSettingsStore(StorePath);
            Assert.Null(store.CorruptCopy);
            // A larger number is fine: the child may finish further flushes between the last line
            // read and the kill. A smaller one means a reported flush was lost.
            Assert.True(store.GetInt("n") >= lastReported, $"round {round}: store holds {store.GetInt("n")}, child had reported {lastReported}");
        }
        Assert.DoesNotContain(_log, l => l.Contains("could not be read"));
        // If no flush had ever been read, lastReported would stay 0 and the checks above would
        // pass on an empty store; this rules that out.
        Assert.True(lastReported > 25);
    }
}

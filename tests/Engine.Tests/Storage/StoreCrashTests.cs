using System.Diagnostics;
using System.Text;
using Mosswick.Engine;
using Mosswick.Engine.StoreCrash;
using Xunit.Abstractions;

namespace Mosswick.Engine.Tests.Storage;

/// <summary>
/// Starts a child process that saves the store in a loop and kills it (SIGKILL on Linux) again and
/// again. Whatever moment the kill lands, the next start must find a whole store holding at least
/// the last save the child reported, and never a file it has to set aside as unreadable.
/// </summary>
public sealed class StoreCrashTests : IDisposable
{
    private const int Rounds = 32;
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan WatchTimeout = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan TotalBudget = TimeSpan.FromMinutes(3);

    private readonly StoreTestKit _kit = new();
    private readonly ITestOutputHelper _output;

    public StoreCrashTests(ITestOutputHelper output) => _output = output;
    public void Dispose() => _kit.Dispose();

    private enum KillAt
    {
        /// <summary>Right after the child has loaded: during its first save.</summary>
        FirstSave,
        /// <summary>Right after a reported save: somewhere in the next one.</summary>
        AfterReport,
        /// <summary>As soon as the next save's temp file shows up: inside the write itself.</summary>
        TempFileSeen,
        /// <summary>As soon as the store file itself changes: just after the rename, or inside a write made in place.</summary>
        StoreFileChanged,
    }

    [Fact]
    public async Task A_kill_at_any_moment_leaves_a_whole_store_holding_every_reported_save()
    {
        var child = Path.Combine(AppContext.BaseDirectory, "crash-child", "StoreCrashChild.dll");
        Assert.True(File.Exists(child), $"the crash child was not built next to the tests: {child}");
        // Every save has a temp name of its own; any of them showing up counts.
        bool TempExists() => Directory.GetFiles(_kit.Folder, JsonFileSettingsStore.TempPatternFor(_kit.StorePath)).Length > 0;
        var random = new Random(20261223);
        var budget = Stopwatch.StartNew();
        var known = 0; // what the store held after the previous kill
        int midWrite = 0, oneAhead = 0;

        for (var round = 0; round < Rounds; round++)
        {
            Assert.True(budget.Elapsed < TotalBudget, $"crash rounds took too long; stopped at round {round}");
            var killAt = (KillAt)(round % 4);
            var tempBefore = TempExists();
            using var p = StartChild(child, out var stderr);

            Assert.Equal($"loaded {known}", await ReadLine(p, stderr));
            var reported = known;
            if (killAt != KillAt.FirstSave)
            {
                for (var i = random.Next(1, 4); i > 0; i--) reported = ParseFlushed(await ReadLine(p, stderr));
            }
            if (killAt == KillAt.TempFileSeen)
                WatchUntil(p, () => TempExists());
            else if (killAt == KillAt.StoreFileChanged)
            {
                var before = FileState(_kit.StorePath);
                WatchUntil(p, () => FileState(_kit.StorePath) != before);
            }
            p.Kill();
            await p.WaitForExitAsync();

            // Every line the child wrote before it died counts, read or not.
            foreach (var line in (await p.StandardOutput.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                reported = ParseFlushed(line);
            var cutMidWrite = TempExists() && (!tempBefore || reported > known);
            if (cutMidWrite) midWrite++;

            _kit.Log.Clear();
            var store = _kit.Open();
            var context = $"round {round} ({killAt}, reported {reported}, temp file {(cutMidWrite ? "left" : "gone")})";
            Assert.True(store.CorruptCopy == null && _kit.Log.Count == 0, $"{context}: {string.Join(" | ", _kit.Log)}");
            Assert.Empty(_kit.CorruptCopies());
            var n = store.GetInt(CrashPayload.CounterKey);
            // At most one save can have finished without being reported: the one cut before its line.
            Assert.True(n >= reported && n <= reported + 1, $"{context}: store holds n = {n}");
            if (n > 0)
            {
                foreach (var (key, value) in CrashPayload.Texts(n))
                    Assert.True(store.GetString(key) == value, $"{context}: {SettingsTable.Quote(key)} is not generation {n}'s value");
            }
            Assert.DoesNotContain("settings:", stderr.ToString());
            if (n == reported + 1) oneAhead++;
            known = n;
        }

        _output.WriteLine($"{Rounds} kills in {budget.Elapsed.TotalSeconds:0.0} s; {midWrite} cut a temp file mid-save; {oneAhead} came one save ahead of the report; last n = {known}");
        Assert.True(midWrite > 0, "no kill landed while a save was being written, so the test proved nothing about torn writes");
        Assert.True(known >= Rounds, $"the child saved too little to mean anything (n = {known})");
    }

    /// <summary>Polls (no sleeping) until the condition holds, the child dies or a few seconds pass.</summary>
    private static void WatchUntil(Process p, Func<bool> condition)
    {
        var wait = Stopwatch.StartNew();
        while (!condition() && !p.HasExited && wait.Elapsed < WatchTimeout) Thread.SpinWait(20);
    }

    private static (bool, long, DateTime) FileState(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? (true, info.Length, info.LastWriteTimeUtc) : (false, 0, default);
    }

    private Process StartChild(string childDll, out StringBuilder stderr)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(childDll);
        psi.ArgumentList.Add(_kit.Folder);
        var p = Process.Start(psi)!;
        var errors = new StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        stderr = errors;
        return p;
    }

    private static async Task<string> ReadLine(Process p, StringBuilder stderr)
    {
        var line = await p.StandardOutput.ReadLineAsync().WaitAsync(ReadTimeout);
        Assert.True(line != null, $"the crash child stopped early (exit {(p.HasExited ? p.ExitCode : -1)}): {stderr}");
        return line;
    }

    private static int ParseFlushed(string line)
    {
        Assert.StartsWith("flushed ", line);
        return int.Parse(line["flushed ".Length..]);
    }
}

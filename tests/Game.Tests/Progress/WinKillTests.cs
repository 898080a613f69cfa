using System.Diagnostics;
using System.Text;
using Mosswick.Engine;

namespace Mosswick.Game.Tests.Progress;

/// <summary>
/// A child process plays level 1 on a real store. Killed (SIGKILL on Linux) in the frame after the
/// win is decided, long before the award phase ends and the win popup opens, the store it leaves
/// must already hold the whole win: the next level, the best score and the coins put aside.
/// </summary>
public sealed class WinKillTests : IDisposable
{
    private static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(60);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "mosswick-win-" + Guid.NewGuid().ToString("N"));

    public WinKillTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private sealed record Decided(string State, int Score, int Coins);

    [Fact]
    public async Task A_kill_right_after_the_win_is_decided_keeps_the_whole_win()
    {
        using var child = StartChild("gap", out var stderr);
        var decided = await ReadDecided(child, stderr);
        // Level 1 gives its left-over moves as boosters: the kill lands inside the award phase.
        Assert.Equal("Awarding", decided.State);
        child.Kill();
        await child.WaitForExitAsync();

        var store = Reopen();
        Assert.Equal(2, store.GetInt("next_level"));
        Assert.Equal(decided.Score, store.GetInt("level_score_1"));
        Assert.Equal(decided.Coins, store.GetInt("late_coins"));
        Assert.True(decided.Coins > 50, $"no left-over moves were counted: {decided.Coins}");
        Assert.True(store.GetInt("level_stars_1") <= 3);
        Assert.Empty(Directory.GetFiles(_folder, "*.corrupt-*"));
    }

    [Fact]
    public async Task The_award_phase_only_adds_to_what_the_decision_saved()
    {
        using var child = StartChild("end", out var stderr);
        var decided = await ReadDecided(child, stderr);
        var popup = await ReadLine(child, stderr);
        Assert.StartsWith("popup score ", popup);
        var finalScore = int.Parse(popup["popup score ".Length..]);
        await child.WaitForExitAsync().WaitAsync(LineTimeout);
        Assert.Equal(0, child.ExitCode);

        var store = Reopen();
        Assert.True(finalScore >= decided.Score);
        Assert.Equal(finalScore, store.GetInt("level_score_1"));
        Assert.Equal(2, store.GetInt("next_level"));
        // The coins were put aside once, at the decision; the popup shows them and adds none.
        Assert.Equal(decided.Coins, store.GetInt("late_coins"));
        Assert.Equal(finalScore >= 1100 ? 3 : finalScore >= 900 ? 2 : finalScore >= 600 ? 1 : 0, store.GetInt("level_stars_1"));
    }

    private JsonFileSettingsStore Reopen() => new(Path.Combine(_folder, DataFolder.StoreFileName), new FakeClock(DateTimeOffset.UnixEpoch));

    private static async Task<Decided> ReadDecided(Process child, StringBuilder stderr)
    {
        var line = await ReadLine(child, stderr);
        var parts = line.Split(' ');
        Assert.True(parts is ["decided", _, "score", _, "coins", _], $"unexpected line from the child: {line}");
        return new Decided(parts[1], int.Parse(parts[3]), int.Parse(parts[5]));
    }

    /// <summary>The child's next line of its own (the game's debug lines are skipped).</summary>
    private static async Task<string> ReadLine(Process child, StringBuilder stderr)
    {
        while (true)
        {
            var line = await child.StandardOutput.ReadLineAsync().WaitAsync(LineTimeout);
            Assert.True(line != null, $"the child stopped early (exit {(child.HasExited ? child.ExitCode : -1)}): {stderr}");
            if (line.StartsWith("decided ", StringComparison.Ordinal) || line.StartsWith("popup ", StringComparison.Ordinal)) return line;
            Assert.False(line is "lost" or "no end", $"the child did not win level 1: {line}");
        }
    }

    private Process StartChild(string mode, out StringBuilder stderr)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "win-child", "WinCrashChild.dll");
        Assert.True(File.Exists(dll), $"the win child was not built next to the tests: {dll}");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(_folder);
        psi.ArgumentList.Add(mode);
        var p = Process.Start(psi)!;
        var errors = new StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        stderr = errors;
        return p;
    }
}

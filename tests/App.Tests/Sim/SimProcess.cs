using System.Diagnostics;

namespace Mosswick.App.Tests.Sim;

/// <summary>What one run of the built mosswick-sim printed.</summary>
public sealed record SimResult(int ExitCode, string Stdout, string Stderr)
{
    public string[] StdoutLines => Split(Stdout);
    public string[] StderrLines => Split(Stderr);

    private static string[] Split(string text) =>
        text.Length == 0 ? [] : text.TrimEnd('\n').Split('\n');

    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}--- stderr\n{Stderr}";
}

/// <summary>Runs the mosswick-sim copied next to the tests, from the fixtures folder.</summary>
public static class SimProcess
{
    public static string FixturesFolder { get; } = FindFixtures();

    public static string Fixture(string name) => Path.Combine(FixturesFolder, name);

    public static SimResult Run(params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "mosswick-sim.exe" : "mosswick-sim");
        Assert.True(File.Exists(exe), $"mosswick-sim is not built next to the tests ({exe})");
        var start = new ProcessStartInfo(exe)
        {
            WorkingDirectory = FixturesFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // A guard against a hung child only; no run comes near it.
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("mosswick-sim did not finish: " + string.Join(' ', args));
        }
        return new SimResult(process.ExitCode, stdout.Result, stderr.Result);
    }

    private static string FindFixtures()
    {
        // The fixtures stay in the source tree; walk up from the test output to find them.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "Sim", "Fixtures");
            if (File.Exists(Path.Combine(candidate, "kinds.json"))) return candidate;
            candidate = Path.Combine(dir.FullName, "tests", "App.Tests", "Sim", "Fixtures");
            if (File.Exists(Path.Combine(candidate, "kinds.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("tests/App.Tests/Sim/Fixtures not found above " + AppContext.BaseDirectory);
    }
}

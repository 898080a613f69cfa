using System.Diagnostics;

namespace Mosswick.App.Tests;

/// <summary>
/// A display for real-window tests: the one in $DISPLAY, else an Xvfb of our own started once for
/// the test run. Without either, window tests are skipped, except under CI, where they fail.
/// </summary>
internal static class Display
{
    private static readonly Lazy<string?> Name = new(Start);
    private static Process? _xvfb;

    public static bool Available => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } || FindXvfb() != null;

    public static string Require() => Name.Value ?? throw new InvalidOperationException("no X display and no Xvfb to start one (install xvfb xauth libgl1-mesa-dri)");

    private static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var p = Path.Combine(dir, "Xvfb");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static string? Start()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return existing;
        var xvfb = FindXvfb();
        if (xvfb == null) return null;
        var psi = new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        _xvfb = Process.Start(psi)!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLine();
        if (line == null || !int.TryParse(line.Trim(), out var number)) throw new InvalidOperationException("Xvfb did not report its display");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { _xvfb.Kill(); } catch (InvalidOperationException) { } };
        return ":" + number;
    }
}

/// <summary>A test that needs a real window.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.Available && Environment.GetEnvironmentVariable("CI") is not { Length: > 0 })
            Skip = "no X display and no Xvfb on this machine (install xvfb xauth libgl1-mesa-dri to run the real-window tests)";
    }
}

/// <summary>
/// The real-window tests, one after another: they share one display, and a window opened beside
/// another takes its focus, which the game takes for a pause.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RealWindowCollection
{
    public const string Name = "Real window";
}

using System.Diagnostics;

namespace Mosswick.Server.Tests;

/// <summary>
/// Debian's headless Chromium, for looking at the dashboard as a browser draws it. Without it the
/// browser tests are skipped with a reason, except under CI (.ci/run installs it), where they fail.
/// </summary>
public static class Chromium
{
    public static string? Path { get; } = Find();

    public static string SkipReason =>
        Path != null || TestPostgres.UnderCi ? "" : "browser test skipped: no chromium on PATH (apt-get install chromium; .ci/run installs it)";

    private static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var candidate = System.IO.Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        return null;
    }

    /// <summary>Loads the URL headless at the given window size; writes a PNG of it and returns the DOM the browser built.</summary>
    public static async Task<string> RenderAsync(string url, string screenshot, int width = 1280, int height = 2400)
    {
        var chromium = Path ?? throw new InvalidOperationException("chromium is not installed, and under CI the browser test must run");
        var profile = Directory.CreateTempSubdirectory("mosswick-chromium-");
        try
        {
            var dom = await RunAsync(chromium, profile.FullName, [$"--window-size={width},{height}", "--dump-dom", url]);
            await RunAsync(chromium, profile.FullName, [$"--window-size={width},{height}", "--hide-scrollbars", $"--screenshot={screenshot}", url]);
            return dom;
        }
        finally
        {
            try { profile.Delete(true); } catch (IOException) { }
        }
    }

    private static async Task<string> RunAsync(string chromium, string profile, string[] args)
    {
        var info = new ProcessStartInfo(chromium) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--no-first-run", "--disable-extensions", "--disable-sync",
                     "--disable-background-networking", "--disable-component-update", "--mute-audio", $"--user-data-dir={profile}" })
            info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try { await process.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("chromium did not finish in 90 s: " + await errors);
        }
        if (process.ExitCode != 0) throw new InvalidOperationException($"chromium exited with {process.ExitCode}: {await errors}");
        return await output;
    }
}

/// <summary>A test that needs Chromium (see <see cref="Chromium"/>).</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (Chromium.SkipReason.Length > 0) Skip = Chromium.SkipReason;
    }
}

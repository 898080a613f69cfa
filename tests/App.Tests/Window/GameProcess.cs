using System.Diagnostics;

namespace Mosswick.App.Tests;

/// <summary>Runs the built game as a child process.</summary>
internal static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "mosswick.dll");

    public static ProcessStartInfo StartInfo(string dataDir, params string[] args) => StartInfoOf(GameDll, dataDir, args);

    /// <summary>Runs <paramref name="gameDll"/>, a copy of the game, instead of the built one.</summary>
    public static ProcessStartInfo StartInfoOf(string gameDll, string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(gameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.Environment["DISPLAY"] = Display.Require();
        // The log goes next to the test's data, never into the real home.
        psi.Environment["XDG_STATE_HOME"] = dataDir;
        return psi;
    }

    public static (int Exit, string Out, string Err) Run(string dataDir, TimeSpan limit, params string[] args) =>
        Run(StartInfo(dataDir, args), limit);

    public static (int Exit, string Out, string Err) Run(ProcessStartInfo psi, TimeSpan limit)
    {
        var args = psi.ArgumentList.Skip(1).ToArray();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(true);
            throw new TimeoutException($"mosswick {string.Join(' ', args)} did not finish in {limit}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

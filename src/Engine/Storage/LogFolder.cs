namespace Mosswick.Engine;

/// <summary>Where the game writes its log on this machine.</summary>
public static class LogFolder
{
    public const string LogFileName = "mosswick.log";

    /// <summary>$XDG_STATE_HOME/mosswick, else ~/.local/state/mosswick. The folder may not exist yet.</summary>
    public static string Resolve() =>
        Resolve(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string Resolve(Func<string, string?> environment, string home)
    {
        if (string.IsNullOrEmpty(home)) home = Environment.CurrentDirectory;
        // The XDG rules say a relative XDG_STATE_HOME is invalid and must be ignored.
        var xdg = environment("XDG_STATE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.GetFullPath(Path.Combine(xdg, "mosswick"));
        return Path.GetFullPath(Path.Combine(home, ".local", "state", "mosswick"));
    }
}

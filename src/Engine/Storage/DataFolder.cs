namespace Mosswick.Engine;

/// <summary>Where the game keeps the player's data on this machine.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "MOSSWICK_DATA_DIR";
    public const string StoreFileName = "settings.json";

    /// <summary>
    /// The data folder: the --data-dir flag, else MOSSWICK_DATA_DIR, else $XDG_DATA_HOME/mosswick,
    /// else ~/.local/share/mosswick. Always an absolute path; the folder may not exist yet.
    /// </summary>
    public static string Resolve(string? dataDirFlag) =>
        Resolve(dataDirFlag, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The store file inside the resolved data folder.</summary>
    public static string StoreFile(string? dataDirFlag) => Path.Combine(Resolve(dataDirFlag), StoreFileName);

    internal static string Resolve(string? dataDirFlag, Func<string, string?> environment, string home)
    {
        if (string.IsNullOrEmpty(home)) home = Environment.CurrentDirectory;
        if (!string.IsNullOrWhiteSpace(dataDirFlag)) return Absolute(dataDirFlag, home);
        var fromEnv = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Absolute(fromEnv, home);
        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.GetFullPath(Path.Combine(xdg, "mosswick"));
        return Path.GetFullPath(Path.Combine(home, ".local", "share", "mosswick"));
    }

    // "--data-dir=~/x" reaches us unexpanded by the shell, so expand a leading ~ ourselves.
    private static string Absolute(string dir, string home)
    {
        if (dir == "~") dir = home;
        else if (dir.StartsWith("~/", StringComparison.Ordinal)) dir = Path.Combine(home, dir[2..]);
        return Path.GetFullPath(dir);
    }
}

namespace Mosswick.Engine;

/// <summary>Where the game keeps the player's data on this machine.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "MOSSWICK_DATA_DIR";
    public const string StoreFileName = "settings.json";

    /// <summary>
    /// The data folder: the --data-dir flag, else MOSSWICK_DATA_DIR, else the system's own place
    /// (<see cref="UserFolders.Data"/>: $XDG_DATA_HOME/mosswick, else ~/.local/share/mosswick on Linux).
    /// Always an absolute path; the folder may not exist yet.
    /// </summary>
    public static string Resolve(string? dataDirFlag) =>
        Resolve(dataDirFlag, Environment.GetEnvironmentVariable, UserFolders.Home, UserFolders.Current);

    /// <summary>The store file inside the resolved data folder.</summary>
    public static string StoreFile(string? dataDirFlag) => Path.Combine(Resolve(dataDirFlag), StoreFileName);

    internal static string Resolve(string? dataDirFlag, Func<string, string?> environment, string home,
        DesktopSystem system = DesktopSystem.Linux)
    {
        if (string.IsNullOrEmpty(home)) home = Environment.CurrentDirectory;
        if (!string.IsNullOrWhiteSpace(dataDirFlag)) return Absolute(dataDirFlag, home);
        var fromEnv = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Absolute(fromEnv, home);
        return UserFolders.Data("mosswick", system, environment, home);
    }

    // "--data-dir=~/x" reaches us unexpanded by the shell, so expand a leading ~ ourselves.
    private static string Absolute(string dir, string home)
    {
        if (dir == "~") dir = home;
        else if (dir.StartsWith("~/", StringComparison.Ordinal)) dir = Path.Combine(home, dir[2..]);
        return Path.GetFullPath(dir);
    }
}

namespace Mosswick.Engine;

/// <summary>Where the game writes its log on this machine.</summary>
public static class LogFolder
{
    public const string LogFileName = "mosswick.log";

    /// <summary>
    /// The system's place for the log (<see cref="UserFolders.State"/>: $XDG_STATE_HOME/mosswick, else
    /// ~/.local/state/mosswick on Linux). The folder may not exist yet.
    /// </summary>
    public static string Resolve() => Resolve(Environment.GetEnvironmentVariable, UserFolders.Home, UserFolders.Current);

    public static string Resolve(Func<string, string?> environment, string home, DesktopSystem system = DesktopSystem.Linux) =>
        UserFolders.State("mosswick", system, environment, home);
}

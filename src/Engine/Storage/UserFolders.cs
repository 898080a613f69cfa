namespace Mosswick.Engine;

/// <summary>The desktop systems whose folder conventions the game follows.</summary>
public enum DesktopSystem { Linux, Windows, MacOS }

/// <summary>
/// Where each desktop keeps a program's per-user files: the XDG folders on Linux (and other Unix
/// systems), %APPDATA% and %LOCALAPPDATA% on Windows, ~/Library on macOS.
/// </summary>
public static class UserFolders
{
    public static DesktopSystem Current =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows
        : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS
        : DesktopSystem.Linux;

    /// <summary>The home folder, or the working folder when the system knows none, so no path comes out empty or relative.</summary>
    public static string Home => Usable(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>Where the player's data lives: saves and the remembered window.</summary>
    public static string Data(string app, DesktopSystem system, Func<string, string?> environment, string home)
    {
        home = Usable(home);
        return Path.GetFullPath(system switch
        {
            DesktopSystem.Windows => Path.Combine(WindowsFolder(environment, "APPDATA", home, "Roaming"), Capitalised(app)),
            DesktopSystem.MacOS => Path.Combine(home, "Library", "Application Support", Capitalised(app)),
            _ => Path.Combine(Xdg(environment, "XDG_DATA_HOME") ?? Path.Combine(home, ".local", "share"), app),
        });
    }

    /// <summary>Where the program's own record of its runs (the log) lives.</summary>
    public static string State(string app, DesktopSystem system, Func<string, string?> environment, string home)
    {
        home = Usable(home);
        return Path.GetFullPath(system switch
        {
            DesktopSystem.Windows => Path.Combine(WindowsFolder(environment, "LOCALAPPDATA", home, "Local"), Capitalised(app), "Logs"),
            DesktopSystem.MacOS => Path.Combine(home, "Library", "Logs", Capitalised(app)),
            _ => Path.Combine(Xdg(environment, "XDG_STATE_HOME") ?? Path.Combine(home, ".local", "state"), app),
        });
    }

    private static string Usable(string home) =>
        string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home) ? Environment.CurrentDirectory : home;

    // The XDG rules say a relative path in these variables is invalid and must be ignored.
    private static string? Xdg(Func<string, string?> environment, string name)
    {
        var value = environment(name);
        return !string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value) ? value : null;
    }

    // %APPDATA% may be missing in a stripped environment (a service, a test runner): the profile's own folder then.
    private static string WindowsFolder(Func<string, string?> environment, string name, string home, string fallback)
    {
        var value = environment(name);
        return !string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, "AppData", fallback);
    }

    private static string Capitalised(string app) => app.Length == 0 ? app : char.ToUpperInvariant(app[0]) + app[1..];
}

/*
 * Checks where the game keeps its data and its log on Linux, Windows and macOS. The table test
 * hands Resolve a system, a home and a fake variable lookup, so the result does not depend on the
 * machine's own settings. A second test reads the real home, which must be rooted because relative
 * folders would shift with the directory the game is started from.
 */
using Mosswick.Engine;

namespace Mosswick.Engine.Tests.Storage;

public sealed class UserFoldersTests
{
    // Paths are written Unix-style so the table runs on any host; the choice is what is tested.
    private static readonly string Cwd = Environment.CurrentDirectory;

    /// <summary>
    /// A variable counts only if it holds a rooted path: null, empty and "relative" all fall back
    /// to the folder under home. A home that is empty or not rooted is replaced by the current
    /// directory, so "not/rooted" on a Mac gives the same result as "".
    /// </summary>
    public static TheoryData<DesktopSystem, string, string?, string?, string, string> Cases => new()
    {
        // system, home, the system's variable for data (APPDATA or XDG_DATA_HOME), for the log (LOCALAPPDATA or XDG_STATE_HOME) → data folder, log folder
        { DesktopSystem.Linux, "/home/ada", null, null, "/home/ada/.local/share/mosswick", "/home/ada/.local/state/mosswick" },
        { DesktopSystem.Linux, "/home/ada", "/xdg/data", "/xdg/state", "/xdg/data/mosswick", "/xdg/state/mosswick" },
        { DesktopSystem.Linux, "", null, null, Cwd + "/.local/share/mosswick", Cwd + "/.local/state/mosswick" },
        { DesktopSystem.Windows, "/users/ada", "/roaming", "/local", "/roaming/Mosswick", "/local/Mosswick/Logs" },
        { DesktopSystem.Windows, "/users/ada", null, "", "/users/ada/AppData/Roaming/Mosswick", "/users/ada/AppData/Local/Mosswick/Logs" },
        { DesktopSystem.Windows, "/users/ada", "relative", "relative", "/users/ada/AppData/Roaming/Mosswick", "/users/ada/AppData/Local/Mosswick/Logs" },
        { DesktopSystem.Windows, "", null, null, Cwd + "/AppData/Roaming/Mosswick", Cwd + "/AppData/Local/Mosswick/Logs" },
        { DesktopSystem.MacOS, "/Users/ada", null, null, "/Users/ada/Library/Application Support/Mosswick", "/Users/ada/Library/Logs/Mosswick" },
        // XDG variables a Linux habit left set do not move a Mac's folders.
        { DesktopSystem.MacOS, "/Users/ada", "/xdg/data", "/xdg/state", "/Users/ada/Library/Application Support/Mosswick", "/Users/ada/Library/Logs/Mosswick" },
        { DesktopSystem.MacOS, "", null, null, Cwd + "/Library/Application Support/Mosswick", Cwd + "/Library/Logs/Mosswick" },
        { DesktopSystem.MacOS, "not/rooted", null, null, Cwd + "/Library/Application Support/Mosswick", Cwd + "/Library/Logs/Mosswick" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_system_keeps_data_and_log_in_its_own_place(DesktopSystem system, string home, string? dataVariable, string? stateVariable,
        string data, string log)
    {
        // The same two columns fill different names depending on the system. On a Mac they go in
        // as XDG variables, which lets a row prove that these are ignored there.
        var vars = system == DesktopSystem.Windows
            ? new Dictionary<string, string?> { ["APPDATA"] = dataVariable, ["LOCALAPPDATA"] = stateVariable }
            : new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dataVariable, ["XDG_STATE_HOME"] = stateVariable };
        // Names outside the table give null, so the game's own variable counts as unset in the
        // first two checks.
        string? Env(string name) => vars.GetValueOrDefault(name);

        Assert.Equal(data, DataFolder.Resolve(null, Env, home, system));
        Assert.Equal(log, LogFolder.Resolve(Env, home, system));
        // The game's own variable and flag still win everywhere.
        Assert.Equal("/chosen", DataFolder.Resolve(null, name => name == DataFolder.EnvironmentVariable ? "/chosen" : Env(name), home, system));
        // The flag is passed as the first argument, and has to win over the system's variable as
        // well as the default folder.
        Assert.Equal("/flag", DataFolder.Resolve("/flag", Env, home, system));
    }

    [Fact]
    public void The_real_home_is_never_empty_or_relative()
    {
        var home = UserFolders.Home;
        Assert.False(string.IsNullOrWhiteSpace(home));
        Assert.True(Path.IsPathRooted(home));
    }
}

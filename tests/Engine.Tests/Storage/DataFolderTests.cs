/*
 * Checks how DataFolder picks the folder for saved data and builds the path of the store file in
 * it. Most cases pass in the flag, a lookup for variables and a home folder, so they do not depend
 * on the machine. The last test uses the real environment of the process and puts it back
 * afterwards.
 */
using Mosswick.Engine;

namespace Mosswick.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    /// <summary>
    /// An empty string counts as not set, and a relative XDG path is passed over. The mosswick
    /// subfolder is added below XDG and home, while a flag or MOSSWICK_DATA_DIR names the folder
    /// itself. A leading ~ becomes the home folder, and .. is resolved with a trailing slash kept:
    /// /a/b/../c/ gives /a/c/.
    /// </summary>
    public static TheoryData<string?, string?, string?, string> Cases => new()
    {
        // flag, MOSSWICK_DATA_DIR, XDG_DATA_HOME → folder (home is /home/ada)
        { "/flag/dir", "/env/dir", "/xdg", "/flag/dir" },
        { null, "/env/dir", "/xdg", "/env/dir" },
        { "", "/env/dir", "/xdg", "/env/dir" },
        { null, null, "/xdg", "/xdg/mosswick" },
        { null, "", "", "/home/ada/.local/share/mosswick" },
        { null, null, null, "/home/ada/.local/share/mosswick" },
        { null, null, "relative/xdg", "/home/ada/.local/share/mosswick" },
        { "~/saves", null, null, "/home/ada/saves" },
        { "~", null, null, "/home/ada" },
        { null, "~/from-env", null, "/home/ada/from-env" },
        { "/a/b/../c/", null, null, "/a/c/" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_flag_wins_then_the_variable_then_xdg_then_home(string? flag, string? env, string? xdg, string expected)
    {
        // Stands in for the environment; a name that is not in it reads as null, like an unset
        // variable.
        var vars = new Dictionary<string, string?> { ["MOSSWICK_DATA_DIR"] = env, ["XDG_DATA_HOME"] = xdg };
        Assert.Equal(expected, DataFolder.Resolve(flag, name => vars.GetValueOrDefault(name), "/home/ada"));
    }

    [Fact]
    public void A_relative_flag_is_taken_from_the_working_folder()
    {
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), DataFolder.Resolve("saves", _ => null, "/home/ada"));
    }

    [Fact]
    public void The_real_environment_is_read_and_the_store_file_is_settings_json()
    {
        // The variable is shared by the whole process, so it is restored in finally even when an
        // assert fails. A null here means it was not set, and setting null removes it again.
        var old = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, "/tmp/mosswick-env-test");
            Assert.Equal("/tmp/mosswick-env-test", DataFolder.Resolve(null));
            Assert.Equal("/tmp/mosswick-env-test/settings.json", DataFolder.StoreFile(null));
            // The flag beats the variable for the file path too.
            Assert.Equal("/elsewhere/settings.json", DataFolder.StoreFile("/elsewhere"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, old);
        }
    }
}

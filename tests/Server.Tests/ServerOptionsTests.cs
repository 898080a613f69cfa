/*
 * Checks how ServerOptions.Parse turns a command line and an environment lookup into settings: the
 * defaults, which source wins when several give a value, and what is refused with an
 * ArgumentException. Env builds the lookup from a few pairs, so variables are passed in rather
 * than set on the test process. The tests look only at the returned object or the exception. Just
 * the secrets test writes files, in a temporary folder it removes at the end.
 */
namespace Mosswick.Server.Tests;

public sealed class ServerOptionsTests
{
    /// <summary>
    /// When no pair has the key, FirstOrDefault returns the default tuple, whose Value is null, so
    /// the name reads as unset. Env() with no pairs therefore makes every variable unset, which
    /// differs from a variable set to an empty string.
    /// </summary>
    private static Func<string, string?> Env(params (string Key, string Value)[] values) =>
        key => values.FirstOrDefault(v => v.Key == key).Value;

    [Fact]
    public void Defaults_are_the_local_address_sqlite_in_the_xdg_folder_and_no_dashboard()
    {
        var o = ServerOptions.Parse([], Env(("XDG_DATA_HOME", "/srv/data")));
        Assert.Equal("http://127.0.0.1:5080", o.Urls);
        Assert.Equal("/srv/data/mosswick-server", o.DataDir);
        Assert.Equal("/srv/data/mosswick-server/mosswick.db", o.SqlitePath);
        Assert.Null(o.Database);
        Assert.Null(o.AdminKey);
    }

    [Fact]
    public void Flags_and_the_admin_key_variable_are_read()
    {
        // Covers both spellings of an option: name and value joined by '=' and name and value as
        // two arguments.
        var o = ServerOptions.Parse(["--urls=http://127.0.0.1:6001", "--data-dir", "/tmp/x", "--database", "Host=h;Database=d", "--rate-limit", "5"],
            Env((ServerOptions.AdminKeyVariable, "from-the-environment")));
        Assert.Equal("http://127.0.0.1:6001", o.Urls);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("Host=h;Database=d", o.Database);
        Assert.Equal("from-the-environment", o.AdminKey);
        Assert.Equal(5, o.RateLimit);
        Assert.Null(o.BotTable);
        // A relative table path comes back absolute, resolved against the current directory.
        Assert.Equal(Path.GetFullPath("bot.csv"), ServerOptions.Parse(["--bot-table", "bot.csv"], Env()).BotTable);
        // With the key given twice, the flag wins over the variable.
        Assert.Equal("flag-key-123", ServerOptions.Parse(["--admin-key", "flag-key-123"], Env((ServerOptions.AdminKeyVariable, "env-key-123"))).AdminKey);
    }

    [Fact]
    public void Secrets_come_from_files_or_the_environment_so_ps_shows_none()
    {
        var dir = Directory.CreateTempSubdirectory("mosswick-secrets-");
        try
        {
            var key = Path.Combine(dir.FullName, "admin-key");
            var db = Path.Combine(dir.FullName, "database");
            // The two files end in LF and CRLF. Parse has to drop the line ending but keep the
            // space inside "p w".
            File.WriteAllText(key, "file-key-12345\n");
            File.WriteAllText(db, "Host=db;Username=u;Password=p w;Database=d\r\n");
            // The variable is set as well, so this also shows that a key file beats the
            // environment.
            var o = ServerOptions.Parse(["--admin-key-file", key, "--database-file", db], Env((ServerOptions.AdminKeyVariable, "env-key-123")));
            Assert.Equal("file-key-12345", o.AdminKey);
            Assert.Equal("Host=db;Username=u;Password=p w;Database=d", o.Database);

            Assert.Equal("Host=env", ServerOptions.Parse([], Env((ServerOptions.DatabaseVariable, "Host=env"))).Database);
            Assert.Equal("Host=flag", ServerOptions.Parse(["--database", "Host=flag"], Env((ServerOptions.DatabaseVariable, "Host=env"))).Database);
            Assert.Equal("Host=db;Username=u;Password=p w;Database=d", ServerOptions.Parse(["--database-file", db], Env((ServerOptions.DatabaseVariable, "Host=env"))).Database);

            // Both files are overwritten with content to be refused, a blank line and a
            // five-character key, so the checks that read good values must come before this.
            File.WriteAllText(db, "\n");
            File.WriteAllText(key, "short\n");
            string[][] refused =
            [
                ["--database", ""], ["--database", "   "], ["--database-file", db], ["--database-file", Path.Combine(dir.FullName, "missing")],
                ["--admin-key-file", key], ["--admin-key-file", dir.FullName], ["--database", "Host=a", "--database-file", db],
                ["--admin-key", "flag-key-123", "--admin-key-file", key],
            ];
            // The environment is empty here, so each refusal comes from the arguments alone,
            // including a value given both directly and by file.
            foreach (var args in refused) Assert.Throws<ArgumentException>(() => ServerOptions.Parse(args, Env()));
            // A variable that is set but empty is refused rather than treated as unset.
            Assert.Contains("blank", Assert.Throws<ArgumentException>(() => ServerOptions.Parse([], Env((ServerOptions.DatabaseVariable, "")))).Message);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Housekeeping_limits_proxy_and_commands_are_read()
    {
        var o = ServerOptions.Parse(["--retention-days", "90", "--max-level", "250", "--trust-proxy"], Env());
        Assert.Equal((90, 250, true), (o.RetentionDays, o.MaxLevel, o.TrustProxy));
        var d = ServerOptions.Parse([], Env());
        Assert.Equal((null, 1000, false, null), (d.RetentionDays, d.MaxLevel, d.TrustProxy, d.Command));
        var b = ServerOptions.Parse(["backup", "/tmp/copy.db", "--data-dir", "/srv"], Env());
        Assert.Equal(("backup", "/tmp/copy.db", "/srv"), (b.Command, b.CommandArgument, b.DataDir));
        var del = ServerOptions.Parse(["delete-player", "0f8fad5b-d9cb-469f-a165-70867728950e"], Env());
        Assert.Equal(("delete-player", "0f8fad5b-d9cb-469f-a165-70867728950e"), (del.Command, del.CommandArgument));
        // Keeping the self-test's data is accepted together with --selftest-load; the flag alone
        // is among the refused lines below.
        Assert.True(ServerOptions.Parse(["--selftest-load", "10", "--selftest-keep"], Env()).SelfTestKeep);
    }

    /// <summary>
    /// Each row is one whole command line, gathered into args. In the delete-player row the option
    /// that follows must not be taken for the player's id, and the last two rows end before their
    /// option's value.
    /// </summary>
    [Theory]
    [InlineData("--selftest-keep")]
    [InlineData("--retention-days", "0")]
    [InlineData("--max-level", "0")]
    [InlineData("backup")]
    [InlineData("delete-player", "--data-dir", "/tmp")]
    [InlineData("--admin-key", "short")]
    [InlineData("--rate-limit", "0")]
    [InlineData("--selftest-load", "many")]
    [InlineData("--port", "80")]
    [InlineData("--urls")]
    [InlineData("--bot-table")]
    public void Bad_command_lines_say_why(params string[] args) =>
        Assert.Throws<ArgumentException>(() => ServerOptions.Parse(args, Env()));
}

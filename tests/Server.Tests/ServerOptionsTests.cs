namespace Mosswick.Server.Tests;

public sealed class ServerOptionsTests
{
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
        var o = ServerOptions.Parse(["--urls=http://127.0.0.1:6001", "--data-dir", "/tmp/x", "--database", "Host=h;Database=d", "--rate-limit", "5"],
            Env((ServerOptions.AdminKeyVariable, "from-the-environment")));
        Assert.Equal("http://127.0.0.1:6001", o.Urls);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("Host=h;Database=d", o.Database);
        Assert.Equal("from-the-environment", o.AdminKey);
        Assert.Equal(5, o.RateLimit);
        Assert.Null(o.BotTable);
        Assert.Equal(Path.GetFullPath("bot.csv"), ServerOptions.Parse(["--bot-table", "bot.csv"], Env()).BotTable);
        Assert.Equal("flag-key-123", ServerOptions.Parse(["--admin-key", "flag-key-123"], Env((ServerOptions.AdminKeyVariable, "env-key-123"))).AdminKey);
    }

    [Theory]
    [InlineData("--admin-key", "short")]
    [InlineData("--rate-limit", "0")]
    [InlineData("--selftest-load", "many")]
    [InlineData("--port", "80")]
    [InlineData("--urls")]
    [InlineData("--bot-table")]
    public void Bad_command_lines_say_why(params string[] args) =>
        Assert.Throws<ArgumentException>(() => ServerOptions.Parse(args, Env()));
}

namespace Mosswick.Server;

/// <summary>The command line of <c>mosswick-server</c>.</summary>
public sealed class ServerOptions
{
    public const string DefaultUrls = "http://127.0.0.1:5080";
    public const string AdminKeyVariable = "MOSSWICK_ADMIN_KEY";
    public const string DatabaseFileName = "mosswick.db";

    public string Urls { get; init; } = DefaultUrls;
    public string DataDir { get; init; } = "";
    /// <summary>A PostgreSQL connection string, or null for the SQLite file in the data folder.</summary>
    public string? Database { get; init; }
    /// <summary>The dashboard's password; null switches the dashboard off.</summary>
    public string? AdminKey { get; init; }
    /// <summary>Requests one token may make per second (its burst is twice that).</summary>
    public int RateLimit { get; init; } = 20;
    public int? SelfTestLoad { get; init; }
    /// <summary>The CSV that <c>mosswick-sim bot --csv</c> wrote, shown beside the players' win rates.</summary>
    public string? BotTable { get; init; }

    public string SqlitePath => Path.Combine(DataDir, DatabaseFileName);

    public static ServerOptions Parse(string[] args, Func<string, string?> environment)
    {
        string urls = DefaultUrls;
        string? dataDir = null, database = null, adminKey = null, botTable = null;
        int rateLimit = 20;
        int? load = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Next(string flag) => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{flag} needs a value");
            int NextInt(string flag, int min)
            {
                var v = Next(flag);
                return int.TryParse(v, out var n) && n >= min ? n : throw new ArgumentException($"{flag} needs a whole number of at least {min}, not \"{v}\"");
            }
            var arg = args[i];
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                // "--urls=http://…" reads like "--urls http://…".
                args = [.. args[..i], arg[..eq], arg[(eq + 1)..], .. args[(i + 1)..]];
                arg = args[i];
            }
            switch (arg)
            {
                case "--urls": urls = Next("--urls"); break;
                case "--data-dir": dataDir = Next("--data-dir"); break;
                case "--database": database = Next("--database"); break;
                case "--admin-key": adminKey = Next("--admin-key"); break;
                case "--rate-limit": rateLimit = NextInt("--rate-limit", 1); break;
                case "--selftest-load": load = NextInt("--selftest-load", 1); break;
                case "--bot-table": botTable = Next("--bot-table"); break;
                case "--help" or "-h": throw new HelpRequested();
                default: throw new ArgumentException($"unknown argument \"{arg}\"");
            }
        }
        adminKey ??= environment(AdminKeyVariable);
        if (adminKey != null && adminKey.Length < 8) throw new ArgumentException("the admin key must be at least 8 characters long");
        return new ServerOptions
        {
            Urls = urls,
            DataDir = Path.GetFullPath(dataDir ?? DefaultDataDir(environment)),
            Database = string.IsNullOrWhiteSpace(database) ? null : database,
            AdminKey = string.IsNullOrEmpty(adminKey) ? null : adminKey,
            RateLimit = rateLimit,
            SelfTestLoad = load,
            BotTable = botTable == null ? null : Path.GetFullPath(botTable),
        };
    }

    /// <summary>$XDG_DATA_HOME/mosswick-server, else ~/.local/share/mosswick-server.</summary>
    public static string DefaultDataDir(Func<string, string?> environment)
    {
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "mosswick-server");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(string.IsNullOrEmpty(home) ? Environment.CurrentDirectory : home, ".local", "share", "mosswick-server");
    }

    public const string Usage =
        "usage: mosswick-server [--urls http://127.0.0.1:5080] [--data-dir DIR] [--database POSTGRES-CONNECTION] [--admin-key KEY] [--rate-limit N] [--bot-table BOT.csv] [--selftest-load N]";

    public sealed class HelpRequested : Exception { }
}

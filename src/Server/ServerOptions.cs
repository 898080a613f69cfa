namespace Mosswick.Server;

/// <summary>The command line of <c>mosswick-server</c>.</summary>
public sealed class ServerOptions
{
    public const string DefaultUrls = "http://127.0.0.1:5080";
    public const string AdminKeyVariable = "MOSSWICK_ADMIN_KEY";
    public const string DatabaseVariable = "MOSSWICK_DATABASE";
    public const string DatabaseFileName = "mosswick.db";
    public const int DefaultMaxLevel = 1000;

    public string Urls { get; init; } = DefaultUrls;
    public string DataDir { get; init; } = "";
    /// <summary>A PostgreSQL connection string, or null for the SQLite file in the data folder.</summary>
    public string? Database { get; init; }
    /// <summary>The dashboard's password; null switches the dashboard off.</summary>
    public string? AdminKey { get; init; }
    /// <summary>Requests one player (or one address before its token is verified) may make per second; the burst is twice that.</summary>
    public int RateLimit { get; init; } = 20;
    public int? SelfTestLoad { get; init; }
    /// <summary>The CSV that <c>mosswick-sim bot --csv</c> wrote, shown beside the players' win rates.</summary>
    public string? BotTable { get; init; }
    /// <summary>The load run writes into the database it was given and keeps its rows.</summary>
    public bool SelfTestKeep { get; init; }
    /// <summary>The client address is the last one in X-Forwarded-For (the load balancer's view), not the connection's.</summary>
    public bool TrustProxy { get; init; }
    /// <summary>The highest level number a request may name.</summary>
    public int MaxLevel { get; init; } = DefaultMaxLevel;
    /// <summary>Events and sessions older than this many days are pruned; null keeps them.</summary>
    public int? RetentionDays { get; init; }
    /// <summary>An operator command instead of serving: "backup FILE" or "delete-player UUID".</summary>
    public string? Command { get; init; }
    public string? CommandArgument { get; init; }

    /// <summary>
    /// Parse makes DataDir absolute. Options built directly with the default empty DataDir give a
    /// path relative to the current directory.
    /// </summary>
    public string SqlitePath => Path.Combine(DataDir, DatabaseFileName);

    public static ServerOptions Parse(string[] args, Func<string, string?> environment)
    {
        string urls = DefaultUrls;
        string? dataDir = null, database = null, databaseFile = null, adminKey = null, adminKeyFile = null, botTable = null, command = null, commandArgument = null;
        int rateLimit = 20, maxLevel = DefaultMaxLevel;
        int? load = null, retention = null;
        bool keep = false, trustProxy = false, databaseGiven = false;
        var i = 0;
        if (args.Length > 0 && args[0] is "backup" or "delete-player")
        {
            command = args[0];
            if (args.Length < 2 || args[1].StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException(command == "backup" ? "backup needs the file to write" : "delete-player needs the player's device id");
            commandArgument = args[1];
            i = 2;
        }
        for (; i < args.Length; i++)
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
                case "--database": database = Next("--database"); databaseGiven = true; break;
                case "--database-file": databaseFile = Next("--database-file"); break;
                case "--admin-key": adminKey = Next("--admin-key"); break;
                case "--admin-key-file": adminKeyFile = Next("--admin-key-file"); break;
                case "--rate-limit": rateLimit = NextInt("--rate-limit", 1); break;
                case "--max-level": maxLevel = NextInt("--max-level", 1); break;
                case "--retention-days": retention = NextInt("--retention-days", 1); break;
                case "--trust-proxy": trustProxy = true; break;
                case "--selftest-load": load = NextInt("--selftest-load", 1); break;
                case "--bot-table": botTable = Next("--bot-table"); break;
                case "--selftest-keep": keep = true; break;
                case "--help" or "-h": throw new HelpRequested();
                default: throw new ArgumentException($"unknown argument \"{arg}\"");
            }
        }
        if (databaseGiven && databaseFile != null) throw new ArgumentException("give --database or --database-file, not both");
        if (adminKey != null && adminKeyFile != null) throw new ArgumentException("give --admin-key or --admin-key-file, not both");
        if (databaseFile != null) { database = ReadSecret(databaseFile, "--database-file"); databaseGiven = true; }
        if (!databaseGiven && environment(DatabaseVariable) is { } fromEnvironment)
        {
            database = fromEnvironment;
            databaseGiven = true;
        }
        // A blank connection string is a mistake (an unset shell variable, an empty file), never a wish for SQLite.
        if (databaseGiven && string.IsNullOrWhiteSpace(database))
            throw new ArgumentException($"the PostgreSQL connection (--database, --database-file or ${DatabaseVariable}) is blank; leave it out for SQLite");
        if (adminKeyFile != null) adminKey = ReadSecret(adminKeyFile, "--admin-key-file");
        adminKey ??= environment(AdminKeyVariable);
        if (adminKey != null && adminKey.Length < 8) throw new ArgumentException("the admin key must be at least 8 characters long");
        if (keep && load == null) throw new ArgumentException("--selftest-keep goes with --selftest-load");
        return new ServerOptions
        {
            Urls = urls,
            DataDir = Path.GetFullPath(dataDir ?? DefaultDataDir(environment)),
            Database = databaseGiven ? database!.Trim() : null,
            AdminKey = string.IsNullOrEmpty(adminKey) ? null : adminKey,
            RateLimit = rateLimit,
            MaxLevel = maxLevel,
            RetentionDays = retention,
            TrustProxy = trustProxy,
            SelfTestLoad = load,
            BotTable = botTable == null ? null : Path.GetFullPath(botTable),
            SelfTestKeep = keep,
            Command = command,
            CommandArgument = commandArgument,
        };
    }

    // The file's text without its final line break, as an editor or `echo` leaves it.
    private static string ReadSecret(string path, string flag)
    {
        try
        {
            return File.ReadAllText(path).TrimEnd('\r', '\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new ArgumentException($"{flag}: cannot read {path}: {e.Message}");
        }
    }

    /// <summary>$XDG_DATA_HOME/mosswick-server, else ~/.local/share/mosswick-server.</summary>
    public static string DefaultDataDir(Func<string, string?> environment)
    {
        var xdg = environment("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored, as the XDG specification asks.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "mosswick-server");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // An account without a home folder gets the same subfolders under the current directory.
        return Path.Combine(string.IsNullOrEmpty(home) ? Environment.CurrentDirectory : home, ".local", "share", "mosswick-server");
    }

    public const string Usage =
        "usage: mosswick-server [--urls http://127.0.0.1:5080] [--data-dir DIR] [--database-file FILE | $MOSSWICK_DATABASE] [--admin-key-file FILE | $MOSSWICK_ADMIN_KEY]\n" +
        "                       [--rate-limit N] [--max-level N] [--retention-days N] [--trust-proxy] [--bot-table BOT.csv] [--selftest-load N [--selftest-keep]]\n" +
        "       mosswick-server backup FILE [--data-dir DIR]\n" +
        "       mosswick-server delete-player UUID [--data-dir DIR] [--database-file FILE]";

    /// <summary>
    /// Stops parsing at once, so arguments after --help are not checked.
    /// </summary>
    public sealed class HelpRequested : Exception { }
}

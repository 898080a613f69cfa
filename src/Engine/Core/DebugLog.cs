namespace Mosswick.Engine;

/// <summary>How much a line of the debug log matters.</summary>
public enum LogSeverity
{
    /// <summary>Developer detail (the popup stack, tutorial steps): kept out of the terminal unless asked for.</summary>
    Debug,
    /// <summary>Something went wrong and the game carried on (a store it could not write, a missing scene).</summary>
    Warning,
    Error,
}

/// <summary>
/// The engine's debug log. By default every line goes to standard error; the desktop app routes
/// lines by severity (<see cref="LevelledSink"/>); tests capture the text (<see cref="Sink"/>).
/// </summary>
public static class DebugLog
{
    private static Action<string> _sink = line => Console.Error.WriteLine(line);
    private static Action<LogSeverity, string>? _levelled;

    /// <summary>Where every line's text goes; setting it also clears <see cref="LevelledSink"/>. Never null.</summary>
    public static Action<string> Sink
    {
        get => _sink;
        set
        {
            _sink = value ?? (_ => { });
            _levelled = null;
        }
    }

    /// <summary>When set, it receives every line with its severity instead of <see cref="Sink"/>.</summary>
    public static Action<LogSeverity, string>? LevelledSink
    {
        get => _levelled;
        set => _levelled = value;
    }

    public static void Log(string line) => Write(LogSeverity.Debug, line);
    public static void Warning(string line) => Write(LogSeverity.Warning, line);
    public static void Error(string line) => Write(LogSeverity.Error, line);

    public static void Write(LogSeverity severity, string line)
    {
        if (_levelled != null) _levelled(severity, line);
        else _sink(line);
    }
}

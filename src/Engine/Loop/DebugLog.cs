namespace Mosswick.Engine;

/// <summary>
/// The engine's debug log. Lines go to the running loop's sinks, so two loops side by side keep
/// their lines apart. By default every line goes to standard error; the desktop app routes lines
/// by severity (<see cref="LevelledSink"/>); tests capture the text (<see cref="Sink"/>).
/// </summary>
public static class DebugLog
{
    private static readonly Action<string> StandardError = line => Console.Error.WriteLine(line);

    // Sinks set where no loop runs yet: the thread's own (a store test keeps its lines; a loop
    // made on the thread starts with them), and the ones the host shares with threads that never
    // run a loop (background work of the app).
    [ThreadStatic] private static Output? _thread;
    private static volatile Output? _shared;

    /// <summary>One loop's (or one loop-less thread's) sinks.</summary>
    public sealed class Output
    {
        public Output() : this(_thread) { }

        private Output(Output? from)
        {
            Sink = from?.Sink ?? StandardError;
            LevelledSink = from?.LevelledSink;
        }

        internal static Output Fresh() => new(null);

        public Action<string> Sink { get; set; }
        public Action<LogSeverity, string>? LevelledSink { get; set; }
    }

    private static Output Current =>
        EngineLoop.Current is { } loop ? loop.Services.GetOrAdd<Output>() : _thread ?? _shared ?? Fallback;

    private static readonly Output Fallback = Output.Fresh();

    // Where a setter writes: the running loop's sinks, else this thread's.
    private static Output ForWriting =>
        EngineLoop.Current is { } loop ? loop.Services.GetOrAdd<Output>() : _thread ??= Output.Fresh();

    /// <summary>
    /// Host side: lines from threads that run no loop (background work) go to the sinks this
    /// thread set, rather than to standard error. Tests leave it alone, so no test hears another.
    /// </summary>
    public static void ShareThreadSinks() => _shared = _thread;

    /// <summary>Where every line's text goes; setting it also clears <see cref="LevelledSink"/>. Never null; null silences.</summary>
    public static Action<string> Sink
    {
        get => Current.Sink;
        set
        {
            var output = ForWriting;
            output.Sink = value ?? (_ => { });
            output.LevelledSink = null;
        }
    }

    /// <summary>When set, it receives every line with its severity instead of <see cref="Sink"/>.</summary>
    public static Action<LogSeverity, string>? LevelledSink
    {
        get => Current.LevelledSink;
        set => ForWriting.LevelledSink = value;
    }

    public static void Log(string line) => Write(LogSeverity.Debug, line);
    public static void Warning(string line) => Write(LogSeverity.Warning, line);
    public static void Error(string line) => Write(LogSeverity.Error, line);

    public static void Write(LogSeverity severity, string line)
    {
        var output = Current;
        if (output.LevelledSink != null) output.LevelledSink(severity, line);
        else output.Sink(line);
    }
}

namespace Mosswick.Engine;

/// <summary>
/// The engine's debug log. Lines go to the running loop's sink (standard error unless the host or
/// a test sets another), so two loops side by side keep their lines apart.
/// </summary>
public static class DebugLog
{
    private static readonly Action<string> StandardError = line => Console.Error.WriteLine(line);

    // Where lines go on a thread with no loop yet (a host starting up, a store test).
    [ThreadStatic] private static Action<string>? _threadSink;

    /// <summary>The running loop's log sink.</summary>
    public sealed class Output
    {
        public Action<string> Sink { get; set; } = _threadSink ?? StandardError;
    }

    /// <summary>Where lines go: the running loop's sink, else this thread's. Never null; null silences.</summary>
    public static Action<string> Sink
    {
        get => EngineLoop.Current is { } loop ? loop.Services.GetOrAdd<Output>().Sink : _threadSink ?? StandardError;
        set
        {
            var sink = value ?? (_ => { });
            if (EngineLoop.Current is { } loop) loop.Services.GetOrAdd<Output>().Sink = sink;
            else _threadSink = sink;
        }
    }

    public static void Log(string line) => Sink(line);
}

namespace Mosswick.Engine;

/// <summary>The engine's debug log. The desktop app sends it to standard error; tests capture it.</summary>
public static class DebugLog
{
    private static Action<string> _sink = line => Console.Error.WriteLine(line);

    /// <summary>Where lines go; set by the host. Never null.</summary>
    public static Action<string> Sink
    {
        get => _sink;
        set => _sink = value ?? (_ => { });
    }

    public static void Log(string line) => _sink(line);
}

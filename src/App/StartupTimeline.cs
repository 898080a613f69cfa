using System.Diagnostics;

namespace Mosswick.App;

/// <summary>
/// Stopwatch marks from process start to the first frames, so a slow start shows where it went.
/// A mark is one timestamp into a fixed array; the process start is read once, when reported.
/// </summary>
internal static class StartupTimeline
{
    private const int Capacity = 24;
    private static readonly string[] Names = new string[Capacity];
    private static readonly long[] Stamps = new long[Capacity];
    private static int _count;

    /// <summary>Notes that start-up reached <paramref name="name"/> now (the first mark of a name wins).</summary>
    public static void Mark(string name)
    {
        if (_count == Capacity) return;
        for (var i = 0; i < _count; i++) if (Names[i] == name) return;
        Stamps[_count] = Stopwatch.GetTimestamp();
        Names[_count++] = name;
    }

    public static int Count => _count;

    /// <summary>Each mark as milliseconds since the process started, in the order marked.</summary>
    public static IEnumerable<(string Name, double Ms)> Since(DateTime processStart)
    {
        // One reading ties the stopwatch to the wall clock the process start is given in.
        var nowMs = (DateTime.Now - processStart).TotalMilliseconds;
        var nowStamp = Stopwatch.GetTimestamp();
        for (var i = 0; i < _count; i++)
            yield return (Names[i], nowMs - (nowStamp - Stamps[i]) * 1000.0 / Stopwatch.Frequency);
    }

    /// <summary>Writes one <c>startup_NAME_ms: N</c> line a mark.</summary>
    public static void Report(TextWriter output)
    {
        foreach (var (name, ms) in Since(Process.GetCurrentProcess().StartTime))
            output.WriteLine($"startup_{name}_ms: {ms:F0}");
    }
}

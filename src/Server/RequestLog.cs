using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Mosswick.Server;

/// <summary>
/// One line per request: ISO time, client address, method, path, status, milliseconds, and what
/// went wrong when something did. Headers and bodies are never written, so no token is. Request
/// threads only queue their line; a timer writes the queue out a few times a second. A shared lock
/// around the writer cost more than the requests at tens of thousands a second.
/// </summary>
internal sealed class RequestLog : IDisposable
{
    private readonly TextWriter _output;
    private readonly ConcurrentQueue<string> _pending = new();
    private readonly Timer _flush;
    private readonly Lock _writing = new();

    public RequestLog(TextWriter output)
    {
        _output = output;
        _flush = new Timer(_ => Flush(), null, TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(100));
    }

    public void Request(DateTimeOffset at, string address, string method, string path, int status, double ms, bool clientLeft, Exception? error)
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{at.UtcDateTime:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {Clean(address, 64)} {Clean(method, 10)} {Clean(path, 200)} {status} {ms:0.0}ms");
        if (clientLeft) line += " (the client left)";
        if (error != null) line += " " + Clean($"error {error.GetType().Name}: {error.Message}", 500);
        _pending.Enqueue(line);
    }

    /// <summary>A line of the server's own, written at once after the requests before it.</summary>
    public void Line(string text)
    {
        _pending.Enqueue(Clean(text, 500));
        Flush();
    }

    /// <summary>Writes out every line queued so far.</summary>
    public void Flush()
    {
        lock (_writing)
        {
            try
            {
                while (_pending.TryDequeue(out var line)) _output.WriteLine(line);
                _output.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        _flush.Dispose();
        Flush();
    }

    // A path is the client's text: control characters could forge log lines.
    private static string Clean(string text, int max)
    {
        var chars = text.Length > max ? text[..max] : text;
        if (!chars.AsSpan().ContainsAnyInRange('\0', '\x1f') && !chars.AsSpan().ContainsAnyInRange('\x7f', '\x9f')) return chars;
        return string.Create(chars.Length, chars, (span, s) =>
        {
            for (var i = 0; i < s.Length; i++) span[i] = char.IsControl(s[i]) ? '?' : s[i];
        });
    }

    public static long Start() => Stopwatch.GetTimestamp();
    public static double Since(long start) => Stopwatch.GetElapsedTime(start).TotalMilliseconds;
}

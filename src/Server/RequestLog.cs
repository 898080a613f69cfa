using System.Diagnostics;
using System.Globalization;

namespace Mosswick.Server;

/// <summary>
/// One line per request: ISO time, client address, method, path, status, milliseconds, and what
/// went wrong when something did. Headers and bodies are never written, so no token is. The
/// writer is buffered and flushed a few times a second: at tens of thousands of requests a
/// second a write per line would cost more than the requests.
/// </summary>
internal sealed class RequestLog : IDisposable
{
    private readonly TextWriter _output;
    private readonly Timer _flush;

    public RequestLog(TextWriter output)
    {
        _output = TextWriter.Synchronized(output);
        _flush = new Timer(_ => Flush(), null, TimeSpan.FromMilliseconds(200), TimeSpan.FromMilliseconds(200));
    }

    public void Request(DateTimeOffset at, string address, string method, string path, int status, double ms, bool clientLeft, Exception? error)
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{at.UtcDateTime:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {Clean(address, 64)} {Clean(method, 10)} {Clean(path, 200)} {status} {ms:0.0}ms");
        if (clientLeft) line += " (the client left)";
        if (error != null) line += " " + Clean($"error {error.GetType().Name}: {error.Message}", 500);
        _output.WriteLine(line);
    }

    public void Line(string text) => _output.WriteLine(Clean(text, 500));

    public void Flush()
    {
        try { _output.Flush(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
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
        return string.Create(chars.Length, chars, (span, s) =>
        {
            for (var i = 0; i < s.Length; i++) span[i] = char.IsControl(s[i]) ? '?' : s[i];
        });
    }

    public static long Start() => Stopwatch.GetTimestamp();
    public static double Since(long start) => Stopwatch.GetElapsedTime(start).TotalMilliseconds;
}

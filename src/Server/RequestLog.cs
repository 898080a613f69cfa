using System.Diagnostics;
using System.Globalization;

namespace Mosswick.Server;

/// <summary>One line per request: method, path, status, milliseconds. Headers and bodies are never written, so no token is.</summary>
internal sealed class RequestLog(TextWriter output)
{
    private readonly TextWriter _output = TextWriter.Synchronized(output);

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Clean(context.Request.Method, 10)} {Clean(context.Request.Path.Value ?? "", 200)} {context.Response.StatusCode} {ms:0.0}ms"));
        }
    }

    public void Line(string text) => _output.WriteLine(Clean(text, 500));

    // A path is the client's text: control characters could forge log lines.
    private static string Clean(string text, int max)
    {
        var chars = text.Length > max ? text[..max] : text;
        return string.Create(chars.Length, chars, (span, s) =>
        {
            for (var i = 0; i < s.Length; i++) span[i] = char.IsControl(s[i]) ? '?' : s[i];
        });
    }
}

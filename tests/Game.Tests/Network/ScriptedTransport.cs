using Mosswick.Core;
using Mosswick.Engine;

namespace Mosswick.Game.Tests.Network;

/// <summary>One request as the transport saw it.</summary>
internal sealed record SentRequest(string Method, string Url, IReadOnlyList<KeyValuePair<string, string>> Headers, string? Body, int Epoch, int Frame, TimeSpan At)
{
    public string? Header(string name) => Headers.FirstOrDefault(h => h.Key == name).Value;
    public string Path => new Uri(Url).AbsolutePath.TrimStart('/');
}

/// <summary>A transport whose answers the test scripts; it records every request it is given.</summary>
internal sealed class ScriptedTransport
{
    public const string OkBody = "{\"data\":{}}";

    public readonly List<SentRequest> Sent = new();
    /// <summary>How the next request is answered; the default is a 200 with an empty payload.</summary>
    public Func<WebRequest, CancellationToken, Task<WebAnswer>> Answer = (_, _) => Ok();

    public Task<WebAnswer> Send(WebRequest r, CancellationToken cancel)
    {
        Sent.Add(new SentRequest(r.Method, r.Url, r.Headers.ToList(), r.Body == null ? null : System.Text.Encoding.UTF8.GetString(r.Body),
            Epoch.Current, EngineLoop.Current!.FrameCount, EngineLoop.Current.Monotonic.Elapsed));
        return Answer(r, cancel);
    }

    public static Task<WebAnswer> Ok(string body = OkBody) => Task.FromResult(new WebAnswer(200, body));
    public static Task<WebAnswer> Status(long status, string body, params (string Name, string Value)[] headers) =>
        Task.FromResult(new WebAnswer(status, body) { Headers = headers.Select(h => new KeyValuePair<string, string>(h.Name, h.Value)).ToList() });
    public static Task<WebAnswer> Refused() => Task.FromException<WebAnswer>(new HttpRequestException("Connection refused (127.0.0.1:5080)"));
    public static Task<WebAnswer> Never(CancellationToken cancel) => new TaskCompletionSource<WebAnswer>().Task.WaitAsync(cancel);
}

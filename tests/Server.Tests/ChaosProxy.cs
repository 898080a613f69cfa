using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mosswick.Server.Tests;

/// <summary>
/// An HTTP proxy on loopback that loses, delays and (when asked) duplicates what passes through:
/// a request dropped before the server sees it, one forwarded twice, one whose answer is lost
/// after the server has stored it. It counts what it did.
/// </summary>
public sealed class ChaosProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly HttpClient _forward = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly Random _random;
    private readonly string _target;

    public int Dropped, Duplicated, AnswersLost, Delayed, Forwarded, TargetDown;

    /// <param name="duplicates">Also send requests twice and lose answers: only a server that stores each key once can keep its counts then.</param>
    public ChaosProxy(string targetBaseUrl, int seed, bool duplicates)
    {
        _target = targetBaseUrl;
        _random = new Random(seed);
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                _ = Task.Run(() => HandleAsync(client, duplicates));
            }
        });
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    private double Draw()
    {
        lock (_random) return _random.NextDouble();
    }

    private async Task HandleAsync(TcpClient client, bool duplicates)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var seen = await FaultyServer.ReadRequestAsync(stream, _stop.Token);
                var fate = Draw();
                if (fate < 0.10) { Interlocked.Increment(ref Dropped); return; }
                if (Draw() < 0.3)
                {
                    Interlocked.Increment(ref Delayed);
                    await Task.Delay(TimeSpan.FromMilliseconds(Draw() * 40), _stop.Token);
                }
                var answer = await ForwardAsync(seen);
                if (answer == null) { Interlocked.Increment(ref TargetDown); return; }
                if (duplicates && fate < 0.20)
                {
                    Interlocked.Increment(ref Duplicated);
                    answer = await ForwardAsync(seen) ?? answer;
                }
                else if (duplicates && fate < 0.25) { Interlocked.Increment(ref AnswersLost); return; }
                Interlocked.Increment(ref Forwarded);
                await stream.WriteAsync(Encoding.UTF8.GetBytes(answer), _stop.Token);
            }
            catch (Exception) { }
        }
    }

    // The request as the client sent it; null when the server cannot be reached.
    private async Task<string?> ForwardAsync(SeenRequest seen)
    {
        using var request = new HttpRequestMessage(new HttpMethod(seen.Method), _target + seen.Path);
        if (seen.Method != "GET") request.Content = new StringContent(seen.Body, Encoding.UTF8, "application/json");
        foreach (var name in new[] { "Token", "Idempotency-Key", "request", "v" })
            if (seen.Header(name) is { } value) request.Headers.TryAddWithoutValidation(name, value);
        try
        {
            using var response = await _forward.SendAsync(request, _stop.Token);
            var body = await response.Content.ReadAsStringAsync(_stop.Token);
            var retry = response.Headers.RetryAfter?.Delta is { } d ? $"Retry-After: {(int)d.TotalSeconds}\r\n" : "";
            return $"HTTP/1.1 {(int)response.StatusCode} Status\r\nContent-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\n{retry}Connection: close\r\n\r\n{body}";
        }
        catch (HttpRequestException) { return null; }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _forward.Dispose();
    }
}

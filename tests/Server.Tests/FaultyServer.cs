using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mosswick.Server.Tests;

/// <summary>One request as a <see cref="FaultyServer"/> read it.</summary>
public sealed record SeenRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>
/// A loopback listener that answers in broken ways: the same raw bytes on every connection, or
/// whatever a script says for each request it has read (head and body), which it keeps.
/// </summary>
public sealed class FaultyServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = new();
    private readonly List<SeenRequest> _seen = new();

    /// <param name="answer">Raw bytes written after the request is read; null keeps the connection open and silent.</param>
    public FaultyServer(string? answer) : this(_ => answer) { }

    /// <param name="answer">The raw answer to each request; null keeps that connection open and silent.</param>
    public FaultyServer(Func<SeenRequest, string?> answer)
    {
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                lock (_held) _held.Add(client);
                _ = Task.Run(async () =>
                {
                    try
                    {
                        var stream = client.GetStream();
                        var seen = await ReadRequestAsync(stream, _stop.Token);
                        lock (_seen) _seen.Add(seen);
                        var reply = answer(seen);
                        if (reply == null) return;
                        await stream.WriteAsync(Encoding.UTF8.GetBytes(reply), _stop.Token);
                        client.Close();
                    }
                    catch (Exception) { }
                });
            }
        });
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>Every request read so far, in arrival order.</summary>
    public List<SeenRequest> Seen
    {
        get { lock (_seen) return _seen.ToList(); }
    }

    /// <summary>A whole HTTP answer that closes its connection.</summary>
    public static string Http(int status, string body, params string[] headers)
    {
        var extra = string.Concat(headers.Select(h => h + "\r\n"));
        return $"HTTP/1.1 {status} Status\r\nContent-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\n{extra}Connection: close\r\n\r\n{body}";
    }

    public const string Authorised = "{\"data\":{\"token\":\"faulty-token\",\"userId\":\"1\",\"isNew\":false,\"user\":{}}}";
    public const string Ok = "{\"data\":{}}";

    /// <summary>A loopback port nothing listens on (connections are refused).</summary>
    public static string ClosedUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    // The head up to its blank line, then as much body as Content-Length says.
    internal static async Task<SeenRequest> ReadRequestAsync(NetworkStream stream, CancellationToken cancel)
    {
        var bytes = new List<byte>();
        var buffer = new byte[8192];
        int headEnd;
        while ((headEnd = IndexOfBlankLine(bytes)) < 0)
        {
            var n = await stream.ReadAsync(buffer, cancel);
            if (n == 0) break;
            bytes.AddRange(buffer.AsSpan(0, n).ToArray());
        }
        if (headEnd < 0) return new SeenRequest("", "", new Dictionary<string, string>(), Encoding.UTF8.GetString(bytes.ToArray()));
        var lines = Encoding.ASCII.GetString(bytes.ToArray(), 0, headEnd).Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l) : 0;
        while (bytes.Count - (headEnd + 4) < length)
        {
            var n = await stream.ReadAsync(buffer, cancel);
            if (n == 0) break;
            bytes.AddRange(buffer.AsSpan(0, n).ToArray());
        }
        var body = Encoding.UTF8.GetString(bytes.ToArray(), headEnd + 4, Math.Max(0, bytes.Count - headEnd - 4));
        return new SeenRequest(first[0], first.Length > 1 ? first[1].TrimStart('/') : "", headers, body);
    }

    private static int IndexOfBlankLine(List<byte> b)
    {
        for (var i = 0; i + 3 < b.Count; i++)
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n') return i;
        return -1;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}

using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mosswick.Server.Tests;

/// <summary>A loopback listener that answers every connection the same broken way.</summary>
public sealed class FaultyServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = new();

    /// <param name="answer">Raw bytes written after the request is read; null keeps the connection open and silent.</param>
    public FaultyServer(string? answer)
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
                        var buffer = new byte[8192];
                        await stream.ReadAsync(buffer, _stop.Token); // the request's head, enough for these requests
                        if (answer == null) return;
                        await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), _stop.Token);
                        client.Close();
                    }
                    catch (Exception) { }
                });
            }
        });
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>A loopback port nothing listens on (connections are refused).</summary>
    public static string ClosedUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}

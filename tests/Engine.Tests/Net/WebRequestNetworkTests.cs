using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mosswick.Engine.Tests;

/// <summary>Requests that really go over the network (to a listener on this machine) arrive whole and bring their answers back.</summary>
public sealed class WebRequestNetworkTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task A_post_reaches_the_server_with_its_headers_and_body_and_its_answer_comes_back()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var received = AnswerOnce(listener, "HTTP/1.1 201 Created\r\nContent-Length: 6\r\nConnection: close\r\n\r\nthanks");

        var request = new WebRequest("POST", $"http://127.0.0.1:{port}/stats") { Body = Encoding.UTF8.GetBytes("{\"level\":3}"), Timeout = 10 };
        request.Headers.Add(new("request", "7"));
        request.Send(new StopwatchClock());

        Assert.True(SpinWait.SpinUntil(() => request.IsDone, Patience), "no answer");
        Assert.Null(request.Error);
        Assert.Equal(201, request.StatusCode);
        Assert.Equal("thanks", request.ResponseText);
        var seen = await received.WaitAsync(Patience);
        Assert.StartsWith("POST /stats HTTP/1.1", seen);
        Assert.Contains("request: 7", seen);
        Assert.EndsWith("{\"level\":3}", seen);
    }

    [Fact]
    public void A_request_to_a_port_nobody_listens_on_ends_with_an_error_and_no_status()
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var request = new WebRequest("GET", $"http://127.0.0.1:{port}/profile") { Timeout = 10 }.Send(new StopwatchClock());

        Assert.True(SpinWait.SpinUntil(() => request.IsDone, Patience), "never finished");
        Assert.NotNull(request.Error);
        Assert.Equal(0, request.StatusCode);
    }

    // Reads one request (head and body by its length) and writes the canned answer.
    private static async Task<string> AnswerOnce(TcpListener listener, string answer)
    {
        using var client = await listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var text = new StringBuilder();
        var buffer = new byte[4096];
        while (true)
        {
            var n = await stream.ReadAsync(buffer);
            if (n == 0) break;
            text.Append(Encoding.UTF8.GetString(buffer, 0, n));
            var s = text.ToString();
            var headEnd = s.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (headEnd < 0) continue;
            var length = 0;
            foreach (var line in s[..headEnd].Split("\r\n"))
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
            if (Encoding.UTF8.GetByteCount(s[(headEnd + 4)..]) >= length) break;
        }
        await stream.WriteAsync(Encoding.ASCII.GetBytes(answer));
        return text.ToString();
    }
}

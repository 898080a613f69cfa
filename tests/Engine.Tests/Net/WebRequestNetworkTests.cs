/*
 * Runs WebRequest against a bare TcpListener on the loopback address, so real sockets carry the
 * exchange. The usual test starts AnswerOnce or Flood as the server side without awaiting it,
 * sends the request, and spins until IsDone before it looks at the result. AnswerOnce sends a
 * canned answer and returns the request text; Flood offers far more than the size limit and
 * returns how many bytes it could write.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mosswick.Engine.Tests;

/// <summary>Requests that really go over the network (to a listener on this machine) arrive whole and bring their answers back.</summary>
public sealed class WebRequestNetworkTests
{
    /// <summary>
    /// Outer limit on a wait, so that a hang fails the test instead of stalling the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task A_post_reaches_the_server_with_its_headers_and_body_and_its_answer_comes_back()
    {
        // Port 0 lets the system pick a free port, which can be read from LocalEndpoint once Start
        // has bound it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Left running on purpose: awaiting it here would never end, since it waits for a client
        // that does not exist yet.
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
        // Starting a listener and disposing it yields a port that was free a moment ago and is not
        // listened on now.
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

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_answer_over_64_kb_is_refused_without_being_read_whole(bool announced)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // 300 MB offered, announced or not; the server counts what it managed to hand over before the client hung up.
        const long offered = 300L * 1024 * 1024;
        // The announced answer gives its size away in Content-Length, 314572800 bytes; the other
        // leaves the client to find out by counting what it reads, so the limit has to hold both
        // ways.
        var head = announced
            ? $"HTTP/1.1 200 OK\r\nContent-Length: {offered}\r\nRetry-After: 7\r\n\r\n"
            : "HTTP/1.1 200 OK\r\nConnection: close\r\nRetry-After: 7\r\n\r\n";
        var written = Flood(listener, head, offered);

        var request = new WebRequest("GET", $"http://127.0.0.1:{port}/profile") { Timeout = 30 }.Send(new StopwatchClock());
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, Patience), "never finished");
        Assert.True(request.AnswerTooLarge);
        // 65536 is 64 * 1024. Status and headers come ahead of the body, so they are kept while
        // the text stays empty.
        Assert.Contains("65536", request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("", request.ResponseText);
        Assert.Equal("7", request.ResponseHeader("retry-after"));
        var sent = await written.WaitAsync(Patience);
        // The server counts what its socket accepted, including bytes left unread in buffers, so
        // the bound is 32 MB rather than 64 KB, still only about a tenth of what was offered.
        Assert.True(sent < 32L * 1024 * 1024, $"the client took {sent} bytes");
    }

    [Fact]
    public void An_answer_of_exactly_64_kb_is_read_and_its_headers_come_with_it()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // A body exactly at the limit must pass. Each x is one byte, so body.Length also serves as
        // the Content-Length.
        var body = new string('x', WebRequest.DefaultMaxAnswerBytes);
        _ = AnswerOnce(listener, $"HTTP/1.1 429 Too Many Requests\r\nContent-Length: {body.Length}\r\nRetry-After: 3\r\nConnection: close\r\n\r\n{body}");

        var request = new WebRequest("GET", $"http://127.0.0.1:{port}/profile") { Timeout = 30 }.Send(new StopwatchClock());
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, Patience), "never finished");
        // An HTTP failure status is still an answer: Error stays null and the 429 is found in
        // StatusCode.
        Assert.Null(request.Error);
        Assert.False(request.AnswerTooLarge);
        Assert.Equal(429, request.StatusCode);
        Assert.Equal(body.Length, request.ResponseText.Length);
        Assert.Equal("3", request.ResponseHeader("Retry-After"));
    }

    // Accepts one request and writes the head, then body bytes until the client stops taking them (or all are written).
    private static async Task<long> Flood(TcpListener listener, string head, long total)
    {
        using var client = await listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        // Whatever of the request has arrived: the flood starts at once, whatever the request's length.
#pragma warning disable CA2022
        await stream.ReadAsync(new byte[8192]);
#pragma warning restore CA2022
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'x');
        long sent = 0;
        try
        {
            while (sent < total)
            {
                await stream.WriteAsync(chunk);
                // Added only after a write that went through, so the chunk that fails when the
                // client hangs up is not counted.
                sent += chunk.Length;
            }
        }
        catch (IOException) { }
        return sent;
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
            // Stays 0 for a request without the header, which is then complete at the end of its
            // head. The 15 cut off below is the length of "Content-Length:".
            var length = 0;
            foreach (var line in s[..headEnd].Split("\r\n"))
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
            // Content-Length counts bytes, so the text after the blank line is measured as UTF-8:
            // {"level":3} needs 11 before the loop ends.
            if (Encoding.UTF8.GetByteCount(s[(headEnd + 4)..]) >= length) break;
        }
        await stream.WriteAsync(Encoding.ASCII.GetBytes(answer));
        return text.ToString();
    }
}

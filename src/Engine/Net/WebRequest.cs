using System.Net.Http;
using System.Text;

namespace Mosswick.Engine;

/// <summary>
/// An HTTP request polled once a frame by its caller: IsDone, then StatusCode, Error, ResponseText.
/// Error is set only when no answer came (no connection, timeout, a broken transfer); an answer
/// with any HTTP status is an answer, and its status says how it went.
/// </summary>
public sealed class WebRequest
{
    private static readonly HttpClient Client = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    public const string TimeoutError = "Request timeout";

    private Task? _task;
    private CancellationTokenSource? _cancel;
    private IClock? _clock;
    private DateTimeOffset _sentAt;
    private volatile string? _abortError;
    private readonly object _finish = new();
    private bool _finished;

    public WebRequest(string method, string url) { Method = method; Url = url; }

    public string Method { get; }
    public string Url { get; }
    /// <summary>Sent in insertion order.</summary>
    public List<KeyValuePair<string, string>> Headers { get; } = new();
    public byte[]? Body { get; set; }
    /// <summary>Seconds; 0 = none.</summary>
    public int Timeout { get; set; }
    /// <summary>Where the request goes; unset, the network.</summary>
    public WebTransport? Transport { get; set; }

    /// <summary>
    /// True once the request has an outcome. Polling also applies the timeout, measured on the
    /// clock given to <see cref="Send"/>, so a fake clock can run it out.
    /// </summary>
    public bool IsDone
    {
        get
        {
            if (_abortError != null) return true;
            if (_task == null) return false;
            if (_task.IsCompleted) return true;
            if (Timeout > 0 && _clock != null && _clock.UtcNow - _sentAt >= TimeSpan.FromSeconds(Timeout))
            {
                Abort(TimeoutError);
                return true;
            }
            return false;
        }
    }

    public long StatusCode { get; private set; }
    public string? Error => _abortError ?? _error;
    public string ResponseText { get; private set; } = "";
    private string? _error;

    /// <summary>The transfer itself, for hosts and tests that wait on it off the frame loop.</summary>
    public Task Completion => _task ?? Task.CompletedTask;

    public WebRequest Send(IClock clock)
    {
        _clock = clock;
        _sentAt = clock.UtcNow;
        _cancel = new CancellationTokenSource();
        // The wall-clock deadline only frees the socket of a request nobody polls any more.
        if (Timeout > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(Timeout + 1));
        var token = _cancel.Token;
        // Sent from a pool thread: the first send loads the HTTP stack, and the client's set-up
        // (connection, name lookup) runs there too, not in the frame that sends.
        _task = Transport != null ? Run(token) : Task.Run(() => Run(token));
        return this;
    }

    /// <summary>Gives up on the request: it is done, with this error and no answer.</summary>
    public void Abort(string error)
    {
        lock (_finish)
        {
            if (_finished) return;
            _finished = true;
            _abortError = error;
        }
        try { _cancel?.Cancel(); } catch (ObjectDisposedException) { }
    }

    private async Task Run(CancellationToken cancel)
    {
        try
        {
            var answer = Transport != null
                ? await Transport(this, cancel).ConfigureAwait(false)
                : await SendOverNetwork(cancel).ConfigureAwait(false);
            Finish(answer.Status, answer.Body, null);
        }
        catch (OperationCanceledException) { Finish(0, "", TimeoutError); }
        catch (Exception e) { Finish(0, "", e.Message); }
    }

    // An abort and a late answer may race: whichever comes first is the outcome.
    private void Finish(long status, string body, string? error)
    {
        lock (_finish)
        {
            if (_finished) return;
            _finished = true;
            StatusCode = status;
            ResponseText = body;
            _error = error;
        }
    }

    private async Task<WebAnswer> SendOverNetwork(CancellationToken cancel)
    {
        using var msg = new HttpRequestMessage(new HttpMethod(Method), Url);
        if (Body != null) msg.Content = new ByteArrayContent(Body);
        foreach (var (k, v) in Headers)
        {
            if (k.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                msg.Content ??= new ByteArrayContent([]);
                msg.Content.Headers.TryAddWithoutValidation(k, v);
            }
            else msg.Headers.TryAddWithoutValidation(k, v);
        }
        using var response = await Client.SendAsync(msg, cancel).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        return new WebAnswer((long)response.StatusCode, body);
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}

using System.Net.Http;
using System.Text;

namespace Mosswick.Engine;

/// <summary>
/// An HTTP request polled once a frame by its caller: IsDone, then StatusCode, Error, ResponseText.
/// Error is set only when no usable answer came (no connection, timeout, a broken transfer, an
/// answer over <see cref="MaxAnswerBytes"/>); an answer with any HTTP status is an answer, and its
/// status says how it went.
/// </summary>
public sealed class WebRequest
{
    private static readonly HttpClient Client = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    public const string TimeoutError = "Request timeout";
    public const int DefaultMaxAnswerBytes = 64 * 1024;

    private Task? _task;
    private CancellationTokenSource? _cancel;
    private IMonotonicClock? _clock;
    private TimeSpan _sentAt;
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
    /// A longer answer is refused (<see cref="AnswerTooLarge"/>) without being read whole: a
    /// broken or hostile server must not fill the game's memory.
    /// </summary>
    public int MaxAnswerBytes { get; set; } = DefaultMaxAnswerBytes;
    /// <summary>
    /// True once the request has an outcome. Polling also applies the timeout, measured on the
    /// monotonic clock given to <see cref="Send"/> (so a wall clock set back cannot stretch it, and
    /// a fake clock can run it out).
    /// </summary>
    public bool IsDone
    {
        get
        {
            if (_abortError != null) return true;
            if (_task == null) return false;
            if (_task.IsCompleted) return true;
            if (Timeout > 0 && _clock != null && _clock.Elapsed - _sentAt >= TimeSpan.FromSeconds(Timeout))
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
    /// <summary>The answer's headers (content headers included), in the order they came.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> ResponseHeaders { get; private set; } = [];
    /// <summary>True when the answer was refused for being longer than <see cref="MaxAnswerBytes"/>; its status is kept.</summary>
    public bool AnswerTooLarge { get; private set; }
    private string? _error;

    /// <summary>The first answer header of this name (case does not matter), or null.</summary>
    public string? ResponseHeader(string name)
    {
        foreach (var (k, v) in ResponseHeaders)
            if (k.Equals(name, StringComparison.OrdinalIgnoreCase)) return v;
        return null;
    }

    /// <summary>The transfer itself, for hosts and tests that wait on it off the frame loop.</summary>
    public Task Completion => _task ?? Task.CompletedTask;

    public WebRequest Send(IMonotonicClock clock)
    {
        _clock = clock;
        _sentAt = clock.Elapsed;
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
            // A scripted answer is held to the same bound as one from the network.
            if (Transport != null && Encoding.UTF8.GetByteCount(answer.Body) > MaxAnswerBytes)
                throw new AnswerTooLargeException(answer.Status, answer.Headers, MaxAnswerBytes);
            Finish(answer.Status, answer.Body, answer.Headers, null);
        }
        catch (OperationCanceledException) { Finish(0, "", [], TimeoutError); }
        catch (AnswerTooLargeException e)
        {
            AnswerTooLarge = true;
            Finish(e.Status, "", e.Headers, e.Message);
        }
        catch (Exception e) { Finish(0, "", [], e.Message); }
    }

    // An abort and a late answer may race: whichever comes first is the outcome.
    private void Finish(long status, string body, IReadOnlyList<KeyValuePair<string, string>> headers, string? error)
    {
        lock (_finish)
        {
            if (_finished) return;
            _finished = true;
            StatusCode = status;
            ResponseText = body;
            ResponseHeaders = headers;
            _error = error;
        }
    }

    private sealed class AnswerTooLargeException(long status, IReadOnlyList<KeyValuePair<string, string>> headers, int limit)
        : Exception($"the answer is longer than {limit} bytes; refused")
    {
        public long Status { get; } = status;
        public IReadOnlyList<KeyValuePair<string, string>> Headers { get; } = headers;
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
        // Only the head is read first: the body's length is checked before any of it is.
        using var response = await Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        var status = (long)response.StatusCode;
        var headers = new List<KeyValuePair<string, string>>();
        foreach (var (k, values) in response.Headers) headers.Add(new(k, string.Join(", ", values)));
        foreach (var (k, values) in response.Content.Headers) headers.Add(new(k, string.Join(", ", values)));
        if (response.Content.Headers.ContentLength > MaxAnswerBytes) throw new AnswerTooLargeException(status, headers, MaxAnswerBytes);
        // A length the server did not announce (or announced wrongly) is counted as it comes.
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[Math.Min(MaxAnswerBytes + 1, (int)(response.Content.Headers.ContentLength ?? 4096) + 1)];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > MaxAnswerBytes) throw new AnswerTooLargeException(status, headers, MaxAnswerBytes);
                Array.Resize(ref buffer, Math.Min(MaxAnswerBytes + 1, buffer.Length * 2));
            }
            var n = await stream.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
            if (n == 0) break;
            length += n;
        }
        if (length > MaxAnswerBytes) throw new AnswerTooLargeException(status, headers, MaxAnswerBytes);
        return new WebAnswer(status, Encoding.UTF8.GetString(buffer, 0, length)) { Headers = headers };
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}

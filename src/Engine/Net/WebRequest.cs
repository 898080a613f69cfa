using System.Net.Http;
using System.Text;

namespace Mosswick.Engine;

/// <summary>An HTTP request polled once a frame by its caller: IsDone, then StatusCode, Error, ResponseText.</summary>
public sealed class WebRequest
{
    private static readonly HttpClient Client = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    private Task? _task;

    public WebRequest(string method, string url) { Method = method; Url = url; }

    public string Method { get; }
    public string Url { get; }
    public Dictionary<string, string> Headers { get; } = new();
    public byte[]? Body { get; set; }
    /// <summary>Seconds; 0 = none.</summary>
    public int Timeout { get; set; }

    public bool IsDone { get; private set; }
    public long StatusCode { get; private set; }
    public string? Error { get; private set; }
    public string ResponseText { get; private set; } = "";

    /// <summary>Replaces the network for tests and the offline desktop build.</summary>
    public static Func<WebRequest, Task<(long Status, string Body)>>? Transport { get; set; }

    public WebRequest Send()
    {
        _task = Run();
        return this;
    }

    private async Task Run()
    {
        try
        {
            if (Transport != null)
            {
                var (status, body) = await Transport(this).ConfigureAwait(false);
                StatusCode = status; ResponseText = body;
                if (status >= 400) Error = $"HTTP/1.1 {status}";
                return;
            }
            using var msg = new HttpRequestMessage(new HttpMethod(Method), Url);
            if (Body != null)
            {
                msg.Content = new ByteArrayContent(Body);
            }
            foreach (var (k, v) in Headers)
            {
                if (k.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                {
                    msg.Content ??= new ByteArrayContent([]);
                    msg.Content.Headers.TryAddWithoutValidation(k, v);
                }
                else msg.Headers.TryAddWithoutValidation(k, v);
            }
            using var cts = Timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(Timeout)) : new CancellationTokenSource();
            using var response = await Client.SendAsync(msg, cts.Token).ConfigureAwait(false);
            StatusCode = (long)response.StatusCode;
            ResponseText = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) Error = $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}";
        }
        catch (OperationCanceledException) { Error = "Request timeout"; }
        catch (Exception e) { Error = e.Message; }
        finally { IsDone = true; }
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}

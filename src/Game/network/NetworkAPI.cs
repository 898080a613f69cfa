using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Logs;
using Mosswick.Core;
using Mosswick.Engine;

namespace Network;

/// <summary>
/// The game's only connection to its backend. Requests wait in a queue and go out one at a time
/// from a routine that runs every frame; a request that fails on the network is tried again after
/// 1, 2, 3 and 4 seconds and dropped after the fifth failure. Callers are never told of failures:
/// only a 200 answer that parses reaches their callbacks. One per run, kept across scene loads.
/// </summary>
public partial class NetworkAPI : Component
{
    public const string ObjectName = "NetworkAPI";
    public const int RequestTimeoutSeconds = 10;
    /// <summary>Failed network attempts after which a request is dropped.</summary>
    public const int MaxTries = 5;
    public const int MaxRetryDelaySeconds = 10;

    public readonly Queue<NetworkEvent> requestsQueue = new();
    public bool isBusy;
    public int requestsCounter;
    public string serverUrl = ServerAddress.Default;
    public int lastCallTime;
    public int delayBeforeCall;
    public string accessToken = "";
    public IEventsFactory eventFactory = new EventsFactory();
    /// <summary>Where requests go; unset, the network. Tests script answers here.</summary>
    public WebTransport? transport;
    public int timeoutSeconds = RequestTimeoutSeconds;

    /// <summary>Told the outcome of every attempt (tools and tests watch the queue with it).</summary>
    public event Action<NetworkEvent, NetworkEventStatus>? RequestCompleted;

    private Action<NetworkEventStatus>? _onComplete;
    private WebRequest? _inFlight;

    /// <summary>The live client of the running loop, or null when the game runs without one.</summary>
    public static NetworkAPI? instance => LoopServices.Live<NetworkAPI>();

    /// <summary>True for a copy that found a live client and is on its way out.</summary>
    public bool IsDuplicate { get; private set; }

    /// <summary>The request being sent now (hosts and tests wait on its transfer).</summary>
    public WebRequest? InFlight => _inFlight;

    /// <summary>
    /// Scene data: makes the run's client (or returns the live one) and queues the authorisation
    /// with the device's identifier as its very first request, so that every later request waits
    /// for the token. <paramref name="onAuthorized"/> hears a successful answer.
    /// </summary>
    public static NetworkAPI Create(Action<Response>? onAuthorized = null, string? serverUrl = null, WebTransport? transport = null)
    {
        if (instance is { } live) return live;
        var obj = new SceneObject(ObjectName);
        obj.SetActive(false);
        var api = obj.AddComponent<NetworkAPI>();
        api.serverUrl = serverUrl ?? ServerAddress.Current;
        api.transport = transport;
        obj.SetActive(true);
        api.Auth(obj.Loop.Platform.DeviceUniqueIdentifier, onAuthorized);
        return api;
    }

    private static readonly WebTransport Offline = static (_, _) =>
        Task.FromException<WebAnswer>(new HttpRequestException("the game runs without its backend"));

    /// <summary>
    /// Makes the run's client switched off: scenes find it, requests wait in its queue and none is
    /// sent (tools and benchmarks, which must not talk to the network).
    /// </summary>
    public static NetworkAPI CreateOffline()
    {
        var api = Create(transport: Offline);
        api.SceneObject.SetActive(false);
        return api;
    }

    protected override void Awake()
    {
        IsDuplicate = PersistentInstance.DiscardIfDuplicate(this);
        if (IsDuplicate) return;
        _onComplete = OnRequestComplete;
        StartRoutine(Pump());
    }

    protected override void OnDestroy()
    {
        _inFlight?.Abort("client destroyed");
        LoopServices.Release(this);
    }

    /// <summary>Queues a request of this kind; nothing is sent from inside the call. Unknown kinds are not queued.</summary>
    public void AddToCallQueue(EventType eventType, object? data, Action<Response>? callback)
    {
        requestsCounter++;
        var e = eventFactory.createEvent(requestsCounter, eventType, data, callback);
        if (e != null) requestsQueue.Enqueue(e);
    }

    public bool IsAccessToken() => !string.IsNullOrEmpty(accessToken);

    public bool IsConnectionAlive() => SceneObject.Loop.Platform.InternetReachability != NetworkReachability.NotReachable;

    private IEnumerator Pump()
    {
        while (true)
        {
            TrySendHead();
            yield return null;
        }
    }

    private void TrySendHead()
    {
        if (isBusy || requestsQueue.Count == 0) return;
        var now = Epoch.Current;
        if ((long)now - lastCallTime < delayBeforeCall) return;
        isBusy = true;
        var head = requestsQueue.Peek();
        head.AddQueueCallback(_onComplete!);
        lastCallTime = now;
        Emit(head);
    }

    private void OnRequestComplete(NetworkEventStatus status)
    {
        if (requestsQueue.Count > 0)
        {
            var head = requestsQueue.Peek();
            RequestCompleted?.Invoke(head, status);
            if (status == NetworkEventStatus.NetworkError)
            {
                head.IncreaseTry();
                if (head.GetTryCount() < MaxTries) delayBeforeCall = Math.Min(head.GetTryCount(), MaxRetryDelaySeconds);
                else
                {
                    requestsQueue.Dequeue();
                    delayBeforeCall = 0;
                }
            }
            else
            {
                requestsQueue.Dequeue();
                delayBeforeCall = 0;
            }
        }
        isBusy = false;
    }

    public void Emit(NetworkEvent networkEvent)
    {
        var (method, url, body) = Prepared(networkEvent);
        DebugLog.Log(_preparedLine!);
        StartRoutine(send(networkEvent, new WebRequest(method, url) { Body = body }));
    }

    // The head of the queue is tried up to five times: its address, body and log line are made once.
    private NetworkEvent? _preparedFor;
    private string _preparedMethod = "", _preparedUrl = "", _preparedServer = "";
    private byte[]? _preparedBody;
    private string? _preparedLine;

    private (string Method, string Url, byte[]? Body) Prepared(NetworkEvent e)
    {
        if (!ReferenceEquals(_preparedFor, e) || _preparedServer != serverUrl)
        {
            _preparedFor = e;
            _preparedServer = serverUrl;
            if (e.requestType == RequestType.get)
            {
                _preparedMethod = "GET";
                _preparedUrl = serverUrl + e.path + QueryString(e.data);
                _preparedBody = null;
                _preparedLine = ">>> get " + e.path;
            }
            else
            {
                _preparedMethod = e.requestType switch { RequestType.put => "PUT", RequestType.delete => "DELETE", _ => "POST" };
                var json = BodyJson(e.data);
                _preparedUrl = serverUrl + e.path;
                _preparedBody = Encoding.UTF8.GetBytes(json);
                _preparedLine = ">>> " + _preparedMethod.ToLowerInvariant() + " " + e.path + " " + json;
            }
        }
        return (_preparedMethod, _preparedUrl, _preparedBody);
    }

    private IEnumerator send(NetworkEvent e, WebRequest request)
    {
        request.Timeout = timeoutSeconds;
        if (!string.IsNullOrEmpty(accessToken)) request.Headers.Add(new("Token", accessToken));
        request.Headers.Add(new("request", e.requestCounter.ToString(CultureInfo.InvariantCulture)));
        request.Headers.Add(new("v", SceneObject.Loop.Platform.ApplicationVersion));
        request.Headers.Add(new("Content-Type", "application/json"));
        request.Transport = transport;
        _inFlight = request;
        request.Send(SceneObject.Loop.Clock);
        while (!request.IsDone) yield return null;
        _inFlight = null;

        var body = request.ResponseText;
        DebugLog.Log("<<< " + e.path + " " + TokenRedaction.Redact(body));
        if (request.Error != null)
        {
            Log.e(request.Error);
            e.Complete(NetworkEventStatus.NetworkError);
            yield break;
        }

        NetworkEventStatus status;
        try
        {
            var response = Response.Deserialize(body);
            if (request.StatusCode == 200)
            {
                e.OnMessage(response);
                status = NetworkEventStatus.Success;
            }
            else status = NetworkEventStatus.ServerError;
        }
        catch (Exception ex)
        {
            Log.e(ex.Message);
            status = NetworkEventStatus.ParsingError;
        }
        e.Complete(status);
    }

    /// <summary>The JSON body of a payload: its members by their declared names, in order; "{}" for none.</summary>
    public static string BodyJson(object? data) => data == null ? "{}" : JsonSerializer.Serialize(data, data.GetType());

    /// <summary>"?name=value&amp;…" over the payload's public properties in declaration order; empty for none.</summary>
    public static string QueryString(object? data)
    {
        if (data == null) return "";
        var properties = data.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance);
        if (properties.Length == 0) return "";
        var sb = new StringBuilder("?");
        for (var i = 0; i < properties.Length; i++)
        {
            if (i > 0) sb.Append('&');
            var value = Convert.ToString(properties[i].GetValue(data), CultureInfo.InvariantCulture) ?? "";
            // Escaped, so a value can never add a parameter or change the path.
            sb.Append(properties[i].Name).Append('=').Append(Uri.EscapeDataString(value));
        }
        return sb.ToString();
    }
}

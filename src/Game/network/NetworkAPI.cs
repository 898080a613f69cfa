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
/// from a routine that runs every frame, paced so that a long queue stays under the server's rate
/// limit. What can still succeed is tried again with a growing, jittered pause (network failures,
/// timeouts, 429 and 5xx answers, honouring Retry-After); a 401 makes the client authorise again
/// and send the request with the new token; a 400 is logged and dropped. Statistics are kept in a
/// <see cref="RequestJournal"/> until the server has answered them, each with a key that is the
/// same on every try, so none is lost at a quit or counted twice. Callers are never told of
/// failures: only a 200 answer that parses reaches their callbacks. One per run, kept across scene loads.
/// </summary>
public partial class NetworkAPI : Component, IStatistics
{
    public const string ObjectName = "NetworkAPI";
    public const int RequestTimeoutSeconds = 10;
    /// <summary>Tries of a request the server keeps failing with a 500 (or an answer too long) before it is dropped.</summary>
    public const int MaxServerFaultTries = 5;
    /// <summary>401 answers a request may get, each after a fresh authorisation, before it is dropped.</summary>
    public const int MaxUnauthorisedTries = 5;
    /// <summary>Requests kept waiting at most; beyond it the oldest statistics go.</summary>
    public const int MaxQueued = 10_000;
    public const string IdempotencyHeader = "Idempotency-Key";
    public static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(60);
    /// <summary>The longest Retry-After obeyed: a broken server must not silence the game for days.</summary>
    public static readonly TimeSpan MaxRetryAfter = TimeSpan.FromMinutes(10);
    /// <summary>Sends in a burst, then <see cref="SendsPerSecond"/>: under the server's limit of 20 a second per player.</summary>
    public const int SendBurst = 10;
    public const double SendsPerSecond = 10;

    /// <summary>Requests waiting or in flight; the first is the one being sent.</summary>
    public readonly LinkedList<NetworkEvent> requestsQueue = new();
    public bool isBusy;
    public int requestsCounter;
    public string serverUrl = ServerAddress.Default;
    /// <summary>When the last attempt ended, on the loop's monotonic clock.</summary>
    public TimeSpan lastCallTime;
    /// <summary>How long after <see cref="lastCallTime"/> the next attempt waits.</summary>
    public TimeSpan delayBeforeCall;
    public string accessToken = "";
    public IEventsFactory eventFactory = new EventsFactory();
    /// <summary>Where requests go; unset, the network. Tests script answers here.</summary>
    public WebTransport? transport;
    public int timeoutSeconds = RequestTimeoutSeconds;
    /// <summary>Draws the retry jitter; its own source, so the network never moves the game's random sequence.</summary>
    public IRandom jitter = new SeededRandom();
    /// <summary>Where statistics wait; unset when the client wakes, the loop's journal (the data folder's), else one in memory.</summary>
    public RequestJournal? journal;

    /// <summary>Told the outcome of every attempt (tools and tests watch the queue with it).</summary>
    public event Action<NetworkEvent, NetworkEventStatus>? RequestCompleted;

    private Action<NetworkEventStatus>? _onComplete;
    private WebRequest? _inFlight;
    private NetworkEvent? _sending;
    private Attempt _attempt;
    private string? _authUuid;
    private bool _sharing = true;
    // A deletion the player asked for goes out even while sharing is off.
    private bool _deletionPending;
    private double _sendCredit = SendBurst;
    private TimeSpan _creditAt;

    // What the last attempt's answer said beyond its status, for the completion handler.
    private readonly record struct Attempt(long Status, bool TransferFailed, bool TooLarge, TimeSpan? RetryAfter);

    /// <summary>The live client of the running loop, or null when the game runs without one.</summary>
    public static NetworkAPI? instance => LoopServices.Live<NetworkAPI>();

    /// <summary>True for a copy that found a live client and is on its way out.</summary>
    public bool IsDuplicate { get; private set; }

    /// <summary>The request being sent now (hosts and tests wait on its transfer).</summary>
    public WebRequest? InFlight => _inFlight;

    /// <summary>False while the player has switched statistics off: nothing is queued or sent.</summary>
    public bool IsSharing => _sharing;

    private TimeSpan Now => SceneObject.Loop.Monotonic.Elapsed;

    /// <summary>
    /// Scene data: makes the run's client (or returns the live one) and queues the authorisation
    /// with the device's identifier as its very first request, so that every later request waits
    /// for the token. <paramref name="onAuthorized"/> hears a successful answer.
    /// </summary>
    public static NetworkAPI Create(Action<Response>? onAuthorized = null, string? serverUrl = null, WebTransport? transport = null, RequestJournal? journal = null)
    {
        if (instance is { } live) return live;
        var obj = new SceneObject(ObjectName);
        obj.SetActive(false);
        var api = obj.AddComponent<NetworkAPI>();
        // A loop the game was not installed into (a tool, a test) talks to the local server.
        api.serverUrl = serverUrl ?? obj.Loop.Services.TryGet<BackendAddress>()?.Url ?? ServerAddress.Default;
        api.transport = transport;
        api.journal = journal;
        obj.SetActive(true);
        api.Auth(obj.Loop.Platform.DeviceUniqueIdentifier, onAuthorized);
        return api;
    }

    private static readonly WebTransport Offline = static (_, _) =>
        Task.FromException<WebAnswer>(new HttpRequestException("the game runs without its backend"));

    /// <summary>
    /// Makes the run's client switched off: scenes find it, requests wait in its queue (in memory,
    /// never the data folder's) and none is sent (tools and benchmarks, which must not talk to the network).
    /// </summary>
    public static NetworkAPI CreateOffline()
    {
        var api = Create(transport: Offline, journal: RequestJournal.InMemory());
        api.SceneObject.SetActive(false);
        return api;
    }

    protected override void Awake()
    {
        IsDuplicate = PersistentInstance.DiscardIfDuplicate(this);
        if (IsDuplicate) return;
        _onComplete = OnRequestComplete;
        _creditAt = Now;
        _sharing = Mosswick.Game.Common.StoredKeys.ShareStatistics.Get() == 1;
        // The loop's statistics go through this client, unless a test put its own recorder there first.
        var services = SceneObject.Loop.Services;
        if (services.TryGet<IStatistics>() == null) services.Set<IStatistics>(this);
        StartRoutine(Pump());
    }

    protected override void Start()
    {
        if (IsDuplicate) return;
        OpenJournal();
    }

    // Statistics an earlier run could not deliver go first, with the keys they were given then.
    private void OpenJournal()
    {
        if (_journalOpened) return;
        _journalOpened = true;
        journal ??= SceneObject.Loop.Services.TryGet<RequestJournal>() ?? RequestJournal.InMemory();
        // A deletion an earlier run could not send goes before anything else.
        if (Mosswick.Game.Common.StoredKeys.PlayerDeletionPending.Get() == 1 && !_deletionPending) QueueDeletion(null);
        if (!_sharing)
        {
            journal.Clear();
            return;
        }
        // After a pending deletion: whatever the journal holds was queued since.
        var first = requestsQueue.First;
        if (first?.Value.eventType == EventType.DeletePlayer) first = first.Next;
        var restored = 0;
        foreach (var stored in journal.Pending)
        {
            requestsCounter++;
            var e = eventFactory.createEvent(requestsCounter, stored.Kind, new JsonBody(stored.Body), null);
            if (e == null) continue;
            e.idempotencyKey = stored.Key;
            if (first != null) requestsQueue.AddBefore(first, e);
            else requestsQueue.AddLast(e);
            restored++;
        }
        if (restored > 0) DebugLog.Log($"statistics queue: {restored} request(s) of an earlier run to send");
    }
    private bool _journalOpened;

    protected override void OnDestroy()
    {
        _inFlight?.Abort("client destroyed");
        LoopServices.Release(this);
        var services = SceneObject.Loop.Services;
        if (services.TryGet<IStatistics>() == this) services.Remove<IStatistics>();
    }

    /// <summary>Queues a request of this kind; nothing is sent from inside the call. Unknown kinds are not queued, nor anything while sharing is off.</summary>
    public void AddToCallQueue(EventType eventType, object? data, Action<Response>? callback)
    {
        requestsCounter++;
        if (!_sharing) return;
        var e = eventFactory.createEvent(requestsCounter, eventType, data, callback);
        if (e == null) return;
        if (IsKept(eventType))
        {
            OpenJournal();
            e.idempotencyKey = SceneObject.Loop.Platform.DeviceUniqueIdentifier + "-" + journal!.TakeSequence().ToString(CultureInfo.InvariantCulture);
            journal.Add(new StoredRequest(e.idempotencyKey, eventType, BodyJson(data)));
        }
        requestsQueue.AddLast(e);
        if (requestsQueue.Count > MaxQueued) DropOldestStatistic();
    }

    // Statistics are kept until acknowledged; the authorisation and the profile belong to this run.
    private static bool IsKept(EventType kind) => kind is not (EventType.Authorize or EventType.GetProfile);

    private void DropOldestStatistic()
    {
        for (var node = requestsQueue.First; node != null; node = node.Next)
        {
            if (node.Value.idempotencyKey == null || ReferenceEquals(node.Value, _sending)) continue;
            requestsQueue.Remove(node);
            journal?.Remove(node.Value.idempotencyKey);
            DebugLog.Warning($"statistics queue full ({MaxQueued} requests): dropped the oldest, {node.Value.path} {BodyJson(node.Value.data)}");
            return;
        }
    }

    public bool IsAccessToken() => !string.IsNullOrEmpty(accessToken);

    public bool IsConnectionAlive() => SceneObject.Loop.Platform.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>
    /// The player's "Share statistics" switch. Off, nothing more is sent, and what waits (in memory
    /// and in the data folder) is dropped; on again, the next statistic authorises first.
    /// </summary>
    public void SetSharing(bool on)
    {
        if (_sharing == on) return;
        _sharing = on;
        if (on) return;
        DropWaiting("statistics sharing off");
        accessToken = "";
    }

    /// <summary>
    /// Asks the server to delete this player and everything it stores about them (the player's
    /// choice in the settings). What still waits to be sent is dropped: it would only be stored again.
    /// </summary>
    public void DeletePlayer(Action<Response>? callback)
    {
        DropWaiting("player deletion asked for");
        if (!_deletionPending) QueueDeletion(callback);
    }

    // Kept in the store until the server has answered, so a quit before it could go out does not lose it.
    private void QueueDeletion(Action<Response>? callback)
    {
        requestsCounter++;
        if (eventFactory.createEvent(requestsCounter, EventType.DeletePlayer, null, callback) is not { } e) return;
        requestsQueue.AddFirst(e);
        _deletionPending = true;
        Mosswick.Game.Common.StoredKeys.PlayerDeletionPending.Set(1);
    }

    // Everything but a deletion the player asked for, which must still go.
    private void DropWaiting(string why)
    {
        var dropped = 0;
        for (var node = requestsQueue.First; node != null;)
        {
            var next = node.Next;
            if (node.Value.eventType != EventType.DeletePlayer)
            {
                requestsQueue.Remove(node);
                dropped++;
            }
            node = next;
        }
        journal?.Clear();
        if (_sending is { eventType: not EventType.DeletePlayer }) _inFlight?.Abort(why);
        DebugLog.Log($"{why}: {dropped} waiting request(s) dropped");
    }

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
        if (isBusy || requestsQueue.Count == 0 || !(_sharing || _deletionPending)) return;
        var now = Now;
        if (now - lastCallTime < delayBeforeCall) return;
        // Pacing: a burst, then a steady rate, so a long queue never trips the server's limit.
        _sendCredit = Math.Min(SendBurst, _sendCredit + (now - _creditAt).TotalSeconds * SendsPerSecond);
        _creditAt = now;
        if (_sendCredit < 1) return;
        AuthoriseFirstIfNeeded();
        var head = requestsQueue.First!.Value;
        _sendCredit -= 1;
        isBusy = true;
        _sending = head;
        head.AddQueueCallback(_onComplete!);
        Emit(head);
    }

    // Without a token, a request that needs one would only earn a 401: the authorisation goes first.
    private void AuthoriseFirstIfNeeded()
    {
        if (_authUuid == null || IsAccessToken()) return;
        var first = requestsQueue.First!;
        if (first.Value.eventType == EventType.Authorize) return;
        for (var node = first.Next; node != null; node = node.Next)
        {
            if (node.Value.eventType != EventType.Authorize) continue;
            requestsQueue.Remove(node);
            requestsQueue.AddFirst(node);
            return;
        }
        requestsCounter++;
        var auth = eventFactory.createEvent(requestsCounter, EventType.Authorize, new AuthorizeBody(_authUuid), StoreToken(null));
        if (auth != null) requestsQueue.AddFirst(auth);
    }

    private void OnRequestComplete(NetworkEventStatus status)
    {
        var e = _sending;
        _sending = null;
        isBusy = false;
        // Dropped while in flight (sharing switched off): nothing more to do.
        if (e == null || !requestsQueue.Contains(e)) return;
        RequestCompleted?.Invoke(e, status);
        var a = _attempt;
        lastCallTime = Now;
        delayBeforeCall = TimeSpan.Zero;
        var next = Verdict(e, status, a);
        if (e.eventType == EventType.DeletePlayer && next is Next.Done or Next.Drop)
        {
            _deletionPending = false;
            Mosswick.Game.Common.StoredKeys.PlayerDeletionPending.Delete();
            // The token's player is gone: the next statistic, if any, authorises afresh.
            if (next == Next.Done) accessToken = "";
        }
        switch (next)
        {
            case Next.Done:
                Forget(e);
                break;
            case Next.Retry:
                e.IncreaseTry();
                delayBeforeCall = RetryDelay(e.GetTryCount(), a.RetryAfter);
                break;
            case Next.Reauthorise:
                e.unauthorisedCount++;
                accessToken = "";
                if (e.unauthorisedCount > MaxUnauthorisedTries)
                {
                    DebugLog.Warning($"{e.path}: refused with 401 after {MaxUnauthorisedTries} fresh authorisations; dropped");
                    Forget(e);
                    break;
                }
                // The first 401 authorises again at once; more in a row back off.
                if (e.unauthorisedCount > 1) delayBeforeCall = RetryDelay(e.unauthorisedCount - 1, a.RetryAfter);
                break;
            case Next.Drop:
                Forget(e);
                break;
        }
    }

    private enum Next { Done, Retry, Reauthorise, Drop }

    private Next Verdict(NetworkEvent e, NetworkEventStatus status, Attempt a)
    {
        var isAuth = e.eventType == EventType.Authorize;
        if (status == NetworkEventStatus.Success) return Next.Done;
        if (a.TooLarge || a.Status == 500 || (a.Status > 500 && a.Status < 600 && a.Status is not (502 or 503 or 504)))
        {
            // The server itself fails on this request: a few more tries, then it must not block the rest.
            if (isAuth || e.GetTryCount() + 1 < MaxServerFaultTries) return Next.Retry;
            DebugLog.Warning($"{e.path}: failed {MaxServerFaultTries} times with {(a.TooLarge ? "an answer over " + WebRequest.DefaultMaxAnswerBytes + " bytes" : a.Status.ToString(CultureInfo.InvariantCulture))}; dropped");
            return Next.Drop;
        }
        // Not reached, timed out, busy or unavailable: it can succeed later, and is kept until it does.
        if (a.TransferFailed || a.Status is 408 or 429 or 502 or 503 or 504) return Next.Retry;
        if (a.Status == 401 && !isAuth && _authUuid != null) return Next.Reauthorise;
        // An authorisation answered 200 without a token: the server is broken for now.
        if (isAuth && status == NetworkEventStatus.ParsingError && a.Status == 200) return Next.Retry;
        if (isAuth && a.Status >= 400) return Next.Retry;
        // Answered: a 200 that did not parse was still received; a 400 will never succeed.
        if (a.Status != 200) DebugLog.Warning($"{e.path}: answered {a.Status.ToString(CultureInfo.InvariantCulture)}, not sent again");
        return Next.Drop;
    }

    private void Forget(NetworkEvent e)
    {
        requestsQueue.Remove(e);
        if (e.idempotencyKey != null) journal?.Remove(e.idempotencyKey);
    }

    /// <summary>
    /// The pause before try n+1 after n failures: 1 s doubled each time up to a minute, drawn
    /// between half and all of that (so clients failed together do not come back together), and
    /// never shorter than the server's Retry-After.
    /// </summary>
    public TimeSpan RetryDelay(int failures, TimeSpan? retryAfter)
    {
        var ceiling = FirstRetryDelay.TotalSeconds * Math.Pow(2, Math.Clamp(failures - 1, 0, 30));
        ceiling = Math.Min(ceiling, MaxRetryDelay.TotalSeconds);
        var delay = TimeSpan.FromSeconds(ceiling * (0.5 + 0.5 * jitter.Value));
        if (retryAfter is { } wait && wait > delay) delay = wait < MaxRetryAfter ? wait : MaxRetryAfter;
        return delay;
    }

    /// <summary>A Retry-After header: seconds, or an HTTP date (read against the wall clock); null when absent or unreadable.</summary>
    public static TimeSpan? ParseRetryAfter(string? value, DateTimeOffset wallNow)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        value = value.Trim();
        if (long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds))
            return TimeSpan.FromSeconds(Math.Min(seconds, (long)MaxRetryAfter.TotalSeconds));
        if (DateTimeOffset.TryParseExact(value, "r", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at))
        {
            var wait = at - wallNow;
            return wait <= TimeSpan.Zero ? TimeSpan.Zero : wait < MaxRetryAfter ? wait : MaxRetryAfter;
        }
        return null;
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
        if (!string.IsNullOrEmpty(accessToken) && e.eventType != EventType.Authorize) request.Headers.Add(new("Token", accessToken));
        request.Headers.Add(new("request", e.requestCounter.ToString(CultureInfo.InvariantCulture)));
        if (e.idempotencyKey != null) request.Headers.Add(new(IdempotencyHeader, e.idempotencyKey));
        request.Headers.Add(new("v", SceneObject.Loop.Platform.ApplicationVersion));
        request.Headers.Add(new("Content-Type", "application/json"));
        request.Transport = transport;
        _inFlight = request;
        request.Send(SceneObject.Loop.Monotonic);
        while (!request.IsDone) yield return null;
        if (ReferenceEquals(_inFlight, request)) _inFlight = null;

        var body = request.ResponseText;
        var retryAfter = ParseRetryAfter(request.ResponseHeader("Retry-After"), SceneObject.Loop.Clock.UtcNow);
        DebugLog.Log("<<< " + e.path + " " + LogQuote.Of(body));
        if (request.Error != null)
        {
            _attempt = new Attempt(request.StatusCode, TransferFailed: !request.AnswerTooLarge, request.AnswerTooLarge, retryAfter);
            Log.e(e.path + ": " + LogQuote.Of(request.Error));
            e.Complete(NetworkEventStatus.NetworkError);
            yield break;
        }

        _attempt = new Attempt(request.StatusCode, false, false, retryAfter);
        NetworkEventStatus status;
        try
        {
            if (request.StatusCode == 200)
            {
                e.OnMessage(Response.Deserialize(body));
                status = NetworkEventStatus.Success;
            }
            else
            {
                // Parsed only to tell a JSON refusal from a broken answer in the outcome.
                Response.Deserialize(body);
                status = NetworkEventStatus.ServerError;
            }
        }
        catch (Exception ex)
        {
            Log.e(e.path + ": " + LogQuote.Of(ex.Message));
            status = NetworkEventStatus.ParsingError;
        }
        e.Complete(status);
    }

    /// <summary>The JSON body of a payload: its members by their declared names, in order; "{}" for none.</summary>
    public static string BodyJson(object? data) => data switch
    {
        null => "{}",
        JsonBody stored => stored.Json,
        _ => JsonSerializer.Serialize(data, data.GetType()),
    };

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

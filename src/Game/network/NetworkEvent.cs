namespace Network;

/// <summary>One backend request: where it goes, what it carries, who hears the answer.</summary>
public class NetworkEvent
{
    public string path;
    public Action<Response>? mainCallback;
    public Action<Response>? callback;
    public RequestType requestType;
    public EventType eventType;
    public int requestCounter;
    public object? data;
    public int tryCounter;
    public Action<NetworkEventStatus>? queueCallback;
    /// <summary>
    /// The request's key, the same on every try and after a restart, so the server can tell a
    /// repeat from a new request; set for statistics, which are kept until acknowledged.
    /// </summary>
    public string? idempotencyKey;
    /// <summary>401 answers this request has had, each followed by a fresh authorisation.</summary>
    public int unauthorisedCount;

    public NetworkEvent(string path, RequestType requestType, EventType eventType, int requestCounter, object? data,
        Action<Response>? mainCallback, Action<Response>? callback)
    {
        this.path = path;
        this.requestType = requestType;
        this.eventType = eventType;
        this.requestCounter = requestCounter;
        this.data = data;
        this.mainCallback = mainCallback;
        this.callback = callback;
    }

    public object? Data => data;
    public string Path => path;
    public RequestType RequestType => requestType;
    public int RequestCounter => requestCounter;
    public EventType EventType => eventType;

    /// <summary>The factory's handler first, then the caller's.</summary>
    public void OnMessage(Response response)
    {
        // An exception here keeps the caller's callback from running, and send reports
        // ParsingError.
        mainCallback?.Invoke(response);
        callback?.Invoke(response);
    }

    public void Complete(NetworkEventStatus status) => queueCallback?.Invoke(status);

    /// <summary>
    /// Replaces the earlier callback, so registering again on a retry does not make Complete report
    /// twice.
    /// </summary>
    public void AddQueueCallback(Action<NetworkEventStatus> callback) => queueCallback = callback;

    public void IncreaseTry() => tryCounter++;

    public int GetTryCount() => tryCounter;
}

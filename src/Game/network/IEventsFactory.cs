namespace Network;

/// <summary>Turns a request kind and its payload into a queued request.</summary>
public interface IEventsFactory
{
    /// <summary>The new request, or null for a kind this factory does not handle.</summary>
    NetworkEvent? createEvent(int requestCounter, EventType eventType, object? data, Action<Response>? callBack);
}

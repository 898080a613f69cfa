/*
 * Turns a request kind into a ready NetworkEvent by looking it up in one static table built from
 * the shared RequestCatalogue. NetworkAPI numbers the request and calls createEvent, which joins
 * the table's path, method and handler with the caller's payload and callback. PathOf reads the
 * same table.
 */
using Mosswick.Engine;
using Mosswick.Shared;

namespace Network;

/// <summary>The request catalogue: for each kind its path, its method and its own answer handler.</summary>
public class EventsFactory : IEventsFactory
{
    private readonly record struct Entry(string Path, RequestType Method, Action<Response>? Handler)
    {
        /// <summary>
        /// The method's text is matched to RequestType without regard to case, so "GET" gives get.
        /// Text that matches no member throws while the table is built, which makes the first use
        /// of the class fail.
        /// </summary>
        public Entry(RequestEntry request, Action<Response>? handler = null)
            : this(request.Path, Enum.Parse<RequestType>(request.Method, ignoreCase: true), handler) { }
    }

    private static readonly Dictionary<EventType, Entry> Catalogue = new()
    {
        [EventType.Authorize] = new(RequestCatalogue.Authorize, OnAuthorized),
        [EventType.GetProfile] = new(RequestCatalogue.GetProfile),
        [EventType.StatsBuyBooster] = new(RequestCatalogue.BuyBooster),
        [EventType.StatsBuyMoves] = new(RequestCatalogue.BuyMoves),
        [EventType.StatsBuyLives] = new(RequestCatalogue.BuyLives),
        [EventType.StatsStartLevel] = new(RequestCatalogue.StartLevel),
        [EventType.StatsFinishLevel] = new(RequestCatalogue.FinishLevel),
        [EventType.StatsFailLevel] = new(RequestCatalogue.FailLevel),
        [EventType.StatsViewAd] = new(RequestCatalogue.ViewAd),
        [EventType.StatsViewAddMoveAd] = new(RequestCatalogue.ViewAddMoveAd),
        [EventType.StatsViewDoubleRewardAd] = new(RequestCatalogue.ViewDoubleRewardAd),
        [EventType.StatsViewStory] = new(RequestCatalogue.ViewStory),
        [EventType.StatsGetDailyBonus] = new(RequestCatalogue.GetDailyBonus),
        [EventType.StatsUseBooster] = new(RequestCatalogue.UseBooster),
        [EventType.PushToken] = new(RequestCatalogue.PushToken),
        [EventType.MatchStart] = new(RequestCatalogue.MatchStart),
        [EventType.MatchFinish] = new(RequestCatalogue.MatchFinish),
        [EventType.StatsSession] = new(RequestCatalogue.Session),
        [EventType.DeletePlayer] = new(RequestCatalogue.DeletePlayer),
    };

    /// <summary>The path of a kind, or null outside the catalogue.</summary>
    public static string? PathOf(EventType eventType) => Catalogue.TryGetValue(eventType, out var e) ? e.Path : null;

    /// <summary>
    /// The payload is passed on unchecked; a null result makes NetworkAPI skip the request, though
    /// its counter has already moved on.
    /// </summary>
    public NetworkEvent? createEvent(int requestCounter, EventType eventType, object? data, Action<Response>? callBack) =>
        Catalogue.TryGetValue(eventType, out var e)
            ? new NetworkEvent(e.Path, e.Method, eventType, requestCounter, data, e.Handler, callBack)
            : null;

    /// <summary>
    /// Only logs a description of the token; NetworkAPI stores it through the callback it passes
    /// with the request.
    /// </summary>
    private static void OnAuthorized(Response response) =>
        DebugLog.Log(string.Format("Authorization comlete: {0}", TokenRedaction.Describe(response.data!.token)));
}

using Mosswick.Engine;

namespace Network;

/// <summary>The request catalogue: for each kind its path, its method and its own answer handler.</summary>
public class EventsFactory : IEventsFactory
{
    private readonly record struct Entry(string Path, RequestType Method, Action<Response>? Handler);

    private static readonly Dictionary<EventType, Entry> Catalogue = new()
    {
        [EventType.Authorize] = new("client/auth", RequestType.post, OnAuthorized),
        [EventType.GetProfile] = new("client/player", RequestType.get, null),
        [EventType.StatsBuyBooster] = new("stats/buyBooster", RequestType.post, null),
        [EventType.StatsBuyMoves] = new("stats/buyMoves", RequestType.post, null),
        [EventType.StatsBuyLives] = new("stats/buyLives", RequestType.post, null),
        [EventType.StatsStartLevel] = new("stats/startLevel", RequestType.post, null),
        [EventType.StatsFinishLevel] = new("stats/finishLevel", RequestType.post, null),
        [EventType.StatsFailLevel] = new("stats/failLevel", RequestType.post, null),
        [EventType.StatsViewAd] = new("stats/viewAd", RequestType.post, null),
        [EventType.StatsViewAddMoveAd] = new("stats/viewAddMoveAd", RequestType.post, null),
        [EventType.StatsViewDoubleRewardAd] = new("stats/viewDoubleRewardAd", RequestType.post, null),
        [EventType.StatsViewStory] = new("stats/viewStory", RequestType.post, null),
        [EventType.StatsGetDailyBonus] = new("stats/getDailyBonus", RequestType.post, null),
        [EventType.StatsUseBooster] = new("stats/useBooster", RequestType.post, null),
        [EventType.PushToken] = new("client/notification/token", RequestType.post, null),
        [EventType.MatchStart] = new("client/match/start", RequestType.post, null),
        [EventType.MatchFinish] = new("client/match/finish", RequestType.post, null),
        [EventType.StatsSession] = new("stats/session", RequestType.post, null),
        [EventType.DeletePlayer] = new("client/player", RequestType.delete, null),
    };

    /// <summary>The path of a kind, or null outside the catalogue.</summary>
    public static string? PathOf(EventType eventType) => Catalogue.TryGetValue(eventType, out var e) ? e.Path : null;

    public NetworkEvent? createEvent(int requestCounter, EventType eventType, object? data, Action<Response>? callBack) =>
        Catalogue.TryGetValue(eventType, out var e)
            ? new NetworkEvent(e.Path, e.Method, eventType, requestCounter, data, e.Handler, callBack)
            : null;

    private static void OnAuthorized(Response response) =>
        DebugLog.Log(string.Format("Authorization comlete: {0}", TokenRedaction.Describe(response.data!.token)));
}

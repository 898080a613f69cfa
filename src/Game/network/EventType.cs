/*
 * Names the request kinds that callers queue; a kind without an entry in EventsFactory's catalogue
 * yields no request, so NetworkAPI queues nothing.
 */
namespace Network;

/// <summary>The kinds of backend request.</summary>
public enum EventType
{
    Authorize,
    GetProfile,
    StatsBuyBooster,
    StatsBuyMoves,
    StatsBuyLives,
    StatsStartLevel,
    StatsFinishLevel,
    StatsFailLevel,
    StatsViewAd,
    StatsViewAddMoveAd,
    StatsViewDoubleRewardAd,
    StatsViewStory,
    StatsGetDailyBonus,
    StatsUseBooster,
    PushToken,
    MatchStart,
    MatchFinish,
    StatsSession,
    DeletePlayer,
}

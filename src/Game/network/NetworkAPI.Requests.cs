namespace Network;

// One operation per request kind: each builds the kind's body and queues it.
public partial class NetworkAPI
{
    /// <summary>
    /// Authorises the player; the answer's token goes with every later request. The client keeps
    /// the identifier, to authorise again whenever the token is refused or was never had.
    /// </summary>
    public void Auth(string uuid, Action<Response>? callback)
    {
        _authUuid = uuid;
        AddToCallQueue(EventType.Authorize, new AuthorizeBody(uuid), StoreToken(callback));
    }

    private Action<Response> StoreToken(Action<Response>? callback) => response =>
    {
        var token = response.data?.token;
        // An answer without a token is a broken answer, not a sign-out.
        if (string.IsNullOrEmpty(token)) throw new InvalidDataException("the authorisation answer has no token");
        accessToken = token;
        callback?.Invoke(response);
    };

    /// <summary>
    /// Null data on a GET gives an empty query string, so the address is just the base plus the
    /// path.
    /// </summary>
    public void GetProfile(Action<Response>? callback) => AddToCallQueue(EventType.GetProfile, null, callback);

    /// <summary>Coins paid for a booster; <paramref name="level"/> is the match's level when it was bought in one.</summary>
    public void StatsBuyBooster(string boosterName, int cost, int? level = null) => AddToCallQueue(EventType.StatsBuyBooster, new BuyBoosterBody(boosterName, cost, level), null);
    public void StatsBuyMoves(int cost, int? level = null) => AddToCallQueue(EventType.StatsBuyMoves, new CostBody(cost, level), null);
    public void StatsBuyLives(int cost) => AddToCallQueue(EventType.StatsBuyLives, new CostBody(cost), null);
    public void StatsStartLevel(int level) => AddToCallQueue(EventType.StatsStartLevel, new LevelBody(level), null);
    public void StatsFinishLevel(int level) => AddToCallQueue(EventType.StatsFinishLevel, new LevelBody(level), null);
    public void StatsFailLevel(int level) => AddToCallQueue(EventType.StatsFailLevel, new LevelBody(level), null);
    public void StatsViewAd(int money) => AddToCallQueue(EventType.StatsViewAd, new MoneyBody(money), null);
    public void StatsViewAddMoveAd(int level) => AddToCallQueue(EventType.StatsViewAddMoveAd, new LevelBody(level), null);
    public void StatsViewDoubleRewardAd(int level) => AddToCallQueue(EventType.StatsViewDoubleRewardAd, new LevelBody(level), null);
    public void StatsViewStory(int story) => AddToCallQueue(EventType.StatsViewStory, new StoryBody(story), null);
    public void StatsGetDailyBonus(int day, int money) => AddToCallQueue(EventType.StatsGetDailyBonus, new DailyBonusBody(day, money), null);
    public void StatsUseBooster(string boosterName, int? level = null) => AddToCallQueue(EventType.StatsUseBooster, new BoosterBody(boosterName, level), null);
    /// <summary>A finished play session: its start in seconds since 1970 and its length in seconds.</summary>
    public void StatsSession(long start, int length, Action<Response>? callback) => AddToCallQueue(EventType.StatsSession, new SessionBody(start, length), callback);
    public void SendPushToken(string pushToken, int timeZone) => AddToCallQueue(EventType.PushToken, new PushTokenBody(pushToken, timeZone), null);
}

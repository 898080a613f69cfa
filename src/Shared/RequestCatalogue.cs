namespace Mosswick.Shared;

/// <summary>One backend request: its path (without the leading slash), its HTTP method and its body's members in order.</summary>
internal sealed record RequestEntry(string Path, string Method, params string[] Members);

/// <summary>
/// The backend's requests, written once: the game's client sends them and the server reads them
/// from this same file (each project compiles it in), so a path or a member cannot drift apart.
/// </summary>
internal static class RequestCatalogue
{
    /// <summary>The body members' JSON names.</summary>
    public static class Member
    {
        public const string Uuid = "uuid";
        public const string Level = "level";
        public const string Cost = "cost";
        public const string Money = "money";
        public const string Booster = "booster";
        public const string Day = "day";
        public const string Story = "story";
        public const string PushToken = "pushToken";
        public const string TimeZone = "timeZone";
        public const string Start = "start";
        public const string Length = "length";
    }

    public const string Get = "GET";
    public const string Post = "POST";
    public const string Delete = "DELETE";

    public static readonly RequestEntry Authorize = new("client/auth", Post, Member.Uuid);
    public static readonly RequestEntry GetProfile = new("client/player", Get);
    public static readonly RequestEntry DeletePlayer = new("client/player", Delete);
    public static readonly RequestEntry PushToken = new("client/notification/token", Post, Member.PushToken, Member.TimeZone);
    public static readonly RequestEntry MatchStart = new("client/match/start", Post);
    public static readonly RequestEntry MatchFinish = new("client/match/finish", Post);
    public static readonly RequestEntry Session = new("stats/session", Post, Member.Start, Member.Length);

    // A level after a booster or a cost is where it was spent: optional, as older games leave it out.
    public static readonly RequestEntry BuyBooster = new("stats/buyBooster", Post, Member.Booster, Member.Cost, Member.Level);
    public static readonly RequestEntry BuyMoves = new("stats/buyMoves", Post, Member.Cost, Member.Level);
    public static readonly RequestEntry BuyLives = new("stats/buyLives", Post, Member.Cost);
    public static readonly RequestEntry StartLevel = new("stats/startLevel", Post, Member.Level);
    public static readonly RequestEntry FinishLevel = new("stats/finishLevel", Post, Member.Level);
    public static readonly RequestEntry FailLevel = new("stats/failLevel", Post, Member.Level);
    public static readonly RequestEntry ViewAd = new("stats/viewAd", Post, Member.Money);
    public static readonly RequestEntry ViewAddMoveAd = new("stats/viewAddMoveAd", Post, Member.Level);
    public static readonly RequestEntry ViewDoubleRewardAd = new("stats/viewDoubleRewardAd", Post, Member.Level);
    public static readonly RequestEntry ViewStory = new("stats/viewStory", Post, Member.Story);
    public static readonly RequestEntry GetDailyBonus = new("stats/getDailyBonus", Post, Member.Day, Member.Money);
    public static readonly RequestEntry UseBooster = new("stats/useBooster", Post, Member.Booster, Member.Level);
}

using System.Text.Json.Serialization;

namespace Network;

// The JSON bodies of the backend requests: member names and their order are what the server reads.

public sealed record AuthorizeBody(string uuid);

// level: where the coins or the booster were spent; left out when unknown, as older servers expect.
public sealed record BuyBoosterBody(string booster, int cost, [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? level = null);

public sealed record CostBody(int cost, [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? level = null);

public sealed record LevelBody(int level);

public sealed record MoneyBody(int money);

public sealed record StoryBody(int story);

public sealed record DailyBonusBody(int day, int money);

public sealed record BoosterBody(string booster, [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? level = null);

public sealed record PushTokenBody(string pushToken, int timeZone);

public sealed record SessionBody(long start, int length);

/// <summary>A body already written as JSON: a request read back from the queue's file.</summary>
public sealed record JsonBody(string Json);

using System.Text.Json;
using System.Text.RegularExpressions;
using Mosswick.Server.Storage;
using Mosswick.Shared;
using M = Mosswick.Shared.RequestCatalogue.Member;

namespace Mosswick.Server;

/// <summary>One member a request body must have (or may have, when optional): its JSON name, its type and the values allowed.</summary>
internal sealed record BodyField(string Name, BodyFieldType Type, int Min = 0, int Max = 0, bool Optional = false);

internal enum BodyFieldType { Int, Level, Booster, DeviceId, PushToken }

/// <summary>A request kind the game sends: its path, the members of its body and how to store it.</summary>
internal sealed record RequestKind(string Path, string Kind, BodyField[] Fields)
{
    public StoredEvent ToEvent(long playerId, IReadOnlyDictionary<string, object> values, long atMs, string? version = null)
    {
        int? Int(string name) => values.TryGetValue(name, out var v) ? (int)v : null;
        return new StoredEvent(playerId, Kind, Int("level"), values.TryGetValue("booster", out var b) ? (string)b : null,
            Int("cost"), Int("money"), Int("day"), Int("story"), atMs, version);
    }
}

/// <summary>The request kinds and the strict reading of their bodies.</summary>
internal static partial class RequestKinds
{
    public const int MaxBodyBytes = 4096;
    /// <summary>A session may start this far in the future (a player's clock may be wrong) and last this long, in seconds.</summary>
    public const int SessionSkewSeconds = 86_400;
    public const int MaxSessionSeconds = 86_400;
    public const int MaxCoins = 10_000_000;
    /// <summary>
    /// Names are matched exactly, case included, so "dynamite" is refused.
    /// </summary>
    public static readonly string[] Boosters = ["HorizontalBomb", "VerticalBomb", "Dynamite", "ColorBomb"];

    // Its upper bound is the server's --max-level.
    private static BodyField Level => new(M.Level, BodyFieldType.Level, 1);
    private static BodyField Cost => new(M.Cost, BodyFieldType.Int, 0, MaxCoins);
    private static BodyField Money => new(M.Money, BodyFieldType.Int, 0, MaxCoins);
    private static BodyField Booster => new(M.Booster, BodyFieldType.Booster);
    // Newer games say in which level coins and boosters were spent; older ones leave it out. Bounded like Level.
    private static BodyField SpentInLevel => new(M.Level, BodyFieldType.Level, 1, Optional: true);

    public static readonly RequestKind Authorize = new(RequestCatalogue.Authorize.Path, "auth", [new(M.Uuid, BodyFieldType.DeviceId)]);
    /// <summary>A finished play session: its start in seconds since 1970 and its length in seconds (a day at most).</summary>
    public static readonly RequestKind Session = new(RequestCatalogue.Session.Path, "session",
        [new(M.Start, BodyFieldType.Int, 1_500_000_000, int.MaxValue), new(M.Length, BodyFieldType.Int, 0, MaxSessionSeconds)]);
    public static readonly RequestKind PushToken = new(RequestCatalogue.PushToken.Path, "pushToken",
        [new(M.PushToken, BodyFieldType.PushToken), new(M.TimeZone, BodyFieldType.Int, -100_000, 100_000)]);

    /// <summary>Every POST that is stored as one event row.</summary>
    public static readonly RequestKind[] Events =
    [
        new(RequestCatalogue.BuyBooster.Path, "buyBooster", [Booster, Cost, SpentInLevel]),
        new(RequestCatalogue.BuyMoves.Path, "buyMoves", [Cost, SpentInLevel]),
        new(RequestCatalogue.BuyLives.Path, "buyLives", [Cost]),
        new(RequestCatalogue.StartLevel.Path, "startLevel", [Level]),
        new(RequestCatalogue.FinishLevel.Path, "finishLevel", [Level]),
        new(RequestCatalogue.FailLevel.Path, "failLevel", [Level]),
        new(RequestCatalogue.ViewAd.Path, "viewAd", [Money]),
        new(RequestCatalogue.ViewAddMoveAd.Path, "viewAddMoveAd", [Level]),
        new(RequestCatalogue.ViewDoubleRewardAd.Path, "viewDoubleRewardAd", [Level]),
        new(RequestCatalogue.ViewStory.Path, "viewStory", [new(M.Story, BodyFieldType.Int, 0, 1_000_000)]),
        new(RequestCatalogue.GetDailyBonus.Path, "getDailyBonus", [new(M.Day, BodyFieldType.Int, 1, 7), Money]),
        new(RequestCatalogue.UseBooster.Path, "useBooster", [Booster, SpentInLevel]),
        new(RequestCatalogue.MatchStart.Path, "matchStart", []),
        new(RequestCatalogue.MatchFinish.Path, "matchFinish", []),
    ];

    // Device ids are UUIDs or similar: letters, digits and a few separators, never free text.
    // \A and \z: "$" would also match before a final line break.
    [GeneratedRegex(@"\A[A-Za-z0-9._:-]{1,64}\z")]
    private static partial Regex DeviceIdPattern();

    [GeneratedRegex(@"\A[A-Za-z0-9._:-]{1,512}\z")]
    private static partial Regex PushTokenPattern();

    [GeneratedRegex(@"\A[A-Za-z0-9._:-]{1,128}\z")]
    private static partial Regex RequestKeyPattern();

    /// <summary>An Idempotency-Key the server keeps: the client's own id for one request, the same on every retry.</summary>
    public static bool IsRequestKey(string key) => RequestKeyPattern().IsMatch(key);

    /// <summary>Reads a body as the kind's JSON object, or says in one line why it is not one.</summary>
    public static bool TryRead(RequestKind kind, ReadOnlySpan<byte> body, int maxLevel, out Dictionary<string, object> values, out string error) =>
        TryRead(kind, body.ToArray(), maxLevel, out values, out error);

    public static bool TryRead(RequestKind kind, ReadOnlyMemory<byte> body, int maxLevel, out Dictionary<string, object> values, out string error)
    {
        values = new Dictionary<string, object>(kind.Fields.Length, StringComparer.Ordinal);
        error = "";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (JsonException)
        {
            error = "the body is not JSON";
            return false;
        }
        using (doc)
        {
            try
            {
                return TryReadObject(kind, doc.RootElement, maxLevel, values, out error);
            }
            catch (InvalidOperationException)
            {
                // A lone surrogate ("\ud800") is valid JSON but no text.
                values.Clear();
                error = "the body holds a string that is not valid Unicode";
                return false;
            }
        }
    }

    private static bool TryReadObject(RequestKind kind, JsonElement root, int maxLevel, Dictionary<string, object> values, out string error)
    {
        error = "";
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "the body must be a JSON object";
                return false;
            }
            foreach (var member in root.EnumerateObject())
            {
                var field = Array.Find(kind.Fields, f => f.Name == member.Name);
                if (field == null) { error = $"unknown member \"{Shorten(member.Name)}\""; return false; }
                if (values.ContainsKey(field.Name)) { error = $"member \"{field.Name}\" appears twice"; return false; }
                if (!TryReadField(field, member.Value, maxLevel, out var value, out error)) return false;
                values[field.Name] = value;
            }
            foreach (var field in kind.Fields)
                if (!field.Optional && !values.ContainsKey(field.Name)) { error = $"missing member \"{field.Name}\""; return false; }
            return true;
        }
    }

    private static bool TryReadField(BodyField field, JsonElement value, int maxLevel, out object result, out string error)
    {
        result = 0;
        error = "";
        if (field.Type == BodyFieldType.Level) field = field with { Type = BodyFieldType.Int, Max = maxLevel };
        switch (field.Type)
        {
            case BodyFieldType.Int:
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var n))
                {
                    error = $"member \"{field.Name}\" must be a whole number";
                    return false;
                }
                if (n < field.Min || n > field.Max)
                {
                    error = $"member \"{field.Name}\" must be from {field.Min} to {field.Max}";
                    return false;
                }
                result = n;
                return true;
            default:
                if (value.ValueKind != JsonValueKind.String)
                {
                    error = $"member \"{field.Name}\" must be a string";
                    return false;
                }
                var text = value.GetString()!;
                var ok = field.Type switch
                {
                    BodyFieldType.Booster => Array.IndexOf(Boosters, text) >= 0,
                    BodyFieldType.DeviceId => DeviceIdPattern().IsMatch(text),
                    _ => PushTokenPattern().IsMatch(text),
                };
                if (!ok)
                {
                    error = field.Type == BodyFieldType.Booster
                        ? $"member \"booster\" must be one of {string.Join(", ", Boosters)}"
                        : $"member \"{field.Name}\" may hold only letters, digits and . _ : -";
                    return false;
                }
                result = text;
                return true;
        }
    }

    private static string Shorten(string name)
    {
        // The name comes from the request and goes into a one-line message, so line breaks and
        // other control characters are dropped before the cut to 40. Double quotes become single
        // ones because the message puts the name in double quotes.
        var clean = new string(name.Where(c => !char.IsControl(c)).Take(40).ToArray());
        return clean.Replace("\"", "'");
    }
}

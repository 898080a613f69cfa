using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Mosswick.Game.Common;

/// <summary>One tap of a replay: the tick it is pressed on (sixtieths of a second from the start of the match) and the cell.</summary>
public readonly record struct ReplayTap(long Tick, int Cell);

/// <summary>
/// A played match, small enough to keep: which level (and the hash of its file, so a changed
/// level is noticed), the seed the board was dealt from, who played, the result, and every tap
/// with its time. Played again on the same level from the same seed, the taps make the same match.
/// </summary>
public sealed record Replay(string Level, string LevelHash, int Seed, string Persona, bool Won, int LimitLeft, IReadOnlyList<(long Tick, int X, int Y)> Taps)
{
    /// <summary>The hash of a level file's text, line endings made "\n" first, so a checkout's line endings do not count.</summary>
    public static string HashLevel(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text.ReplaceLineEndings("\n"));
        return Convert.ToHexStringLower(SHA256.HashData(bytes));
    }

    /// <summary>The taps as cells of a board <paramref name="width"/> wide.</summary>
    public IEnumerable<ReplayTap> Cells(int width) => Taps.Select(t => new ReplayTap(t.Tick, t.X + t.Y * width));

    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"level\": ").Append(JsonSerializer.Serialize(Level)).Append(",\n");
        sb.Append("  \"levelHash\": \"").Append(LevelHash).Append("\",\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"seed\": {Seed},\n");
        sb.Append("  \"persona\": ").Append(JsonSerializer.Serialize(Persona)).Append(",\n");
        sb.Append("  \"won\": ").Append(Won ? "true" : "false").Append(",\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"limitLeft\": {LimitLeft},\n");
        sb.Append("  \"taps\": [");
        for (var i = 0; i < Taps.Count; i++)
            sb.Append(CultureInfo.InvariantCulture, $"{(i == 0 ? "" : ", ")}[{Taps[i].Tick}, {Taps[i].X}, {Taps[i].Y}]");
        sb.Append("]\n}\n");
        return sb.ToString();
    }

    /// <summary>Reads a replay; a file that is not one throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static Replay Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a replay is a JSON object");
            var taps = new List<(long, int, int)>();
            foreach (var t in Field(root, "taps", JsonValueKind.Array).EnumerateArray())
            {
                if (t.ValueKind != JsonValueKind.Array || t.GetArrayLength() != 3)
                    throw new InvalidDataException("each tap is [tick, x, y]");
                var tick = t[0].GetInt64();
                int x = t[1].GetInt32(), y = t[2].GetInt32();
                if (tick < 0 || x < 0 || y < 0) throw new InvalidDataException($"tap [{tick}, {x}, {y}] has a negative number");
                if (taps.Count > 0 && tick <= taps[^1].Item1) throw new InvalidDataException($"tap at tick {tick} does not come after the one before");
                taps.Add((tick, x, y));
            }
            return new Replay(
                Field(root, "level", JsonValueKind.String).GetString()!,
                Field(root, "levelHash", JsonValueKind.String).GetString()!,
                Field(root, "seed", JsonValueKind.Number).GetInt32(),
                Field(root, "persona", JsonValueKind.String).GetString()!,
                Field(root, "won", root.TryGetProperty("won", out var w) && w.ValueKind == JsonValueKind.False ? JsonValueKind.False : JsonValueKind.True).GetBoolean(),
                Field(root, "limitLeft", JsonValueKind.Number).GetInt32(),
                taps);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new InvalidDataException("not a replay: " + e.Message, e);
        }
    }

    private static JsonElement Field(JsonElement root, string name, JsonValueKind kind)
    {
        if (!root.TryGetProperty(name, out var v)) throw new InvalidDataException($"a replay needs \"{name}\"");
        if (v.ValueKind != kind) throw new InvalidDataException($"\"{name}\" must be a {kind.ToString().ToLowerInvariant()}");
        return v;
    }
}

using System.Text;

namespace Mosswick.Game.Tests.Data;

/// <summary>Small level documents for reader tests: a valid 2 × 1 level whose members can be swapped.</summary>
internal static class Fixtures
{
    public const string Ns = "Mosswick.Game.Common.";

    public static string Block(string type, string extra = "") =>
        $$"""{"$type": "{{Ns}}BlockTile", "type": {{type}}{{extra}}}""";

    public static string AllBoostersOn =>
        """{"HorizontalBomb": true, "VerticalBomb": true, "Dynamite": true, "ColorBomb": true}""";

    /// <summary>
    /// A valid level; each override replaces one member's JSON text, a null text leaves the
    /// member out, and a member not in the base is added.
    /// </summary>
    public static string Level(params (string member, string? json)[] overrides)
    {
        var members = new List<(string, string?)>
        {
            ("id", "1"),
            ("width", "2"),
            ("height", "1"),
            ("limit", "10"),
            ("availableColors", """["ColorBlock1", "ColorBlock2"]"""),
            ("availableBoosters", AllBoostersOn),
            ("tiles", $"[{Block("\"Block1\"")}, {Block("\"RandomBlock\"")}]"),
            ("goals", $$"""[{"$type": "{{Ns}}ReachScoreGoal", "score": 100}]"""),
        };
        foreach (var (member, json) in overrides)
        {
            var i = members.FindIndex(m => m.Item1 == member);
            if (i >= 0) members[i] = (member, json);
            else members.Add((member, json));
        }
        var sb = new StringBuilder("{");
        var first = true;
        foreach (var (member, json) in members)
        {
            if (json == null) continue;
            if (!first) sb.Append(", ");
            first = false;
            sb.Append('"').Append(member).Append("\": ").Append(json);
        }
        return sb.Append('}').ToString();
    }
}

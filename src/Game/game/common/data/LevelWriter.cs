using System.Globalization;
using System.Text;

namespace Mosswick.Game.Common;

/// <summary>
/// Writes a <see cref="Level"/> as the packaged level files are written: members in the same
/// order, two-space indent, one goal and one tile a line, enumerations by name and abstract
/// elements with their "$type". <see cref="LevelReader"/> reads the text back as the same level.
/// </summary>
public static class LevelWriter
{
    private const string Ns = "Mosswick.Game.Common.";

    public static string Write(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var sb = new StringBuilder(128 + 64 * level.tiles.Count);
        sb.Append("{\n");
        Member(sb, "id", Int(level.id));
        Member(sb, "width", Int(level.width));
        Member(sb, "height", Int(level.height));
        Member(sb, "limitType", Name(level.limitType));
        Member(sb, "limit", Int(level.limit));
        Member(sb, "penalty", Int(level.penalty));
        sb.Append("  \"goals\": [");
        for (var i = 0; i < level.goals.Count; i++)
            sb.Append(i == 0 ? "\n" : ",\n").Append("    ").Append(Goal(level.goals[i]));
        sb.Append(level.goals.Count == 0 ? "],\n" : "\n  ],\n");
        Member(sb, "availableColors", "[" + string.Join(", ", level.availableColors.Select(c => Name(c))) + "]");
        Member(sb, "score1", Int(level.score1));
        Member(sb, "score2", Int(level.score2));
        Member(sb, "score3", Int(level.score3));
        Member(sb, "awardBoostersWithRemainingMoves", Bool(level.awardBoostersWithRemainingMoves));
        Member(sb, "awardedBoosterType", Name(level.awardedBoosterType));
        Member(sb, "collectableChance", Int(level.collectableChance));
        // Every booster is listed, in the enumeration's order, as the reader insists.
        var boosters = Enum.GetValues<BoosterType>()
            .Select(t => $"\"{t}\": {Bool(level.availableBoosters.GetValueOrDefault(t))}");
        Member(sb, "availableBoosters", "{" + string.Join(", ", boosters) + "}");
        sb.Append("  \"tiles\": [");
        for (var i = 0; i < level.tiles.Count; i++)
            sb.Append(i == 0 ? "\n" : ",\n").Append("    ").Append(Tile(level.tiles[i]));
        sb.Append(level.tiles.Count == 0 ? "]\n" : "\n  ]\n");
        sb.Append("}\n");
        return sb.ToString();
    }

    private static void Member(StringBuilder sb, string name, string value) =>
        sb.Append("  \"").Append(name).Append("\": ").Append(value).Append(",\n");

    private static string Goal(Goal goal) => goal switch
    {
        ReachScoreGoal g => $"{{{Type(g)}, \"score\": {Int(g.score)}}}",
        CollectBlockGoal g => $"{{{Type(g)}, \"blockType\": {Name(g.blockType)}, \"amount\": {Int(g.amount)}}}",
        CollectBlockerGoal g => $"{{{Type(g)}, \"blockerType\": {Name(g.blockerType)}, \"amount\": {Int(g.amount)}}}",
        _ => throw new ArgumentException($"a level holds no {goal.GetType().Name} goal", nameof(goal)),
    };

    private static string Tile(LevelTile tile)
    {
        var sb = new StringBuilder("{");
        sb.Append(Type(tile));
        switch (tile)
        {
            case BlockTile b:
                sb.Append(", \"type\": ").Append(Name(b.type));
                break;
            case BoosterTile b:
                sb.Append(", \"type\": ").Append(Name(b.type));
                break;
            default:
                throw new ArgumentException($"a level holds no {tile.GetType().Name} tile", nameof(tile));
        }
        // Defaults are left out, as the packaged files do.
        if (tile.blockerType != BlockerType.None) sb.Append(", \"blockerType\": ").Append(Name(tile.blockerType));
        if (tile is BlockTile { showInTutorial: true }) sb.Append(", \"showInTutorial\": true");
        return sb.Append('}').ToString();
    }

    private static string Type(object element)
    {
        var name = element.GetType().Name;
        return $"\"{LevelReader.TypeMember}\": \"{Ns}{name}\"";
    }

    private static string Name<T>(T value) where T : struct, Enum
    {
        // A value with no name (a cast integer) cannot be written as one; the reader would refuse it.
        if (!Enum.IsDefined(value)) throw new ArgumentException($"{typeof(T).Name} has no value {Convert.ToInt32(value, CultureInfo.InvariantCulture)}");
        return "\"" + value + "\"";
    }

    private static string Int(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Bool(bool b) => b ? "true" : "false";
}

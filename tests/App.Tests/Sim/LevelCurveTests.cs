/*
 * Checks the shipped levels from three sides: their JSON files, the README's table and a fresh
 * simulation. xUnit builds one GreedyRun before the tests, and its constructor runs the simulator
 * and fills Rows, which the tests only read. Rows is compared with the table for win rates and
 * with each level's JSON for the limit left, while the curve and duck tests need no simulation. A
 * failed simulator run still fails them, because the fixture belongs to the whole class.
 */
using System.Globalization;
using System.Text.Json;
using Mosswick.Sim.Bot;

namespace Mosswick.App.Tests.Sim;

/// <summary>
/// The thirty levels against the table in their README: one seeded run of the greedy bot, 60 plays
/// a level, shared by the tests of this class.
/// </summary>
public sealed class GreedyRun
{
    public const int Plays = 60;

    public GreedyRun()
    {
        var dir = Directory.CreateTempSubdirectory("mosswick-curve-");
        try
        {
            var csv = Path.Combine(dir.FullName, "greedy.csv");
            // The fixed seed keeps the sample repeatable. SimProcess.Run kills the child after two
            // minutes, so all 30 × 60 = 1800 plays must fit in that time; raising Plays uses it
            // up.
            var r = SimProcess.Run("bot", "1-30", "--plays", Plays.ToString(CultureInfo.InvariantCulture), "--persona", "greedy", "--seed", "1", "--jobs", "4", "--csv", csv);
            Assert.True(r.ExitCode == 0, r.ToString());
            foreach (var line in File.ReadAllLines(csv).Skip(1))
            {
                // Columns are read by position, so a change to the CSV layout must be matched
                // here. Field 6 is a fraction (0.85 becomes 85 %), and "-" in field 9 becomes NaN.
                var f = line.Split(',');
                Rows[int.Parse(f[0], CultureInfo.InvariantCulture)] = (
                    100 * double.Parse(f[6], CultureInfo.InvariantCulture),
                    f[9] == "-" ? double.NaN : double.Parse(f[9], CultureInfo.InvariantCulture));
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>Level → greedy win % and median limit left at a win.</summary>
    public Dictionary<int, (double WinPct, double LeftMedian)> Rows { get; } = new();
}

public class LevelCurveTests(GreedyRun run) : IClassFixture<GreedyRun>
{
    /// <summary>
    /// Climbs from the test output towards the root; a folder counts only if it holds README.md.
    /// </summary>
    private static string LevelsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Game", "Resources", "Levels");
            if (File.Exists(Path.Combine(candidate, "README.md"))) return candidate;
        }
        throw new DirectoryNotFoundException("src/Game/Resources/Levels not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The README's table: level → (greedy %, builder %).</summary>
    private static Dictionary<int, (double Greedy, double Builder)> Table()
    {
        var text = File.ReadAllText(Path.Combine(LevelsFolder(), "README.md"));
        // A missing marker makes IndexOf return -1 and the slice throw, so it can't pass for an
        // empty table.
        var block = text[text.IndexOf(LevelTable.Start, StringComparison.Ordinal)..text.IndexOf(LevelTable.End, StringComparison.Ordinal)];
        var table = new Dictionary<int, (double, double)>();
        foreach (var line in block.Split('\n'))
        {
            var cells = line.Split('|');
            // The outer pipes give an empty first and last piece, so four columns make six cells
            // and the level is cells[1]. Heading and separator rows drop out because that cell is
            // no integer.
            if (cells.Length < 6 || !int.TryParse(cells[1].Trim(), out var level)) continue;
            table[level] = (double.Parse(cells[3], CultureInfo.InvariantCulture), double.Parse(cells[4], CultureInfo.InvariantCulture));
        }
        return table;
    }

    [Fact]
    public void Every_level_plays_within_12_points_of_its_greedy_win_rate_in_the_table()
    {
        var table = Table();
        Assert.Equal(Enumerable.Range(1, 30), table.Keys.Order());
        // One play in 60 is worth 1.67 points, so seven plays off (11.67) pass and eight (13.33)
        // fail. For a table value of 50 %, that allows 23 to 37 wins.
        var off = table.Where(t => Math.Abs(run.Rows[t.Key].WinPct - t.Value.Greedy) > 12)
            .Select(t => $"level {t.Key}: table {t.Value.Greedy} %, {GreedyRun.Plays} plays {run.Rows[t.Key].WinPct:0.0} %").ToList();
        Assert.True(off.Count == 0, "regenerate the table with the command in the levels' README:\n" + string.Join('\n', off));
    }

    [Fact]
    public void The_table_follows_the_designed_curve()
    {
        var g = Table().ToDictionary(t => t.Key, t => t.Value.Greedy);
        for (var n = 1; n <= 5; n++) Assert.True(g[n] >= 90, $"level {n} is a teaching level at {g[n]} %");
        for (var n = 6; n <= 30; n++)
        {
            Assert.True(g[n] >= 25, $"level {n} at {g[n]} % is below 25 %");
            // Pairs count from levels 6 and 7 on: 45 % then 48 % fails, 45 % then 50 % passes.
            Assert.False(g[n] < 50 && g[n - 1] < 50 && n - 1 >= 6, $"levels {n - 1} and {n} are both under 50 %");
        }
        // The hardest levels come late, at 30-50 %, and the last is among the three hardest.
        var hardest = g.OrderBy(p => p.Value).Take(3).ToList();
        Assert.All(hardest, h => Assert.InRange(h.Key, 21, 30));
        Assert.All(hardest, h => Assert.InRange(h.Value, 30, 50));
        Assert.Contains(30, hardest.Select(h => h.Key));
        // After each level that is harder than both neighbours' trend, the next one is easier.
        for (var n = 7; n < 30; n++)
            if (g[n] < 50) Assert.True(g[n + 1] > g[n], $"level {n} at {g[n]} % is followed by a harder level {n + 1}");
    }

    [Fact]
    public void Past_level_5_greedy_never_wins_with_more_than_half_the_limit_left()
    {
        // The second argument is a count, so this covers levels 6 to 30.
        foreach (var n in Enumerable.Range(6, 25))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(LevelsFolder(), n + ".json")));
            var limit = doc.RootElement.GetProperty("limit").GetInt32();
            var left = run.Rows[n].LeftMedian;
            // NaN marks a level without a median, which passes. Dividing by 2.0 keeps the half: a
            // limit of 25 allows 12.5 left.
            Assert.True(double.IsNaN(left) || left <= limit / 2.0, $"level {n}: {left} of {limit} left at a typical win");
        }
    }

    [Fact]
    public void Every_duck_goal_has_its_ducks_on_the_board()
    {
        foreach (var file in Directory.GetFiles(LevelsFolder(), "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            // Counts only tiles placed in the file; spare ducks are fine, and goals without a
            // blockType are passed over.
            var placed = root.GetProperty("tiles").EnumerateArray().Count(t => t.GetProperty("type").GetString() == "Collectable");
            foreach (var goal in root.GetProperty("goals").EnumerateArray())
                if (goal.TryGetProperty("blockType", out var type) && type.GetString() == "Collectable")
                    Assert.True(placed >= goal.GetProperty("amount").GetInt32(), $"{Path.GetFileName(file)} places {placed} ducks for a goal of {goal.GetProperty("amount")}");
        }
    }
}

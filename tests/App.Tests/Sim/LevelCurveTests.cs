/*
 * Guards the difficulty of the thirty levels in two ways. CurveRun plays them once through the bot
 * command and keeps the results for the whole test class, while Table reads the win rates written
 * down in the levels' README. One test holds the two against each other, others check that the
 * table follows the intended curve, and the rest look at the limit left at a win and at the level
 * files themselves. After a level is changed, the README table may have to be regenerated before
 * these tests agree again.
 */
using System.Globalization;
using System.Text.Json;
using Mosswick.Sim.Bot;

namespace Mosswick.App.Tests.Sim;

/// <summary>
/// The thirty levels against the table in their README: one seeded run of the plain, greedy and
/// builder players, 200 plays a level each, shared by the tests of this class.
/// </summary>
public sealed class CurveRun
{
    public const int Plays = 200;
    public static readonly string[] Players = ["plain", "greedy", "builder"];

    /// <summary>
    /// xUnit builds the fixture once for the class, so the costly run is not repeated for each
    /// test. If the command fails, the assertion here fails the tests that depend on it.
    /// </summary>
    public CurveRun()
    {
        var dir = Directory.CreateTempSubdirectory("mosswick-curve-");
        try
        {
            var csv = Path.Combine(dir.FullName, "curve.csv");
            // The fixed seed makes the outcome repeatable; the jobs only shorten the wait.
            var r = SimProcess.Run("bot", "1-30", "--plays", Plays.ToString(CultureInfo.InvariantCulture), "--persona", string.Join(',', Players), "--seed", "1", "--jobs", "4", "--csv", csv);
            Assert.True(r.ExitCode == 0, r.ToString());
            foreach (var line in File.ReadAllLines(csv).Skip(1))
            {
                var f = line.Split(',');
                // Columns 0 and 2 form the key. Column 6 is a fraction and is turned into percent,
                // so 0.455 becomes 45.5. Column 9 is "-" when there is no win to take a median
                // from, and is kept as NaN.
                Rows[(int.Parse(f[0], CultureInfo.InvariantCulture), f[2])] = (
                    100 * double.Parse(f[6], CultureInfo.InvariantCulture),
                    f[9] == "-" ? double.NaN : double.Parse(f[9], CultureInfo.InvariantCulture));
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>(level, persona) → win % and median limit left at a win.</summary>
    public Dictionary<(int Level, string Persona), (double WinPct, double LeftMedian)> Rows { get; } = new();
}

public class LevelCurveTests(CurveRun run) : IClassFixture<CurveRun>
{
    /// <summary>
    /// Climbs from the test binaries towards the root until a parent holds the levels' README, so
    /// the tests read the source folder and not a copy in the build output.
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

    /// <summary>The README's table: column ("plain", "greedy", "builder", "expert", "expert − plain") → level → value.</summary>
    private static Dictionary<string, Dictionary<int, double>> Table()
    {
        var text = File.ReadAllText(Path.Combine(LevelsFolder(), "README.md"));
        // Only the text between the two markers is read, so other tables in the README do not get
        // in the way. A missing marker makes the slice throw.
        var block = text[text.IndexOf(LevelTable.Start, StringComparison.Ordinal)..text.IndexOf(LevelTable.End, StringComparison.Ordinal)];
        var lines = block.Split('\n').Where(l => l.StartsWith('|')).ToList();
        // A row starts and ends with "|", so the split has an empty piece at both ends. The " win
        // %" suffix is dropped so that a column's name equals its persona.
        var header = lines[0].Split('|').Select(c => c.Trim().Replace(" win %", "")).ToList();
        // Leaves out the empty first piece, the two leading columns and the empty last piece. With
        // seven columns there are nine pieces, and Take(5) keeps pieces 3 to 7, the same ones the
        // loop below fills.
        var table = header.Skip(3).Take(header.Count - 4).ToDictionary(h => h, _ => new Dictionary<int, double>());
        // Skips the header and the row of dashes beneath it.
        foreach (var line in lines.Skip(2))
        {
            var cells = line.Split('|');
            var level = int.Parse(cells[1].Trim(), CultureInfo.InvariantCulture);
            for (var c = 3; c < header.Count - 1; c++)
                table[header[c]][level] = double.Parse(cells[c], CultureInfo.InvariantCulture);
        }
        return table;
    }

    [Fact]
    public void Every_level_plays_within_12_points_of_its_win_rates_in_the_table()
    {
        var table = Table();
        // Differences are gathered first, so one failing run names all the levels that moved.
        var off = new List<string>();
        foreach (var persona in CurveRun.Players)
        {
            // Without this check a level missing from the table would pass unnoticed, as the loop
            // only visits levels that are there.
            Assert.Equal(Enumerable.Range(1, 30), table[persona].Keys.Order());
            foreach (var (level, pct) in table[persona])
                if (Math.Abs(run.Rows[(level, persona)].WinPct - pct) > 12)
                    off.Add($"level {level} {persona}: table {pct} %, {CurveRun.Plays} plays {run.Rows[(level, persona)].WinPct:0.0} %");
        }
        Assert.True(off.Count == 0, "regenerate the table with the command in the levels' README:\n" + string.Join('\n', off));
    }

    /// <summary>Plays a level and persona of the table stand for: each rule is decided by the 95 % interval of as many.</summary>
    public const int TablePlays = 1000;

    /// <summary>
    /// Turns a percentage back into wins out of TablePlays and returns the 95 % bounds in percent.
    /// 25.0 % is 250 wins of 1000 and gives about 22.4 to 27.8.
    /// </summary>
    private static (double Low, double High) Interval(double pct)
    {
        var (low, high) = BotStats.Wilson((int)Math.Round(pct * TablePlays / 100), TablePlays);
        return (100 * low, 100 * high);
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("greedy")]
    [InlineData("builder")]
    public void The_table_follows_the_designed_curve_for_every_kind_of_player(string persona)
    {
        var g = Table()[persona];
        // Rules of "at least" are tested on the low bound and rules of "at most" on the high one,
        // so a rate has to clear a limit by more than chance.
        double Low(int n) => Interval(g[n]).Low;
        double High(int n) => Interval(g[n]).High;
        for (var n = 1; n <= 5; n++) Assert.True(Low(n) >= 90, $"{persona}: level {n} is a teaching level at {g[n]} %");
        for (var n = 6; n <= 30; n++)
        {
            // A table value of 27 % fails, as its low bound is about 24.3; 28 % passes with about
            // 25.3.
            Assert.True(Low(n) >= 25, $"{persona}: level {n} at {g[n]} % is not surely above 25 %");
            // Of two neighbours, one is surely at 50 % or more.
            Assert.False(Low(n) < 50 && Low(n - 1) < 50 && n - 1 >= 6, $"{persona}: levels {n - 1} and {n} are both under 50 % or too close to call");
        }
        // The hardest levels come late, surely within 30-50 %, and the last is among the three hardest.
        var hardest = g.OrderBy(p => p.Value).Take(3).ToList();
        // The list is sorted by rising win rate, so its first three entries are the hardest
        // levels.
        Assert.All(hardest, h => Assert.True(h.Key is >= 21 and <= 30 && Low(h.Key) >= 30 && High(h.Key) <= 50, $"{persona}: level {h.Key} at {h.Value} % is among the hardest three"));
        Assert.Contains(30, hardest.Select(h => h.Key));
        // A hard level is followed by an easier one.
        for (var n = 7; n < 30; n++)
            if (g[n] < 50) Assert.True(g[n + 1] > g[n], $"{persona}: level {n} at {g[n]} % is followed by a harder level {n + 1}");
    }

    [Fact]
    public void The_expert_wins_every_level_and_from_level_6_skill_is_worth_15_points()
    {
        var table = Table();
        var expert = table["expert"];
        var lead = table[LevelTable.SkillColumn];
        Assert.Equal(Enumerable.Range(1, 30), expert.Keys.Order());
        // Judged by the low bound, so an expert rate of exactly 95 % is not enough.
        var walls = expert.Where(e => Interval(e.Value).Low < 95).Select(e => $"level {e.Key}: expert {e.Value} %, not surely 95 % or more").ToList();
        // The lead is compared as it stands, without an interval, and the five teaching levels are
        // exempt.
        var flat = lead.Where(l => l.Key >= 6 && l.Value < 15).Select(l => $"level {l.Key}: expert − plain {l.Value}").ToList();
        // The column is the difference of the two it names.
        foreach (var (level, v) in lead) Assert.Equal(Math.Round(expert[level] - table["plain"][level], 1), v, 1);
        Assert.True(walls.Count + flat.Count == 0, string.Join('\n', walls.Concat(flat)));
    }

    [Fact]
    public void Past_level_5_no_player_wins_with_more_than_half_the_limit_left()
    {
        var wide = new List<string>();
        // 25 numbers from 6 on, which are levels 6 to 30.
        foreach (var n in Enumerable.Range(6, 25))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(LevelsFolder(), n + ".json")));
            var limit = doc.RootElement.GetProperty("limit").GetInt32();
            foreach (var persona in CurveRun.Players)
            {
                var left = run.Rows[(n, persona)].LeftMedian;
                // Levels without a win have no median and are passed over. Exactly half is still
                // allowed: with a limit of 25, 12 left passes and 13 is reported.
                if (!double.IsNaN(left) && left > limit / 2.0) wide.Add($"level {n} {persona}: {left} of {limit} left at a typical win");
            }
        }
        Assert.True(wide.Count == 0, string.Join('\n', wide));
    }

    [Fact]
    public void Every_duck_goal_has_its_ducks_on_the_board()
    {
        foreach (var file in Directory.GetFiles(LevelsFolder(), "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            // Ducks are the tiles of type "Collectable"; the count covers the tiles laid out in
            // the level file.
            var placed = root.GetProperty("tiles").EnumerateArray().Count(t => t.GetProperty("type").GetString() == "Collectable");
            // Goals without a blockType, or with another type, ask for no ducks and are skipped.
            foreach (var goal in root.GetProperty("goals").EnumerateArray())
                if (goal.TryGetProperty("blockType", out var type) && type.GetString() == "Collectable")
                    Assert.True(placed >= goal.GetProperty("amount").GetInt32(), $"{Path.GetFileName(file)} places {placed} ducks for a goal of {goal.GetProperty("amount")}");
        }
    }
}

/*
 * Drives the bot command mostly as a separate process and reads back its table, CSV, plot and
 * error text. The runs are seeded, so whole outputs can be compared: the same arguments must give
 * equal text, and another number of jobs must not change it. Two tests stay in process, one for
 * the headless match's network client and one for the Wilson interval. Output files go to
 * temporary folders that are deleted even when an assertion fails.
 */
using System.Globalization;
using Mosswick.Sim.Bot;

namespace Mosswick.App.Tests.Sim;

/// <summary>The built tool's bot command: its table, its determinism and its spread over jobs.</summary>
public class BotTests
{
    /// <summary>
    /// Columns are padded with a varying number of spaces, so empty pieces are dropped to keep the
    /// field numbers steady.
    /// </summary>
    private static string[] Fields(string row) => row.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void The_table_has_a_row_per_level_and_persona_and_the_same_arguments_give_the_same_table()
    {
        // The first two levels have known outcomes, a sure win and a sure loss, and show up in the
        // table as 41 and 42. The seed value must stay the last argument, because the end of the
        // test swaps it.
        string[] args = ["bot", "bot-sure.json", "bot-never.json", "7", "--plays", "6", "--persona", "random,greedy,builder", "--seed", "3"];
        var first = SimProcess.Run(args);
        Assert.True(first.ExitCode == 0, first.ToString());
        var lines = first.StdoutLines;
        Assert.StartsWith("level  persona  plays  win %", lines[0]);
        // The header and three personas for each of three levels.
        Assert.Equal(1 + 3 * 3, lines.Length);

        string[] personas = ["random", "greedy", "builder"];
        for (var i = 0; i < 9; i++)
        {
            var f = Fields(lines[1 + i]);
            // Rows are grouped by level with the personas in the order given: i = 5 is level 5 / 3
            // = 1, "42", and persona 5 % 3 = 2, "builder".
            Assert.Equal(new[] { "41", "42", "7" }[i / 3], f[0]);
            Assert.Equal(personas[i % 3], f[1]);
            Assert.Equal("6", f[2]);
            var rate = double.Parse(f[3], CultureInfo.InvariantCulture);
            // The interval is printed as low-high in percent. With 6 wins of 6 the 95 % Wilson
            // bound is 6 / (6 + 1.96²), about 61.0, and with 0 of 6 the upper bound is about 39.0,
            // the figures expected below.
            var interval = f[4].Split('-').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            Assert.InRange(rate, interval[0], interval[1]);
        }

        // Every player wins the one-colour board on its first tap, with five of six moves left.
        foreach (var row in lines[1..4])
            Assert.Equal(["100.0", "61.0-100.0", "5", "/", "5", "moves", "1", "-"], Fields(row)[3..]);
        // Nobody reaches a million points in three moves; the score is what a loss lacks.
        foreach (var row in lines[4..7])
            Assert.Equal(["0.0", "0.0-39.0", "-", "/", "-", "moves", "3", "score"], Fields(row)[3..]);
        // Level 7 is a time level: what is left is counted in seconds.
        Assert.Contains(" s ", lines[9]);

        var again = SimProcess.Run(args);
        Assert.Equal(first.Stdout, again.Stdout);
        // Replaces the last argument, seed 3, with 4. A different table shows that the seed really
        // reaches the matches.
        var otherSeed = SimProcess.Run([.. args[..^1], "4"]);
        Assert.NotEqual(first.Stdout, otherSeed.Stdout);
    }

    [Fact]
    public void Jobs_spread_the_plays_over_workers_without_changing_the_table_and_the_csv_matches_it()
    {
        var dir = Directory.CreateTempSubdirectory("mosswick-bot-");
        try
        {
            var csv1 = Path.Combine(dir.FullName, "one.csv");
            var csv3 = Path.Combine(dir.FullName, "three.csv");
            // 120 plays make three blocks of plays per level, so three workers each get work.
            string[] args = ["bot", "1", "7", "--plays", "120", "--persona", "greedy"];
            // Same arguments but for the jobs and the CSV path, so a difference in the output can
            // only come from spreading the work.
            var one = SimProcess.Run([.. args, "--csv", csv1]);
            var three = SimProcess.Run([.. args, "--jobs", "3", "--csv", csv3]);
            Assert.True(one.ExitCode == 0, one.ToString());
            Assert.True(three.ExitCode == 0, three.ToString());
            Assert.Equal(one.Stdout, three.Stdout);
            Assert.Equal(File.ReadAllText(csv1), File.ReadAllText(csv3));

            var rows = File.ReadAllLines(csv1);
            Assert.Equal(BotStats.CsvHeader, rows[0]);
            // The header and one row for each of the two levels.
            Assert.Equal(3, rows.Length);
            var level7 = rows[2].Split(',');
            // Column 1 is left out of the comparison. Column 5, read below, is the number of wins.
            Assert.Equal(["7", "greedy", "Time", "120"], new[] { level7[0], level7[2], level7[3], level7[4] });
            var wins = int.Parse(level7[5], CultureInfo.InvariantCulture);
            // The CSV holds the count and the table the rate, so the rate is worked out again: 90
            // wins of 120 would have to print as 75.0.
            Assert.Equal((100.0 * wins / 120).ToString("0.0", CultureInfo.InvariantCulture), Fields(one.StdoutLines[2])[3]);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The extra text is split at spaces and added after a valid level, so the fault under test is
    /// the only one on the line.
    /// </summary>
    [Theory]
    [InlineData("--plays 0", "--plays needs a whole number of at least 1")]
    [InlineData("--persona wizard", "--persona is random, greedy, builder, plain or expert")]
    [InlineData("--seconds-per-move -1", "--seconds-per-move needs a number of seconds")]
    [InlineData("--plot curve.gif", "--plot writes a .png or an .svg file")]
    [InlineData("30-1", "level range 30-1 runs backwards")]
    public void A_bad_command_line_says_what_is_wrong_and_plays_nothing(string extra, string message)
    {
        var r = SimProcess.Run(["bot", "bot-sure.json", .. extra.Split(' ')]);
        Assert.Equal(2, r.ExitCode);
        // Nothing on standard output shows that the arguments were checked before a table was
        // begun.
        Assert.Empty(r.Stdout);
        Assert.StartsWith(message, r.Stderr);
    }

    [Fact]
    public void The_headless_match_plays_offline()
    {
        var match = Mosswick.Sim.HeadlessMatch.Start(Mosswick.Sim.SimFiles.ReadLevel(BotArguments.PackagedLevel(1)),
            Mosswick.Sim.SimFiles.ReadConfiguration(null), 1, fast: true);
        // Game time, not waiting time: the host steps its own loop through three seconds.
        match.Host.RunSeconds(3f);
        // The match's backend client is the switched-off one made for it: it never sends.
        var api = Network.NetworkAPI.instance;
        Assert.NotNull(api);
        Assert.False(api.SceneObject.ActiveInHierarchy);
        // Along with the inactive object, no request may be under way after those seconds of play.
        Assert.Null(api.InFlight);
    }

    [Fact]
    public void Wilson_interval_matches_known_values()
    {
        // 0 of 10, 5 of 10 and 95 of 100, against the textbook figures.
        Assert.Equal((0.0, 0.278), Round(BotStats.Wilson(0, 10)));
        // Half of the plays won gives bounds that mirror each other around 0.5: 0.237 and 0.763.
        Assert.Equal((0.237, 0.763), Round(BotStats.Wilson(5, 10)));
        Assert.Equal((0.888, 0.978), Round(BotStats.Wilson(95, 100)));
    }

    /// <summary>
    /// Three decimals match the precision of the expected figures and let the tuples be compared
    /// exactly.
    /// </summary>
    private static (double, double) Round((double Low, double High) v) => (Math.Round(v.Low, 3), Math.Round(v.High, 3));

    [Fact]
    public void The_plot_is_written_as_png_or_svg()
    {
        var dir = Directory.CreateTempSubdirectory("mosswick-plot-");
        try
        {
            var png = Path.Combine(dir.FullName, "curve.png");
            var svg = Path.Combine(dir.FullName, "curve.svg");
            Assert.Equal(0, SimProcess.Run(["bot", "1", "2", "--plays", "4", "--persona", "greedy,random", "--plot", png]).ExitCode);
            Assert.Equal(0, SimProcess.Run(["bot", "1", "2", "--plays", "4", "--persona", "greedy,random", "--plot", svg]).ExitCode);
            var head = File.ReadAllBytes(png)[..8];
            // The full eight-byte PNG signature.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, head);
            var text = File.ReadAllText(svg);
            Assert.StartsWith("<svg", text);
            // Two personas over two levels: one segment and two dots each, and a legend entry.
            Assert.Contains(">greedy</text>", text);
            Assert.Contains(">random</text>", text);
            // Splitting gives one piece more than there are matches, so five pieces mean four
            // dots.
            Assert.Equal(4, text.Split("<circle").Length - 1);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

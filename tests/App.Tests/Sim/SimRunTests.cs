using System.Text.RegularExpressions;

namespace Mosswick.App.Tests.Sim;

/// <summary>The built tool on tiny levels: prints, taps through the real input path, errors.</summary>
public class SimRunTests
{
    // Test tuning: cube 7, ball 11, ice 13, horizontal rocket 17, vertical rocket 19; five in a
    // group leave a vertical rocket.
    private const string Config = "config.json";

    private static string Lines(params string[] lines) => string.Join("", lines.Select(l => l + "\n"));

    /// <summary>The prints of a run: the first one, then one per tap with its "tap X,Y" header removed.</summary>
    private static List<string> Prints(SimResult r, int height, params (int X, int Y)[] taps)
    {
        var lines = r.StdoutLines;
        var size = height + 4;
        Assert.Equal(size + taps.Length * (size + 1), lines.Length);
        var prints = new List<string> { Lines(lines[..size]) };
        for (var i = 0; i < taps.Length; i++)
        {
            var at = size + i * (size + 1);
            Assert.Equal($"tap {taps[i].X},{taps[i].Y}", lines[at]);
            prints.Add(Lines(lines[(at + 1)..(at + 1 + size)]));
        }
        return prints;
    }

    private static string[] TapArgs(string level, (int X, int Y)[] taps, params string[] more)
    {
        var args = new List<string> { level };
        args.AddRange(more);
        foreach (var (x, y) in taps) { args.Add("--tap"); args.Add($"{x},{y}"); }
        return args.ToArray();
    }

    [Fact]
    public void PrintsEveryKindOfCell_AndIceStaysOnAPoppedBall()
    {
        // Tapping the two 1s pops the iced ball under them; its ice stays and the refill lands in it.
        var r = SimProcess.Run("kinds.json", "--config", Config, "--tap", "0,0");
        Assert.True(r.ExitCode == 0, r.ToString());
        var prints = Prints(r, 4, (0, 0));
        Assert.Equal(Lines(
            "1 1 # S",
            "O* C H 2*",
            "3 V D X",
            "4 5 6 2",
            "score: 0",
            "limit: 10",
            "collected: ",
            "state: playing"), prints[0]);
        Assert.Equal(Lines(
            "5 5 # S",
            "5* C H 2*",
            "3 V D X",
            "4 5 6 2",
            "score: 25",
            "limit: 9",
            "collected: Block1=2 Ball=1",
            "state: playing"), prints[1]);
    }

    public static TheoryData<string, int, (int X, int Y)[], string[]> SettledTaps => new()
    {
        {
            // Four 1s and the ball beside them go; column 1 falls past its hole, column 2 stops at
            // its stone and the cell under it is never refilled.
            "gravity.json", 4, [(0, 3)],
            [Lines("5 5 6 5", "5 # S 6", "2 3 . 4", "4 3 2 4", "score: 39", "limit: 9", "collected: Block1=4 Ball=1", "state: playing")]
        },
        {
            // Five 1s leave a vertical rocket in the tapped cell; tapping it clears its column.
            "five.json", 2, [(2, 1), (2, 1)],
            [
                Lines("5 5 2 5 5", "2 3 V 3 2", "score: 35", "limit: 9", "collected: Block1=5", "state: playing"),
                Lines("5 5 5 5 5", "2 3 5 3 2", "score: 61", "limit: 8", "collected: Block1=5 Block2=1", "state: playing"),
            ]
        },
        {
            // The rocket clears its row through the ice (3 cubes 21 + rocket 17 + ice 13); breaking
            // the ice wins, and a tap after the win changes nothing.
            "rocket.json", 3, [(1, 1), (0, 0)],
            [
                Lines("5 5 5 5", "1 2 3 4", "3 4 1 2", "score: 51", "limit: 9", "collected: Block1=1 Block2=1 Block4=1 Ice=1", "state: won"),
                Lines("5 5 5 5", "1 2 3 4", "3 4 1 2", "score: 51", "limit: 9", "collected: Block1=1 Block2=1 Block4=1 Ice=1", "state: won"),
            ]
        },
        {
            // The collectable lands at the bottom, is collected without a move or points, and the
            // board falls a second time.
            "collectable.json", 2, [(0, 1)],
            [Lines("5 5", "5 2", "score: 14", "limit: 9", "collected: Block1=2 Collectable=1", "state: playing")]
        },
        {
            // A lone block: the three-move penalty has counted down before the print.
            "penalty.json", 2, [(0, 0)],
            [Lines("1 2", "3 4", "score: 0", "limit: 7", "collected: ", "state: playing")]
        },
        {
            // A tap on a hole or a stone does nothing.
            "gravity.json", 4, [(1, 1), (2, 1)],
            [
                Lines("2 3 6 6", "4 # S 4", "1 3 2 4", "1 1 1 O", "score: 0", "limit: 10", "collected: ", "state: playing"),
                Lines("2 3 6 6", "4 # S 4", "1 3 2 4", "1 1 1 O", "score: 0", "limit: 10", "collected: ", "state: playing"),
            ]
        },
    };

    [Theory]
    [MemberData(nameof(SettledTaps))]
    public void EachTapPrintsTheSettledBoard(string level, int height, (int X, int Y)[] taps, string[] expected)
    {
        var r = SimProcess.Run(TapArgs(level, taps, "--config", Config));
        Assert.True(r.ExitCode == 0, r.ToString());
        var prints = Prints(r, height, taps);
        for (var i = 0; i < taps.Length; i++)
            Assert.Equal(expected[i], prints[i + 1]);
    }

    [Fact]
    public void AWinWithMovesLeft_PrintsAfterTheAwardedRocketsHaveGoneOff()
    {
        (int, int)[] taps = [(0, 0)];
        var r = SimProcess.Run(TapArgs("award.json", taps, "--config", Config));
        Assert.True(r.ExitCode == 0, r.ToString());
        var after = Prints(r, 3, taps)[1].TrimEnd('\n').Split('\n');
        // Every left-over move became a rocket and every rocket was fired and refilled.
        Assert.Equal("limit: 0", after[4]);
        Assert.Equal("state: won", after[6]);
        Assert.All(after[..3], row => Assert.Matches("^[1-6]( [1-6])*$", row));
        Assert.StartsWith("collected: Block1=", after[5]);
    }

    public static TheoryData<string[], string, bool> BadRuns => new()
    {
        // args, the one stderr line (exact, or its start), exact?
        { ["unknown-enum.json"], "unknown-enum.json: unknown BlockType \"Block9\" at $.tiles[1].type", true },
        { ["kinds.json", "--config", "unknown-enum-config.json"], "unknown-enum-config.json: unknown BoosterType \"Rocket\" at $.boosterNeededMatches.Rocket", true },
        { ["bad-json.json"], "bad-json.json: invalid JSON", false },
        { ["empty.json"], "empty.json: the file is empty; it must hold one JSON object at $", true },
        // The bad byte sits inside a member name, which a lenient read would turn into an unknown (ignored) member.
        { ["bad-utf8-name.json"], "bad-utf8-name.json: is not UTF-8 text: byte 0xFF at byte offset 416", true },
        { ["missing.json"], "missing.json: file not found", true },
        { ["kinds.json", "--config", "missing-config.json"], "missing-config.json: file not found", true },
        { ["kinds.json", "--tap", "0,0", "--tap", "4,0"], "tap 4,0 is off the 4 × 4 board", false },
        { ["kinds.json", "--tap", "0,-1"], "tap 0,-1 is off the 4 × 4 board", false },
        { ["kinds.json", "--tap", "1"], "--tap needs a cell as X,Y", false },
        { ["kinds.json", "--bogus"], "unknown option --bogus", false },
        { ["kinds.json", "--seed", "x"], "--seed needs a whole number", false },
        { ["kinds.json", "--config"], "--config needs a value", false },
        { [], "no level file given", false },
    };

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void BadInput_ExitsTwoWithOneLine(string[] args, string message, bool exact)
    {
        var r = SimProcess.Run(args);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Equal("", r.Stdout);
        var line = Assert.Single(r.StderrLines);
        if (exact) Assert.Equal(message, line);
        else Assert.StartsWith(message, line);
    }

    [Fact]
    public void TheSeedDecidesTheBoard_AndTheSameSeedRepeatsTheRun()
    {
        // Random cells and refills, with the packaged configuration.
        string[] Args(string seed) => ["random.json", "--seed", seed, "--tap", "0,0", "--tap", "2,2", "--tap", "4,4", "--tap", "1,3"];
        var a = SimProcess.Run(Args("7"));
        var b = SimProcess.Run(Args("7"));
        var c = SimProcess.Run(Args("8"));
        Assert.True(a.ExitCode == 0, a.ToString());
        Assert.True(c.ExitCode == 0, c.ToString());
        Assert.Equal(a.Stdout, b.Stdout);
        Assert.NotEqual(a.StdoutLines[..5], c.StdoutLines[..5]);
    }

    [Fact]
    public void StandardOutput_CarriesOnlyBoardLines()
    {
        (int, int)[] taps = [(0, 0), (1, 1), (2, 2), (3, 3), (4, 0)];
        var r = SimProcess.Run(TapArgs("random.json", taps, "--seed", "3"));
        Assert.True(r.ExitCode == 0, r.ToString());
        Prints(r, 5, taps); // the shape: a print, then a header and a print per tap
        var cell = @"([1-6]|[#SOCHVDX.])\*?";
        var board = new Regex($"^{cell}( {cell}){{4}}$");
        var other = new Regex(@"^(tap \d+,\d+|score: \d+|limit: \d+|collected: ((\w+=\d+)( \w+=\d+)*)?|state: (playing|won|out-of-limit))$");
        foreach (var line in r.StdoutLines)
            Assert.True(board.IsMatch(line) || other.IsMatch(line), $"not a board line: \"{line}\"\n{r}");
        // The game's developer lines (the tutorial's step, the popup stack) are not the designer's business.
        Assert.Equal("", r.Stderr);
    }
}

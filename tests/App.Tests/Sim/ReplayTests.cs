/*
 * Checks the bot's saved wins at two levels. One test runs the built tool as a child process to
 * save a win, replays it, then replays a shortened copy that must fail; another feeds malformed
 * JSON straight to the parser. The last test plays the stored replays inside the test process and
 * requires that together they win levels 1 to 30.
 */
using System.Globalization;
using Mosswick.Game.Common;
using Mosswick.Sim;
using Mosswick.Sim.Bot;

namespace Mosswick.App.Tests.Sim;

/// <summary>Winning plays saved by the bot play again to the same end, and the shipped ones still do on today's levels and rules.</summary>
public class ReplayTests
{
    /// <summary>One winning replay per level and persona, made by the command in the levels' README.</summary>
    public static string ShippedFolder => Path.GetFullPath(Path.Combine(SimProcess.FixturesFolder, "..", "Replays"));

    // A move level with ice and balls, a time level, and the finale.
    [Theory]
    [InlineData("8", "plain")]
    [InlineData("13", "expert")]
    [InlineData("30", "greedy")]
    public void A_saved_win_replays_to_the_same_end_and_a_cut_one_does_not(string level, string persona)
    {
        var dir = Directory.CreateTempSubdirectory("mosswick-replay-");
        try
        {
            // The child process runs from the fixtures folder, so it gets the temporary folder as
            // a full path. The fixed file name expected below is the level and persona joined by a
            // hyphen, such as 8-plain.json.
            var bot = SimProcess.Run("bot", level, "--plays", "20", "--persona", persona, "--expert-budget", "300", "--save-wins", dir.FullName, "--wins-kept", "1");
            Assert.True(bot.ExitCode == 0, bot.ToString());
            var file = Path.Combine(dir.FullName, $"{level}-{persona}.json");
            Assert.True(File.Exists(file), "no win saved in 20 plays:\n" + bot);
            var saved = Replay.Parse(File.ReadAllText(file));
            Assert.Equal(level, saved.Level);
            // The hash is taken over the level file's text, not the parsed level, and ties the
            // replay to the level it was played on.
            Assert.Equal(Replay.HashLevel(File.ReadAllText(BotArguments.PackagedLevel(int.Parse(level, CultureInfo.InvariantCulture)))), saved.LevelHash);

            var again = SimProcess.Run("replay", file);
            Assert.True(again.ExitCode == 0, again.ToString());
            // Level 13 is the time level of the three, so what is left of its limit is printed in
            // seconds; the other two count moves.
            var unit = level == "13" ? "s" : "moves";
            Assert.Equal($"level {level} seed {saved.Seed} {persona}: won with {saved.LimitLeft} {unit} left after {saved.Taps.Count} taps", again.Stdout.TrimEnd('\n'));

            // Without its last tap the match is not won: the replay says it ended otherwise than saved.
            var cut = saved with { Taps = saved.Taps.Take(saved.Taps.Count - 1).ToList() };
            var cutFile = Path.Combine(dir.FullName, "cut.json");
            File.WriteAllText(cutFile, cut.ToJson());
            // Only the taps were changed, so the level hash still matches and exit code 1 comes
            // from the different ending. The replayed result goes to stdout, the saved one to
            // stderr.
            var broken = SimProcess.Run("replay", cutFile);
            Assert.Equal(1, broken.ExitCode);
            Assert.Contains(": lost with ", broken.Stdout);
            Assert.Contains($"the saved play won with {saved.LimitLeft} left", broken.Stderr);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// In the third case both taps are at tick 5, and ticks must strictly increase; in the fourth
    /// the tap has two numbers instead of three.
    /// </summary>
    [Theory]
    [InlineData("[]", "a replay is a JSON object")]
    [InlineData("{\"level\": \"8\"}", "a replay needs \"taps\"")]
    [InlineData("{\"level\": \"8\", \"levelHash\": \"x\", \"seed\": 1, \"persona\": \"plain\", \"won\": true, \"limitLeft\": 1, \"taps\": [[5, 1, 1], [5, 2, 2]]}", "tap at tick 5 does not come after")]
    [InlineData("{\"level\": \"8\", \"levelHash\": \"x\", \"seed\": 1, \"persona\": \"plain\", \"won\": true, \"limitLeft\": 1, \"taps\": [[5, 1]]}", "each tap is [tick, x, y]")]
    public void A_file_that_is_no_replay_is_refused_with_the_reason(string json, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => Replay.Parse(json));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Every_shipped_replay_plays_its_level_to_the_saved_win()
    {
        var config = SimFiles.ReadConfiguration(null);
        var files = Directory.GetFiles(ShippedFolder, "*.json").Order(StringComparer.Ordinal).ToList();
        // Mismatches are gathered rather than asserted one by one, so a single run names each
        // replay that needs regenerating.
        var failures = new List<string>();
        // A set, because several personas may have a replay for the same level. An empty folder
        // yields no failures but still fails the final comparison with 1 to 30.
        var levelsWon = new HashSet<int>();
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            var replay = Replay.Parse(File.ReadAllText(file));
            var path = ReplayCommand.LevelPath(replay.Level);
            // Checked before playing: on a changed level the old taps would only give a confusing
            // mismatch.
            if (Replay.HashLevel(File.ReadAllText(path)) != replay.LevelHash)
            {
                failures.Add($"level {replay.Level} ({name}): the level has changed since its replay was saved");
                continue;
            }
            var level = SimFiles.ReadLevel(path);
            var result = ReplayCommand.Play(level, config, replay);
            if (result.Won != replay.Won || result.LimitLeft != replay.LimitLeft)
                failures.Add($"level {replay.Level} ({name}): {ReplayCommand.Describe(level, replay, result)}; saved: won with {replay.LimitLeft} left");
            else levelsWon.Add(level.id);
        }
        Assert.True(failures.Count == 0, "replays that no longer play as saved (regenerate them with the command in the levels' README):\n" + string.Join('\n', failures));
        // Every level has been won by somebody, and the replay shows it.
        Assert.Equal(Enumerable.Range(1, 30), levelsWon.Order());
    }
}

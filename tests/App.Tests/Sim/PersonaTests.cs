using System.Globalization;
using Mosswick.Game.Model;
using Mosswick.Sim;
using Mosswick.Sim.Bot;

namespace Mosswick.App.Tests.Sim;

/// <summary>The personas added for the curve: each plays from its seed alone, the first look on a time level, and the expert's edge.</summary>
public class PersonaTests
{
    private static BotPlayer Player(string levelPath, int budget = 300)
    {
        var run = MatchRun.Start(SimFiles.ReadLevel(levelPath), SimFiles.ReadConfiguration(null), 1);
        run.RunUntilSettled(120 * MatchRun.TicksPerSecond);
        return new BotPlayer(run) { ExpertBudget = budget };
    }

    // A move level with ice and balls, and a time level.
    [Theory]
    [InlineData(8, Persona.Plain)]
    [InlineData(8, Persona.Expert)]
    [InlineData(13, Persona.Plain)]
    [InlineData(13, Persona.Expert)]
    public void The_same_seed_plays_the_same_match_and_another_seed_another(int level, Persona persona)
    {
        var path = BotArguments.PackagedLevel(level);
        var one = Player(path);
        var first = one.Play(persona, 11, 2.5f, 2.5f);
        var firstTaps = one.Taps.ToList();
        // A second play on the same player, and one on a fresh player: both the same as the first.
        var again = one.Play(persona, 11, 2.5f, 2.5f);
        Assert.Equal(firstTaps, one.Taps);
        Assert.Equal(first, again);
        var fresh = Player(path);
        Assert.Equal(first, fresh.Play(persona, 11, 2.5f, 2.5f));
        Assert.Equal(firstTaps, fresh.Taps);
        fresh.Play(persona, 12, 2.5f, 2.5f);
        Assert.NotEqual(firstTaps, fresh.Taps);
    }

    [Theory]
    [InlineData(0f, 2.5f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(6f, 1f)]
    public void On_a_time_level_the_first_tap_waits_for_the_first_look(float firstTapAfter, float secondsPerMove)
    {
        var bot = Player(BotArguments.PackagedLevel(7));
        bot.Play(Persona.Plain, 5, secondsPerMove, firstTapAfter);
        var look = MatchRun.CountTicks(Math.Max(firstTapAfter, 0.01f));
        Assert.InRange(bot.Taps[0].Tick, firstTapAfter == 0 ? 0 : look, look + MatchRun.CountTicks(secondsPerMove) + 15);
        // After the first, taps keep the pace.
        for (var i = 1; i < bot.Taps.Count; i++)
            Assert.True(bot.Taps[i].Tick - bot.Taps[i - 1].Tick >= MatchRun.CountTicks(secondsPerMove), $"taps {i - 1} and {i} are closer than the pace");
    }

    [Fact]
    public void The_expert_wins_a_level_of_skill_far_more_often_than_the_plain_player()
    {
        // Sixteen cubes of one colour out of four in eight moves: a player must grow groups, not take the first.
        var r = SimProcess.Run("bot", "skill.json", "--plays", "60", "--persona", "plain,expert", "--expert-budget", "1000");
        Assert.True(r.ExitCode == 0, r.ToString());
        double Rate(int line) => double.Parse(r.StdoutLines[line].Split(' ', StringSplitOptions.RemoveEmptyEntries)[3], CultureInfo.InvariantCulture);
        var plain = Rate(1);
        var expert = Rate(2);
        Assert.True(expert >= plain + 20, $"expert {expert} %, plain {plain} %");
    }
}

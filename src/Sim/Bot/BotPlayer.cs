using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Model;

namespace Mosswick.Sim.Bot;

/// <summary>How one play ended.</summary>
public readonly record struct PlayResult(bool Won, int LimitLeft, int Taps, string Missing);

/// <summary>
/// Plays whole matches on one match model, each from the level's opening board with a seed of
/// its own, in game time: a tap, then the board runs until still, with the match's own waits.
/// </summary>
public sealed class BotPlayer
{
    /// <summary>Game seconds the bot waits for a board with nothing to play to regenerate.</summary>
    public const float StuckSeconds = 30f;
    public const int MaxTaps = 1000;

    private static readonly long StuckTicks = (long)(StuckSeconds * MatchRun.TicksPerSecond);
    private static readonly long SettleTicks = (long)(HeadlessMatch.SettleSeconds * MatchRun.TicksPerSecond);
    // A quarter second after the clock's tick, so a tap never falls on the very moment the clock ticks.
    private static readonly long BeatOffset = MatchRun.CountTicks(0.25f);
    private static readonly long Poll = MatchRun.CountTicks(0.5f);

    private readonly MatchRun _run;
    private readonly MoveChooser _chooser = new();
    private ExpertSearch? _expert;
    private readonly List<ReplayTap> _taps = new();

    public BotPlayer(MatchRun run) => _run = run;

    public MatchRun Run => _run;

    /// <summary>Taps the expert tries on copies per move.</summary>
    public int ExpertBudget { get; init; } = ExpertSearch.DefaultBudget;

    /// <summary>The last play's taps: ticks from the start of the match and cells.</summary>
    public IReadOnlyList<ReplayTap> Taps => _taps;

    /// <summary>Called with the cell about to be tapped, on the still board the choice was made on.</summary>
    public Action<int>? BeforeTap { get; set; }

    /// <summary>
    /// One match to its end. On a time level the bot taps at most every
    /// <paramref name="secondsPerMove"/> seconds, like a player who needs that long to decide,
    /// and not before <paramref name="firstTapAfter"/> seconds of the clock: a first look at the board.
    /// </summary>
    public PlayResult Play(Persona persona, int seed, float secondsPerMove, float firstTapAfter = 0)
    {
        _taps.Clear();
        var run = _run;
        var model = run.Model;
        // A fresh source for the game and one for the bot: each play depends on its seed alone.
        model.Random = new SeededRandom(seed);
        var choices = new SeededRandom(unchecked(seed * 31 + 7));
        // The clock of a time level starts with the match and ticks every whole second from here.
        var clockStart = run.Now;
        run.Restart();
        run.RunUntilSettled(SettleTicks);

        var timed = model.IsTimed;
        var beatTicks = secondsPerMove > 0 ? MatchRun.CountTicks(secondsPerMove) : 0;
        long? firstLook = timed && firstTapAfter > 0 ? clockStart + MatchRun.CountTicks(firstTapAfter) : null;
        var taps = 0;
        long? lastTapAt = null;
        // The beat the next tap waits for, fixed once chosen.
        long? beat = null;
        long? idleSince = null;
        while (model.State == MatchState.Playing && taps < MaxTaps)
        {
            run.RunUntil(() => run.IsSettled && run.AcceptsInput || model.State != MatchState.Playing, StuckTicks);
            if (model.State != MatchState.Playing) break;
            if (timed && beatTicks > 0)
            {
                beat ??= TapTime(clockStart, Math.Max(Math.Max(run.Now, firstLook ?? long.MinValue), lastTapAt + beatTicks ?? long.MinValue), beatTicks);
                if (run.Now < beat.Value)
                {
                    run.RunTicks(beat.Value - run.Now);
                    continue;
                }
            }
            else if (firstLook is { } look && run.Now < look)
            {
                run.RunTicks(look - run.Now);
                continue;
            }
            var cell = persona == Persona.Expert
                ? (_expert ??= new ExpertSearch(ExpertBudget)).Choose(model, TapsLeft(model, secondsPerMove), choices)
                : _chooser.Choose(model, persona, choices);
            if (cell < 0)
            {
                // Nothing to tap: the match regenerates the board after its idle hint; wait for it.
                if (idleSince == null) idleSince = run.Now;
                else if (run.Now - idleSince.Value > StuckTicks) break;
                run.RunTicks(Poll);
                continue;
            }
            idleSince = null;
            BeforeTap?.Invoke(cell);
            _taps.Add(new ReplayTap(run.Now - clockStart, cell));
            lastTapAt = beat ?? run.Now;
            beat = null;
            run.Click(cell);
            taps++;
        }
        // The match may end on the tap's own ticks: what is left counts from there.
        run.RunUntil(() => model.State != MatchState.Playing || run.IsSettled, StuckTicks);

        var state = model.State;
        var won = state is MatchState.Won or MatchState.Awarding;
        return new PlayResult(won, model.Limit, taps, won ? "" : Missing(model));
    }

    /// <summary>Taps still to come: the moves left, or the seconds left at the player's pace.</summary>
    private static int TapsLeft(MatchModel model, float secondsPerMove) =>
        !model.IsTimed ? model.Limit : Math.Max(1, (int)Math.Ceiling(model.Limit / Math.Max(secondsPerMove, 0.5f)));

    /// <summary>The first tick of the bot's beat at or after <paramref name="earliest"/>: every beat from a quarter second after the clock started.</summary>
    private static long TapTime(long clockStart, long earliest, long beatTicks)
    {
        var origin = clockStart + BeatOffset;
        var k = earliest <= origin ? 0 : (earliest - origin + beatTicks - 1) / beatTicks;
        return origin + k * beatTicks;
    }

    /// <summary>The goals still open, as the table names them, joined by "+".</summary>
    public static string Missing(MatchModel model)
    {
        var open = new List<string>();
        foreach (var goal in model.Level.goals)
            if (!goal.IsComplete(model.Tally)) open.Add(GoalName(goal));
        return string.Join('+', open);
    }

    public static string GoalName(Goal goal) => goal switch
    {
        CollectBlockGoal c => c.blockType.ToString(),
        CollectBlockerGoal b => b.blockerType.ToString(),
        ReachScoreGoal => "score",
        _ => goal.GetType().Name,
    };
}

using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Scenes;
using Mosswick.Game.Model;

namespace Mosswick.Sim.Bot;

/// <summary>How one play ended.</summary>
public readonly record struct PlayResult(bool Won, int LimitLeft, int Taps, string Missing);

/// <summary>
/// Plays whole matches on one headless match scene, each from the level's opening board with a
/// seed of its own, through the real tap path: press, release, and the board runs until still.
/// </summary>
public sealed class BotPlayer
{
    /// <summary>Game seconds the bot waits for a board with nothing to play to regenerate.</summary>
    public const float StuckSeconds = 30f;
    public const int MaxTaps = 1000;

    private readonly HeadlessMatch _match;
    private readonly MoveChooser _chooser = new();

    public BotPlayer(HeadlessMatch match) => _match = match;

    /// <summary>Called with the cell about to be tapped, on the still board the choice was made on.</summary>
    public Action<int>? BeforeTap { get; set; }

    /// <summary>
    /// One match to its end. On a time level the bot taps at most every
    /// <paramref name="secondsPerMove"/> seconds, like a player who needs that long to decide.
    /// </summary>
    public PlayResult Play(Persona persona, int seed, float secondsPerMove)
    {
        var host = _match.Host;
        var scene = _match.Board.Scene;
        // A fresh source for the game and one for the bot: each play depends on its seed alone.
        host.Loop.Random = new SeededRandom(seed);
        var choices = new SeededRandom(unchecked(seed * 31 + 7));
        // The clock of a time level starts with the match and ticks every whole second from here.
        var clockStart = host.Loop.Time.time;
        Restart(scene);

        var timed = scene.level.limitType == LimitType.Time;
        var taps = 0;
        var lastTapAt = double.NegativeInfinity;
        // The beat the next tap waits for, fixed once chosen so a frame's overshoot cannot skip it.
        double? beat = null;
        var idleSince = double.NaN;
        while (scene.State == MatchState.Playing && taps < MaxTaps)
        {
            host.RunUntil(() => _match.Board.IsSettled && scene.AcceptsInput || scene.State != MatchState.Playing, StuckSeconds);
            if (scene.State != MatchState.Playing) break;
            if (timed && secondsPerMove > 0)
            {
                beat ??= TapTime(clockStart, Math.Max(host.Loop.Time.time, lastTapAt + secondsPerMove), secondsPerMove);
                if (host.Loop.Time.time < beat.Value - 1e-6)
                {
                    host.RunSeconds((float)(beat.Value - host.Loop.Time.time));
                    continue;
                }
            }
            var cell = _chooser.Choose(scene, persona, choices);
            if (cell < 0)
            {
                // Nothing to tap: the match regenerates the board after its idle hint; wait for it.
                if (double.IsNaN(idleSince)) idleSince = host.Loop.Time.time;
                else if (host.Loop.Time.time - idleSince > StuckSeconds) break;
                host.RunSeconds(0.5f);
                continue;
            }
            idleSince = double.NaN;
            BeforeTap?.Invoke(cell);
            lastTapAt = beat ?? host.Loop.Time.time;
            beat = null;
            _match.Click(cell % scene.width, cell / scene.width);
            taps++;
        }
        // The match may end on the tap's own frames: what is left counts from there.
        host.RunUntil(() => scene.State != MatchState.Playing || _match.Board.IsSettled, StuckSeconds);

        var state = scene.State;
        var won = state is MatchState.Won or MatchState.Awarding;
        return new PlayResult(won, scene.LimitLeft, taps, won ? "" : Missing(scene));
    }

    /// <summary>
    /// The first moment of the bot's beat at or after <paramref name="earliest"/>: every
    /// <paramref name="secondsPerMove"/> from a quarter second after the clock started, so a tap
    /// never falls on the very moment the clock ticks (whatever the frame step, the two keep
    /// their order).
    /// </summary>
    private static double TapTime(double clockStart, double earliest, float secondsPerMove)
    {
        if (secondsPerMove <= 0) return earliest;
        var origin = clockStart + BeatOffset;
        var k = Math.Ceiling((earliest - origin) / secondsPerMove - 1e-9);
        return origin + Math.Max(0, k) * secondsPerMove;
    }

    private const double BeatOffset = 0.25;

    /// <summary>Back to the opening board: every routine of the last play stops, popups close.</summary>
    private void Restart(GameScene scene)
    {
        var loop = _match.Host.Loop;
        loop.Routines.StopAll(scene);
        while (scene.currentPopups.Count > 0)
        {
            var popup = scene.currentPopups.Pop();
            if (SceneObject.Exists(popup)) SceneObject.Destroy(popup);
        }
        while (scene.currentPanels.Count > 0)
        {
            var panel = scene.currentPanels.Pop();
            if (SceneObject.Exists(panel)) SceneObject.Destroy(panel);
        }
        scene.RestartGame();
        _match.Host.RunUntil(() => _match.Board.IsSettled, HeadlessMatch.SettleSeconds);
    }

    /// <summary>The goals still open, as the table names them, joined by "+".</summary>
    public static string Missing(GameScene scene)
    {
        var open = new List<string>();
        foreach (var goal in scene.level.goals)
            if (!goal.IsComplete(scene.gameState)) open.Add(GoalName(goal));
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

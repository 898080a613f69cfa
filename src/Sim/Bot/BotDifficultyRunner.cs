using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Editor;
using Mosswick.Game.Model;

namespace Mosswick.Sim.Bot;

/// <summary>
/// The editor's difficulty run on the bot: the plays are cut into blocks of
/// <see cref="BotRun.BlockSize"/>, each played on a match model of its own by worker threads, so
/// the threads share nothing but the block queue and the results. Seeds depend on the block and the play only: the same level gives
/// the same report whatever the number of threads.
/// </summary>
public sealed class BotDifficultyRunner(int threads = 0, int seed = 1) : IDifficultyRunner
{
    // The players the level curve is tuned for; the expert is too slow for a designer waiting on it.
    private static readonly Persona[] Players = [Persona.Plain, Persona.Greedy, Persona.Builder];

    public IReadOnlyList<string> Personas { get; } = Players.Select(Name).ToList();

    public static string Name(Persona p) => p.ToString().ToLowerInvariant();

    /// <summary>Worker threads: all cores but one, so the editor's own frames keep theirs.</summary>
    public int Threads { get; } = threads > 0 ? threads : Math.Max(1, Environment.ProcessorCount - 1);

    public DifficultyRun Start(Level level, GameConfiguration config, int plays, CancellationToken cancel)
    {
        var perPersona = Math.Max(1, plays / Players.Length);
        var blocks = new List<(Persona Persona, int First, int Count)>();
        foreach (var p in Players)
            for (var first = 0; first < perPersona; first += BotRun.BlockSize)
                blocks.Add((p, first, Math.Min(BotRun.BlockSize, perPersona - first)));
        var results = new PlayResult[Players.Length][];
        for (var i = 0; i < Players.Length; i++) results[i] = new PlayResult[perPersona];

        var run = new DifficultyRun(perPersona * Players.Length, Task.FromResult<IReadOnlyList<PersonaDifficulty>>([]));
        var next = -1;
        var workers = new Task[Math.Min(Threads, blocks.Count)];
        for (var t = 0; t < workers.Length; t++)
        {
            workers[t] = Task.Factory.StartNew(() =>
            {
                // A match logs its set-up; the editor's log is not the place for a thousand of them.
                DebugLog.Sink = static _ => { };
                int b;
                while ((b = Interlocked.Increment(ref next)) < blocks.Count)
                {
                    cancel.ThrowIfCancellationRequested();
                    var (persona, first, count) = blocks[b];
                    var match = MatchRun.Start(level, config, BotRun.PlaySeed(seed, level.id, persona, -1 - first));
                    match.RunUntilSettled((long)(HeadlessMatch.SettleSeconds * MatchRun.TicksPerSecond));
                    var bot = new BotPlayer(match);
                    var into = results[Array.IndexOf(Players, persona)];
                    for (var p = first; p < first + count; p++)
                    {
                        cancel.ThrowIfCancellationRequested();
                        into[p] = bot.Play(persona, BotRun.PlaySeed(seed, level.id, persona, p), BotArguments.DefaultSecondsPerMove, BotArguments.DefaultSecondsPerMove);
                        run.CountPlay();
                    }
                }
            }, cancel, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        run.SetResult(Task.WhenAll(workers).ContinueWith<IReadOnlyList<PersonaDifficulty>>(all =>
        {
            if (all.IsCanceled || cancel.IsCancellationRequested) throw new OperationCanceledException(cancel);
            if (all.IsFaulted) throw all.Exception!.GetBaseException();
            var rows = new List<PersonaDifficulty>();
            for (var i = 0; i < Players.Length; i++)
            {
                var row = BotRow.From(level.id, "", Players[i], level.limitType, results[i]);
                rows.Add(new PersonaDifficulty(Name(Players[i]), row.Plays, row.Wins, row.WilsonLow, row.WilsonHigh, row.LeftMedian, row.MostMissing));
            }
            return rows;
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default));
        return run;
    }
}

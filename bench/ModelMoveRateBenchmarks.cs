using BenchmarkDotNet.Attributes;
using Mosswick.Game.Common;
using Mosswick.Game.Model;

namespace Mosswick.Bench;

/// <summary>
/// Moves a second on one core, played on the match model in game time (the way the simulator and
/// the bot play): the same random 11 × 11 board of four colours as <see cref="MoveRateBenchmarks"/>,
/// each operation tapping the first group or booster it finds and running until the board is still.
/// </summary>
[MemoryDiagnoser]
public class ModelMoveRateBenchmarks
{
    private static readonly long SettleTicks = 30 * MatchRun.TicksPerSecond;

    private MatchRun _run = null!;
    private readonly List<int> _group = new();

    public MatchRun Run => _run;
    public long Moves { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _run = MatchRun.Start(MoveRateBenchmarks.RandomLevel(), new GameConfiguration { defaultTileScore = 10 }, 7);
        // Long enough, with pauses, for the JIT to move the whole play to optimised code: a new
        // method met late (the first replay) holds the others back, and a short warm-up times
        // first-tier code at a tenth of the speed.
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds < 1.5)
        {
            for (var i = 0; i < 5000; i++) Move();
            Thread.Sleep(100);
        }
        Moves = 0;
    }

    [Benchmark(Description = "tap + settle on the model, random 11x11")]
    public void Move()
    {
        var model = _run.Model;
        if (model.State != MatchState.Playing || model.Limit < 5) _run.Restart();
        var cell = FirstGroup(model);
        if (cell < 0) { _run.Restart(); cell = FirstGroup(model); }
        _run.Click(cell);
        if (!_run.RunUntilSettled(SettleTicks)) throw new InvalidOperationException("the board did not settle");
        Moves++;
    }

    private int FirstGroup(MatchModel model)
    {
        for (var i = 0; i < model.CellCount; i++)
        {
            var t = model[i];
            if (t.IsBooster) return i;
            if (!t.IsColor) continue;
            _group.Clear();
            model.FindGroup(i, _group);
            if (_group.Count >= 2) return i;
        }
        return -1;
    }
}

using BenchmarkDotNet.Attributes;
using Mosswick.Game.Common;
using Mosswick.Game.Scenes;

namespace Mosswick.Bench;

/// <summary>
/// The board's two heavy moments on an 11 × 11 board, through the real input path: a group tap
/// with its gravity pass and refill, and a booster chain. Each run replays the level first.
/// </summary>
[MemoryDiagnoser]
public class TapBenchmarks
{
    // A blue row of four in the middle of the stripes: under the rocket threshold of five, so the
    // tap leaves no booster and every run does the same work.
    public const int GroupY = 5, GroupX0 = 4, GroupLength = 4;

    private BenchMatch _match = null!;

    public static Level TapLevel()
    {
        var cells = new (int, int, LevelTile)[GroupLength];
        for (var i = 0; i < GroupLength; i++) cells[i] = (GroupX0 + i, GroupY, BenchMatch.Cube(BlockType.Block4));
        return BenchMatch.Board(cells);
    }

    [GlobalSetup]
    public void Setup()
    {
        _match = BenchMatch.Start(TapLevel());
        _match.WarmUp(TapAndGravity);
    }

    [IterationSetup]
    public void Replay() => _match.Replay();

    [Benchmark(Description = "tap a group of 4 + gravity, 11x11")]
    public void TapAndGravity() => _match.TapAndSettle(GroupX0 + 1, GroupY);
}

[MemoryDiagnoser]
public class BoosterChainBenchmarks
{
    // Row 5: a horizontal rocket at the left end, vertical rockets on every other cell and a
    // dynamite at the right end. The tapped rocket's row reaches each of them; no two touch, so
    // none combine, they set each other off one by one.
    public const int ChainY = 5;

    private BenchMatch _match = null!;

    public static Level ChainLevel()
    {
        var cells = new List<(int, int, LevelTile)> { (0, ChainY, BenchMatch.Booster(BoosterType.HorizontalBomb)) };
        for (var x = 2; x <= 8; x += 2) cells.Add((x, ChainY, BenchMatch.Booster(BoosterType.VerticalBomb)));
        cells.Add((10, ChainY, BenchMatch.Booster(BoosterType.Dynamite)));
        return BenchMatch.Board(cells.ToArray());
    }

    [GlobalSetup]
    public void Setup()
    {
        _match = BenchMatch.Start(ChainLevel());
        _match.WarmUp(BoosterChain);
    }

    [IterationSetup]
    public void Replay() => _match.Replay();

    [Benchmark(Description = "rocket row + dynamite chain + gravity, 11x11")]
    public void BoosterChain() => _match.TapAndSettle(0, ChainY);
}

/// <summary>A settled match left alone: one frame per operation, which should allocate nothing.</summary>
[MemoryDiagnoser]
public class SteadyFrameBenchmarks
{
    private BenchMatch _match = null!;

    [GlobalSetup]
    public void Setup()
    {
        _match = BenchMatch.Start(TapBenchmarks.TapLevel());
        // Past the appear motion and a first idle hint, so only steady frames remain.
        _match.Host.RunSeconds(6f);
    }

    [Benchmark(Description = "steady frame, settled 11x11 match")]
    public void SteadyFrame() => _match.Host.Frame();
}

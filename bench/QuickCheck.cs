/*
 * Plays scripted taps on seeded headless matches, asserts what each leaves on the board, then
 * reuses the same warmed matches for timing. The tap and chain matches carry their board from one
 * step to the next, so each tap or timed operation on them follows a replay, while the steady
 * match is only ever stepped. Work and measuring must stay on one thread, because the allocation
 * counter covers just the calling thread.
 */
using System.Diagnostics;
using Mosswick.Game.Scenes;

namespace Mosswick.Bench;

/// <summary>
/// Proves the benchmarks measure what they say (the group goes, the chain reaches every booster,
/// the replay brings the board back), then times each with a stopwatch and the thread's
/// allocation counter: a quick figure without a full benchmark run.
/// </summary>
internal static class QuickCheck
{
    /// <summary>
    /// Returns a process exit code: 0 when all checks pass, else 1. A failed check is only counted
    /// and the run goes on, but a board that never settles throws. The count must be positive,
    /// since averages divide by it.
    /// </summary>
    public static int Run(int runs)
    {
        var failures = 0;
        void Check(bool ok, string what)
        {
            Console.WriteLine((ok ? "ok   " : "FAIL ") + what);
            if (!ok) failures++;
        }

        var tap = BenchMatch.Start(TapBenchmarks.TapLevel());
        // The second round replays a board that has already been played, which a fresh match alone
        // would not exercise.
        for (var round = 0; round < 2; round++)
        {
            tap.Replay();
            var blue = 0;
            for (var i = 0; i < TapBenchmarks.GroupLength; i++)
                if (tap.Cell(TapBenchmarks.GroupX0 + i, TapBenchmarks.GroupY).block == Game.Common.BlockType.Block4) blue++;
            Check(blue == TapBenchmarks.GroupLength, $"replay {round}: the blue row is back");
            var score = tap.Scene.gameState.score;
            var moves = tap.Scene.currentLimit;
            tap.TapAndSettle(TapBenchmarks.GroupX0 + 1, TapBenchmarks.GroupY);
            Check(tap.Scene.gameState.score > score && tap.Scene.currentLimit == moves - 1, $"tap {round}: scored and took a move");
            Check(Full(tap.Scene), $"tap {round}: gravity and refill filled every cell");
        }

        var chain = BenchMatch.Start(BoosterChainBenchmarks.ChainLevel());
        for (var round = 0; round < 2; round++)
        {
            chain.Replay();
            Check(Boosters(chain.Scene) == 6, $"replay {round}: six boosters on the board");
            // Repeats the tap by hand and stops right after the release, with no further frame, so
            // the holes can be counted before gravity fills them.
            var point = chain.Scene.CellScreenPoint(0, BoosterChainBenchmarks.ChainY);
            chain.Host.Press(point);
            chain.Host.Frame();
            chain.Host.Release(point);
            // Rocket row and columns account for 51 cells, so at least 52 must be empty. Index 9 +
            // 4 * 11 = 53 is column 9, row 4: outside row 5 and the rocket columns 2, 4, 6 and 8,
            // so its hole shows that the dynamite went off too.
            var emptied = chain.Scene.tileEntities.Count(t => t == null);
            // Row 5 (11) + four columns (4 × 10) + the dynamite's reach above and below its row.
            Check(emptied > 11 + 4 * 10 && chain.Scene.tileEntities[9 + 4 * BenchMatch.Size] == null, $"chain {round}: {emptied} cells blown before gravity");
            chain.Settle();
            Check(Boosters(chain.Scene) == 0 && Full(chain.Scene), $"chain {round}: every booster went off and the board refilled");
        }

        var steady = BenchMatch.Start(TapBenchmarks.TapLevel());
        steady.Host.RunSeconds(6f);

        Split("tap", tap, TapBenchmarks.GroupX0 + 1, TapBenchmarks.GroupY);
        Split("chain", chain, 0, BoosterChainBenchmarks.ChainY);
        Time("tap a group of 4 + gravity", runs, tap.Replay, () => tap.TapAndSettle(TapBenchmarks.GroupX0 + 1, TapBenchmarks.GroupY));
        Time("rocket row + dynamite chain", runs, chain.Replay, () => chain.TapAndSettle(0, BoosterChainBenchmarks.ChainY));
        Time("steady frame", runs * 50, null, steady.Host.Frame);
        var quiet = BenchMatch.Start(MoveRateBenchmarks.RandomLevel(), eventSteps: false, drawList: false);
        quiet.Host.RunSeconds(6f);
        Time("steady frame, no draw list", runs * 50, null, quiet.Host.Frame);
        foreach (var events in new[] { false, true })
        {
            var rate = new MoveRateBenchmarks { EventSteps = events };
            rate.Setup();
            // Read after Setup, so its 400 warm-up moves stay out. The divisor adds 5 for the
            // untimed calls in Time: with 200 runs, 1000 + 5 moves.
            var f0 = rate.Match.Host.Loop.FrameCount;
            Time(events ? "move, event steps, no draw list" : "move, fixed step + draw list", runs * 5, null, rate.Move);
            Console.WriteLine($"  {(rate.Match.Host.Loop.FrameCount - f0) / (runs * 5.0 + 5):F1} frames a move");
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        steady.Host.Frames(3000);
        // Taken before the message is built, as formatting that string allocates and would spoil
        // the exact zero.
        var steadyBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Check(steadyBytes == 0, $"3000 steady frames (50 s, hints included) allocated {steadyBytes} bytes");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Where one operation's frames and bytes go: the frame that sees the press, the rest until settled.</summary>
    private static void Split(string name, BenchMatch m, int x, int y)
    {
        m.Replay();
        var f0 = m.Host.Loop.Time.frameCount;
        var point = m.Scene.CellScreenPoint(x, y);
        m.Host.Press(point);
        // Read after the press is queued, so the first figure covers that frame alone; the release
        // call falls into the second.
        var b0 = GC.GetAllocatedBytesForCurrentThread();
        m.Host.Frame();
        var b1 = GC.GetAllocatedBytesForCurrentThread();
        m.Host.Release(point);
        m.Host.Frame();
        m.Settle();
        var b2 = GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine($"{name}: {m.Host.Loop.Time.frameCount - f0} frames; press frame {b1 - b0} B, release + gravity frames {b2 - b1} B");
    }

    private static bool Full(GameScene scene) => scene.tileEntities.All(t => t != null);

    private static int Boosters(GameScene scene) => scene.tileEntities.Count(GameScene.IsBoosterBlock);

    private static void Time(string name, int runs, Action? setup, Action op)
    {
        // Five untimed rounds keep first-call costs out of the average.
        for (var i = 0; i < 5; i++) { setup?.Invoke(); op(); }
        var ticks = 0L;
        var bytes = 0L;
        for (var i = 0; i < runs; i++)
        {
            // Setup runs before both counters are read, so a replay is never charged to the
            // operation.
            setup?.Invoke();
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            op();
            ticks += Stopwatch.GetTimestamp() - t0;
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        // The factor 1e6 makes this floating-point: 50,000 ticks at 10,000,000 a second over 200
        // runs give 25 us.
        var us = ticks * 1e6 / Stopwatch.Frequency / runs;
        Console.WriteLine($"{name}: {us:F1} us/op, {bytes / (double)runs:F0} B/op over {runs} runs");
    }
}

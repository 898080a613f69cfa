using BenchmarkDotNet.Running;

namespace Mosswick.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // "--check": play each benchmark's work once with checks, then time it by hand.
        if (args.Length > 0 && args[0] == "--check")
        {
            Environment.Exit(QuickCheck.Run(args.Length > 1 ? int.Parse(args[1]) : 200));
            return;
        }
        // "--moves N": N taps played on the match model (the simulator's and the bot's way), then
        // the same on the match scene with event steps, timed by hand (quick moves-a-second figures).
        if (args.Length > 0 && args[0] == "--moves")
        {
            var n = args.Length > 1 ? int.Parse(args[1]) : 20000;
            var model = new ModelMoveRateBenchmarks();
            model.Setup();
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            for (var i = 0; i < n; i++) model.Move();
            var modelRate = n / System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - b0) / (double)n;
            Console.WriteLine($"{modelRate:F0} moves/s over {n} moves (match model, {bytes:F0} B a move)");

            var rate = new MoveRateBenchmarks { EventSteps = true };
            rate.Setup();
            // The same warm-up as the model's, so both figures time optimised code.
            start = System.Diagnostics.Stopwatch.GetTimestamp();
            while (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds < 1.5)
            {
                for (var i = 0; i < 200; i++) rate.Move();
                Thread.Sleep(100);
            }
            var sceneMoves = Math.Max(1, n / 10);
            start = System.Diagnostics.Stopwatch.GetTimestamp();
            for (var i = 0; i < sceneMoves; i++) rate.Move();
            var sceneRate = sceneMoves / System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
            Console.WriteLine($"{sceneRate:F0} moves/s over {sceneMoves} moves (match scene, event steps); the model plays {modelRate / sceneRate:F1}x as fast");
            return;
        }
        // "--dashboard [N] [DIR]": the designer's report over a made-up history of N events (default a million) on SQLite;
        // "--dashboard --write N": what its rollups cost N events stored one at a time.
        if (args.Length > 0 && args[0] == "--dashboard")
        {
            Environment.Exit(DashboardBench.RunAsync(args).GetAwaiter().GetResult());
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

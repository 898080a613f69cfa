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
        // "--moves N": N taps with event steps, timed by hand (a quick moves-a-second figure).
        if (args.Length > 0 && args[0] == "--moves")
        {
            var rate = new MoveRateBenchmarks { EventSteps = true };
            rate.Setup();
            var n = args.Length > 1 ? int.Parse(args[1]) : 20000;
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            for (var i = 0; i < n; i++) rate.Move();
            Console.WriteLine($"{n / System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds:F0} moves/s over {n} moves");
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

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
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

/*
 * Runs the game as a separate process for 3000 measured benchmark frames and checks the figures it
 * prints on standard output. The constructor makes a temporary folder under a new GUID name for
 * the run to use, and Dispose deletes it.
 */
using System.Globalization;

namespace Mosswick.App.Tests;

[Collection(RealWindowCollection.Name)]
public sealed class LongBenchmarkTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mosswick-bench-" + Guid.NewGuid().ToString("N"));

    public LongBenchmarkTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void A_long_benchmark_run_holds_the_end_of_the_match_and_the_way_back_to_the_map()
    {
        var (exit, output, err) = GameProcess.Run(_dir, TimeSpan.FromSeconds(240), "--benchmark", "--level", "3", "--seed", "1", "--frames-measured", "3000");
        Assert.True(exit == 0, err);
        // Only lines that split at ": " into exactly two parts become figures, so "frames: 3000"
        // is kept under the key "frames" and other output is dropped. A name printed twice would
        // make ToDictionary throw.
        var figures = output.Split('\n').Select(l => l.Split(": ")).Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => p[1].Trim());
        double Figure(string name) => double.Parse(figures[name], CultureInfo.InvariantCulture);

        Assert.Equal(3000, Figure("frames"));
        Assert.True(figures.ContainsKey("gc_collections"), output);
        var end = Figure("match_end_frame");
        var map = Figure("map_return_frame");
        Assert.True(end > 0 && map > end && map < 3000, $"the match ended at measured frame {end} and the map came back at {map}");
    }
}

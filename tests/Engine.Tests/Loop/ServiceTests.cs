/*
 * Checks that services, the log sink and routine timing belong to one loop, even though DebugLog
 * and object creation are reached without naming one. Making a host makes its loop current, and
 * MakeCurrent switches back to an earlier one. The last test runs four loops on four threads at
 * the same time and looks for lines that ended up in another thread's list.
 */
using Mosswick.Engine;

namespace Mosswick.Engine.Tests;

/// <summary>What a loop owns stays with it: two loops in one process never see each other's.</summary>
public class ServiceTests
{
    private sealed class Thing { public int Value; }

    [Fact]
    public void Services_are_set_got_and_made_per_loop()
    {
        var a = TestHost.Make().Loop;
        var b = TestHost.Make().Loop;
        a.Services.Set(new Thing { Value = 7 });
        Assert.Equal(7, a.Services.Get<Thing>().Value);
        // A missing service is null from TryGet but an exception from Get, so callers pick the one
        // that fits whether absence is expected.
        Assert.Null(b.Services.TryGet<Thing>());
        Assert.Throws<InvalidOperationException>(() => b.Services.Get<Thing>());
        // The first call creates the Thing and stores it; the second has to return that same
        // instance. It also leaves b with a service for the comparison below.
        Assert.Same(b.Services.GetOrAdd<Thing>(), b.Services.GetOrAdd<Thing>());
        Assert.NotSame(a.Services.Get<Thing>(), b.Services.Get<Thing>());
        Assert.True(a.Services.Remove<Thing>());
        Assert.Null(a.Services.TryGet<Thing>());
    }

    [Fact]
    public void Each_loop_logs_to_its_own_sink()
    {
        var first = TestHost.Make();
        var firstLines = new List<string>();
        DebugLog.Sink = firstLines.Add;
        var second = TestHost.Make();
        var secondLines = new List<string>();
        // Sets the sink of the second loop, which is current since its host was made. The first
        // loop keeps firstLines.
        DebugLog.Sink = secondLines.Add;

        DebugLog.Log("to second");
        first.Loop.MakeCurrent();
        DebugLog.Warning("to first");

        Assert.Equal(["to first"], firstLines);
        Assert.Equal(["to second"], secondLines);
    }

    [Fact]
    public void Loops_on_two_threads_at_once_keep_their_lines_and_waits_apart()
    {
        // Each thread runs its own loop for a while, logging and waiting; nothing may cross over.
        var results = new (int Lines, bool Foreign)[4];
        var threads = Enumerable.Range(0, results.Length).Select(n => new Thread(() =>
        {
            // The host is made inside the thread, so the loop that is current here is this
            // thread's own.
            var host = TestHost.Make(seed: n);
            var lines = new List<string>();
            DebugLog.Sink = lines.Add;
            var owner = new SceneObject("o").AddComponent<Ticker>();
            owner.Tag = n.ToString();
            owner.StartRoutine(owner.Run());
            host.Frames(300);
            // Each thread writes to its own slot, and the results are read after every Join, so
            // the array needs no lock.
            results[n] = (lines.Count, lines.Any(l => l != n.ToString()));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.All(results, r => Assert.False(r.Foreign));
        // 300 frames at 60 per second are 5 s, and a wait of 0.05 s fits in 100 times. One line
        // either way leaves room for float rounding.
        Assert.All(results, r => Assert.InRange(r.Lines, 99, 101));
    }

    private sealed class Ticker : Component
    {
        public string Tag = "";
        public System.Collections.IEnumerator Run()
        {
            while (true)
            {
                yield return Wait.Seconds(0.05f);
                DebugLog.Log(Tag);
            }
        }
    }
}

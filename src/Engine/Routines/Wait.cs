using System.Collections;

namespace Mosswick.Engine;

/// <summary>What a routine may yield besides null (next frame), an IEnumerator (run it to the end) or a Routine (wait for it).</summary>
public static class Wait
{
    /// <summary>
    /// Resume after this many seconds of game time. The object comes from the current loop's pool
    /// and goes back once a routine has yielded it: yield it once, do not keep it.
    /// </summary>
    public static WaitSeconds Seconds(float seconds)
    {
        var pool = EngineLoop.Current?.waitPool;
        var w = pool is { Count: > 0 } ? pool.Pop() : new WaitSeconds();
        w.pooled = false;
        w.seconds = seconds;
        return w;
    }

    internal static void Recycle(EngineLoop loop, WaitSeconds w)
    {
        // Yielded twice (a kept object): one place in the pool, or two callers would share it.
        if (w.pooled) return;
        w.pooled = true;
        loop.waitPool.Push(w);
    }

    public static readonly object EndOfFrame = new EndOfFrameMarker();

    public static WaitUntil Until(Func<bool> condition) => new(condition);

    private sealed class EndOfFrameMarker { }
}

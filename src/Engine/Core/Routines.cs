using System.Collections;

namespace Mosswick.Engine;

/// <summary>What a routine may yield besides null (next frame), an IEnumerator (run it to the end) or a Routine (wait for it).</summary>
public static class Wait
{
    private static readonly Stack<WaitSeconds> Pool = new();

    /// <summary>Resume after this many seconds of game time. The object is recycled once consumed.</summary>
    public static WaitSeconds Seconds(float seconds)
    {
        var w = Pool.Count > 0 ? Pool.Pop() : new WaitSeconds();
        w.seconds = seconds;
        return w;
    }

    internal static void Recycle(WaitSeconds w) => Pool.Push(w);

    public static readonly object EndOfFrame = new EndOfFrameMarker();

    public static WaitUntil Until(Func<bool> condition) => new(condition);

    private sealed class EndOfFrameMarker { }
}

public sealed class WaitSeconds
{
    internal float seconds;
}

public sealed class WaitUntil(Func<bool> condition)
{
    internal Func<bool> Condition { get; } = condition;
}

/// <summary>Handle of a running routine.</summary>
public sealed class Routine
{
    /// <summary>The body and the nested bodies it runs; pooled by the scheduler once the routine is dropped.</summary>
    internal Stack<IEnumerator> stack = null!;
    internal Component? owner;
    internal double resumeAt;
    internal Func<bool>? until;
    internal Routine? waitFor;
    internal bool endOfFrame;
    internal int startedFrame;

    public bool IsDone { get; internal set; }
    public void Stop() => IsDone = true;
}

/// <summary>Runs routines in the frame loop: after Update for next-frame and timed waits, after drawing for end-of-frame.</summary>
public sealed class RoutineScheduler
{
    private readonly EngineLoop _loop;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _step = new();
    private readonly Stack<Stack<IEnumerator>> _stacks = new();

    internal RoutineScheduler(EngineLoop loop) => _loop = loop;

    public int Count => _routines.Count;

    public Routine Start(Component? owner, IEnumerator body)
    {
        var r = new Routine { owner = owner, startedFrame = _loop.FrameCount, stack = _stacks.Count > 0 ? _stacks.Pop() : new Stack<IEnumerator>() };
        r.stack.Push(body);
        _routines.Add(r);
        Advance(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.owner == owner) r.IsDone = true;
    }

    /// <summary>
    /// Game time at which the next routine may resume: the earliest timed wake-up, or
    /// <paramref name="now"/> when one waits on the next frame, a condition or another routine
    /// (those are polled every frame). <see cref="double.PositiveInfinity"/> when none runs.
    /// </summary>
    public double NextWake(double now)
    {
        var next = double.PositiveInfinity;
        foreach (var r in _routines)
        {
            if (r.IsDone) continue;
            if (r.resumeAt <= 0 || r.until != null || r.waitFor != null || r.endOfFrame) return now;
            if (r.resumeAt < next) next = r.resumeAt;
        }
        return next;
    }

    /// <summary>True while any routine owned by the component runs.</summary>
    public bool AnyRunning(Component owner)
    {
        foreach (var r in _routines) if (r.owner == owner && !r.IsDone) return true;
        return false;
    }

    internal void RunFrame(bool endOfFrame)
    {
        _step.Clear();
        _step.AddRange(_routines);
        var now = _loop.Time.time;
        foreach (var r in _step)
        {
            if (r.IsDone) continue;
            if (r.owner != null && !r.owner.IsActiveAndEnabled) { r.IsDone = true; continue; }
            if (r.endOfFrame != endOfFrame) continue;
            // A routine started during this frame resumes from the next one.
            if (r.startedFrame == _loop.FrameCount && !endOfFrame) continue;
            if (r.waitFor != null && !r.waitFor.IsDone) continue;
            if (r.until != null && !r.until()) continue;
            if (r.resumeAt > now + 1e-6) continue;
            r.waitFor = null; r.until = null; r.endOfFrame = false;
            Advance(r);
        }
        // Drop finished routines; their stacks go back to the pool (a handle a caller keeps only answers IsDone).
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone) { _routines[kept++] = r; continue; }
            r.stack.Clear();
            _stacks.Push(r.stack);
            r.stack = Empty;
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    // What a dropped handle holds: nothing to run. It is never pushed to.
    private static readonly Stack<IEnumerator> Empty = new();

    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            if (r.stack.Count == 0) { r.IsDone = true; return; }
            var top = r.stack.Peek();
            bool moved;
            if (_loop.ComponentFailed == null) moved = top.MoveNext();
            else
            {
                try { moved = top.MoveNext(); }
                catch (Exception e)
                {
                    r.IsDone = true;
                    _loop.ComponentFailed(e);
                    return;
                }
            }
            if (!moved)
            {
                r.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.resumeAt = 0;
                    r.startedFrame = _loop.FrameCount;
                    return;
                case WaitSeconds w:
                    r.resumeAt = _loop.Time.time + w.seconds;
                    r.startedFrame = _loop.FrameCount;
                    Wait.Recycle(w);
                    return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    r.until = u.Condition; r.startedFrame = _loop.FrameCount; r.resumeAt = 0;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case Routine other:
                    if (other.IsDone) continue;
                    r.waitFor = other; r.startedFrame = _loop.FrameCount; r.resumeAt = 0;
                    return;
                default:
                    if (ReferenceEquals(top.Current, Wait.EndOfFrame))
                    {
                        r.endOfFrame = true; r.startedFrame = _loop.FrameCount; r.resumeAt = 0;
                        return;
                    }
                    // Anything else counts as "next frame".
                    r.startedFrame = _loop.FrameCount;
                    r.resumeAt = 0;
                    return;
            }
        }
    }
}

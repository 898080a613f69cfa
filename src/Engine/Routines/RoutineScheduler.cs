using System.Collections;

namespace Mosswick.Engine;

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
            if (r.until != null && !Met(r)) continue;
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

    // A Wait.Until condition is game code too: a throwing one ends its routine, not the frame.
    private bool Met(Routine r)
    {
        try { return r.until!(); }
        catch (Exception e) when (_loop.Guarding)
        {
            r.IsDone = true;
            _loop.ComponentFailed!(e);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            if (r.stack.Count == 0) { r.IsDone = true; return; }
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) when (_loop.Guarding)
            {
                r.IsDone = true;
                _loop.ComponentFailed!(e);
                return;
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
                    Wait.Recycle(_loop, w);
                    return;
                case WaitUntil u:
                    r.until = u.Condition;
                    if (Met(r)) { r.until = null; continue; }
                    if (r.IsDone) return;
                    r.startedFrame = _loop.FrameCount; r.resumeAt = 0;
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

using System.Collections;

namespace Mosswick.Engine;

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

namespace Mosswick.Engine;

/// <summary>An asynchronous operation polled once a frame.</summary>
public class AsyncOperation
{
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0f;
}

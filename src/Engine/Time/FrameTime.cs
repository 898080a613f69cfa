namespace Mosswick.Engine;

/// <summary>Game time of the loop: frame delta, seconds since start, frame count.</summary>
public sealed class FrameTime
{
    /// <summary>Seconds of the current frame.</summary>
    public float deltaTime { get; internal set; }
    /// <summary>Game seconds since the loop started (double keeps long runs exact).</summary>
    public double time { get; internal set; }
    public int frameCount { get; internal set; }
    /// <summary>Longest frame step taken, so a hitch never teleports the game.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;
}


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

/// <summary>Static access to the running loop's time, as game code expects it.</summary>
public static class Time
{
    public static float deltaTime => EngineLoop.Current?.Time.deltaTime ?? 0f;
    public static float time => (float)(EngineLoop.Current?.Time.time ?? 0d);
    public static int frameCount => EngineLoop.Current?.Time.frameCount ?? 0;
}

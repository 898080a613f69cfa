namespace Mosswick.Engine;

/// <summary>Static access to the running loop's time, as game code expects it.</summary>
public static class Time
{
    public static float deltaTime => EngineLoop.Current?.Time.deltaTime ?? 0f;
    public static float time => (float)(EngineLoop.Current?.Time.time ?? 0d);
    public static int frameCount => EngineLoop.Current?.Time.frameCount ?? 0;
}

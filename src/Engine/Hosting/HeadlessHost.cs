using System.Numerics;

namespace Mosswick.Engine;

/// <summary>
/// Runs the frame loop without a window: fixed step, scripted pointer, fake clock. Tests and the
/// designer's simulator use it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(int seed = 1, int screenWidth = 1080, int screenHeight = 1920, ISettingsStore? store = null, float step = 1f / 60f)
    {
        Clock = new FakeClock();
        Audio = new SilentAudioOutput();
        Loop = new EngineLoop(store ?? new MemorySettingsStore(), Clock, new SeededRandom(seed), Audio);
        Loop.Platform.SetScreen(screenWidth, screenHeight);
        Step = step;
    }

    public EngineLoop Loop { get; }
    public FakeClock Clock { get; }
    public SilentAudioOutput Audio { get; }
    /// <summary>Seconds per frame.</summary>
    public float Step { get; set; }
    /// <summary>Moves the wall clock with game time (on by default), as a real run would.</summary>
    public bool ClockFollowsFrames { get; set; } = true;

    public void Frame()
    {
        if (ClockFollowsFrames) Clock.Advance(TimeSpan.FromSeconds(Step));
        Loop.Tick(Step);
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames until the given game seconds have passed.</summary>
    public void RunSeconds(float seconds)
    {
        var end = Loop.Time.time + seconds - 1e-6;
        while (Loop.Time.time < end) Frame();
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        var end = Loop.Time.time + maxSeconds;
        while (!condition())
        {
            if (Loop.Time.time >= end) return false;
            Frame();
        }
        return true;
    }

    /// <summary>A press at a screen point (origin lower-left), seen on the next frame.</summary>
    public void Press(Vector2 screenPoint)
    {
        Loop.Input.SetPointer(screenPoint);
        Loop.Input.Press();
    }

    public void Release(Vector2 screenPoint)
    {
        Loop.Input.SetPointer(screenPoint);
        Loop.Input.Release();
    }

    /// <summary>Press, one frame, release, one frame: a click.</summary>
    public void Click(Vector2 screenPoint)
    {
        Press(screenPoint);
        Frame();
        Release(screenPoint);
        Frame();
    }

    /// <summary>Clicks the middle of a UI object as it was last drawn.</summary>
    public void Click(SceneObject uiObject)
    {
        var rt = uiObject.RectTransform ?? throw new ArgumentException($"{uiObject.Name} is not a UI object");
        Click(rt.ScreenCenter());
    }
}

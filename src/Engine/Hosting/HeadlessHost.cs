using System.Numerics;

namespace Mosswick.Engine;

/// <summary>
/// Runs the frame loop without a window: fixed step, scripted pointer, fake clock. Tests and the
/// designer's simulator use it. With <see cref="EventStepping"/> on, each frame instead jumps to
/// the next routine wake-up or tween end, which plays a match with a fraction of the frames.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(int seed = 1, int screenWidth = 1080, int screenHeight = 1920, ISettingsStore? store = null, float step = 1f / 60f)
    {
        Clock = new FakeClock();
        Audio = new SilentAudioOutput();
        Loop = new EngineLoop(store ?? new MemorySettingsStore(), Clock, new SeededRandom(seed), Audio, effectsRandom: new SeededRandom(unchecked(seed * 31 + EngineLoop.EffectsSeed)));
        Loop.Platform.SetScreen(screenWidth, screenHeight);
        Loop.Monotonic = Monotonic;
        Step = step;
    }

    public EngineLoop Loop { get; }
    public FakeClock Clock { get; }
    /// <summary>Moves with every frame, whatever the wall clock does.</summary>
    public FakeMonotonicClock Monotonic { get; } = new();
    public SilentAudioOutput Audio { get; }
    /// <summary>Seconds per frame.</summary>
    public float Step
    {
        get => _step;
        set
        {
            _step = value;
            if (_eventStepping) Loop.FirstTweenStep = value;
        }
    }
    private float _step;
    /// <summary>Moves the wall clock with game time (on by default), as a real run would.</summary>
    public bool ClockFollowsFrames { get; set; } = true;

    /// <summary>
    /// Each frame runs to the next moment something is due (a routine's wake-up, a tween's end),
    /// at most <see cref="MaxEventStep"/> seconds; a frame that sees new pointer input, or that
    /// anything polls every frame, is one <see cref="Step"/> as usual. Every timed event still
    /// happens in the same order, so a match ends the same as with the fixed step.
    /// </summary>
    public bool EventStepping
    {
        get => _eventStepping;
        set
        {
            _eventStepping = value;
            Loop.FirstTweenStep = value ? Step : null;
        }
    }
    private bool _eventStepping;
    /// <summary>Longest event step: per-frame timers (the idle hint, effects) see no bigger delta than this.</summary>
    public float MaxEventStep { get; set; } = 0.25f;
    // The shortest event step: a tween a float rounding short of its end still gets one.
    private const float MinEventStep = 1e-4f;

    /// <summary>
    /// Keeps building the full draw list every frame although no renderer is attached (on by
    /// default, for tests that read it); off, only the UI hit targets are made, when a press asks.
    /// </summary>
    public bool RecordDrawList
    {
        get => Loop.RecordDrawList;
        set => Loop.RecordDrawList = value;
    }

    public void Frame() => Frame(double.PositiveInfinity);

    /// <summary>One frame that never runs past the game time <paramref name="until"/> (event stepping only).</summary>
    private void Frame(double until)
    {
        var dt = EventStepping && !Loop.Input.HasPending ? NextEventStep(until) : Step;
        if (ClockFollowsFrames) Clock.Advance(TimeSpan.FromSeconds(dt));
        Monotonic.Advance(TimeSpan.FromSeconds(dt));
        Loop.Tick(dt);
    }

    private float NextEventStep(double until)
    {
        var now = Loop.Time.time;
        var wake = Loop.Routines.NextWake(now);
        // A routine polls every frame (or is due at once): an ordinary frame, as the fixed step would run it.
        if (wake <= now) return Math.Min(Step, Loop.Time.maximumDeltaTime);
        var next = Math.Min(wake, now + Loop.Tweens.NextEnd());
        next = Math.Min(next, until);
        var dt = (float)(next - now);
        // Routines resume once their time is reached within a micro-second; a step a hair long gets there.
        dt = float.IsFinite(dt) ? dt + 2e-7f : MaxEventStep;
        return Math.Clamp(dt, Math.Min(MinEventStep, Step), Math.Min(MaxEventStep, Loop.Time.maximumDeltaTime));
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames until the given game seconds have passed.</summary>
    public void RunSeconds(float seconds)
    {
        var end = Loop.Time.time + seconds - 1e-6;
        while (Loop.Time.time < end) Frame(end + 1e-6);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        var end = Loop.Time.time + maxSeconds;
        while (!condition())
        {
            if (Loop.Time.time >= end) return false;
            Frame(end);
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

using System.Numerics;

namespace Mosswick.Engine;

/// <summary>
/// A handle to one tween. The tween behind it is pooled; the handle carries the generation it was
/// made for, so once that tween has finished or been cancelled every call on the handle does
/// nothing, even after its pooled object runs someone else's tween.
/// </summary>
public readonly struct Tween
{
    private readonly TweenState? _state;
    private readonly int _generation;

    internal Tween(TweenState state)
    {
        _state = state;
        _generation = state.generation;
    }

    /// <summary>The tween while it still runs for this handle, else null.</summary>
    private TweenState? Live => _state != null && _state.generation == _generation && _state.alive ? _state : null;

    public Tween SetEase(Ease value) { if (Live is { } t) t.ease = value; return this; }
    public Tween SetDelay(float seconds) { if (Live is { } t) t.delay = seconds; return this; }
    public Tween SetId(object value) { if (Live is { } t) t.id = value; return this; }
    public Tween OnComplete(Action action) { if (Live is { } t) t.onComplete = action; return this; }
    /// <summary>Called every step with the eased progress 0..1.</summary>
    public Tween OnUpdate(Action<float> action) { if (Live is { } t) t.onUpdate = action; return this; }
    /// <summary>Starts the tween from this value instead of the target's current one.</summary>
    public Tween From(Vector3 value) { if (Live is { } t) { t.from = value; t.started = true; } return this; }
    public Tween From(float value) => From(new Vector3(value, 0, 0));
}

/// <summary>The pooled state of one running tween.</summary>
internal sealed class TweenState
{
    internal TweenKind kind;
    internal SceneObject? target;
    internal Vector3 from, to;
    internal float duration, delay, elapsed;
    internal bool started, alive;
    internal Ease ease = Easing.Default;
    internal Action<float>? onValue;
    internal Action? onComplete;
    internal Action<float>? onUpdate;
    internal object? id;
    internal Vector2[]? path;
    internal int pathCount;
    /// <summary>Moves on each time the object goes back to the pool; handles made before it are stale.</summary>
    internal int generation;
    /// <summary>The frame the tween was made on.</summary>
    internal int bornFrame;

    internal void Reset()
    {
        // The path array stays for the next path tween.
        target = null; onValue = null; onComplete = null; onUpdate = null; id = null;
        pathCount = 0; from = to = default; duration = delay = elapsed = 0; started = false;
        ease = Easing.Default; alive = false; generation++;
    }
}

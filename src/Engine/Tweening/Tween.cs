using System.Numerics;

namespace Mosswick.Engine;

public enum TweenKind : byte { Move, LocalMove, LocalMoveX, LocalMoveY, LocalMoveZ, AnchoredMove, Scale, Rotation, Value, Path }

/// <summary>
/// One running tween. Tweens are pooled: do not keep a reference after it completes or is
/// cancelled; cancel by id or by target instead.
/// </summary>
public sealed class Tween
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
    internal int generation;
    /// <summary>The frame the tween was made on.</summary>
    internal int bornFrame;

    public bool IsAlive => alive;

    public Tween SetEase(Ease value) { ease = value; return this; }
    public Tween SetDelay(float seconds) { delay = seconds; return this; }
    public Tween SetId(object value) { id = value; return this; }
    public Tween OnComplete(Action action) { onComplete = action; return this; }
    /// <summary>Called every step with the eased progress 0..1.</summary>
    public Tween OnUpdate(Action<float> action) { onUpdate = action; return this; }
    /// <summary>Starts the tween from this value instead of the target's current one.</summary>
    public Tween From(Vector3 value) { from = value; started = true; return this; }
    public Tween From(float value) => From(new Vector3(value, 0, 0));

    internal void Reset()
    {
        // The path array stays for the next path tween.
        target = null; onValue = null; onComplete = null; onUpdate = null; id = null;
        pathCount = 0; from = to = default; duration = delay = elapsed = 0; started = false;
        ease = Easing.Default; alive = false; generation++;
    }
}

using System.Numerics;

namespace Mosswick.Engine;

/// <summary>The tweening facility: move, local move, anchored move, scale, rotation, value and path tweens.</summary>
public sealed class TweenRunner
{
    private readonly EngineLoop _loop;
    private readonly List<TweenState> _active = new();
    private readonly Stack<TweenState> _pool = new();
    private readonly List<Action> _completions = new();

    internal TweenRunner(EngineLoop loop) => _loop = loop;

    public int ActiveCount => _active.Count;

    /// <summary>
    /// Builds idle tweens until <paramref name="total"/> exist, and room to run and finish that many
    /// at once, so that many running together build and grow nothing.
    /// </summary>
    public void Reserve(int total)
    {
        for (var n = _pool.Count + _active.Count; n < total; n++) _pool.Push(new TweenState());
        _active.EnsureCapacity(total);
        _completions.EnsureCapacity(total);
    }

    private TweenState Take(TweenKind kind, SceneObject? target, float duration)
    {
        var t = _pool.Count > 0 ? _pool.Pop() : new TweenState();
        t.kind = kind; t.target = target; t.duration = duration; t.alive = true; t.id = target; t.bornFrame = _loop.FrameCount;
        _active.Add(t);
        return t;
    }

    public Tween Move(SceneObject target, Vector3 to, float duration) { var t = Take(TweenKind.Move, target, duration); t.to = to; return new(t); }
    public Tween LocalMove(SceneObject target, Vector3 to, float duration) { var t = Take(TweenKind.LocalMove, target, duration); t.to = to; return new(t); }
    public Tween LocalMoveX(SceneObject target, float to, float duration) { var t = Take(TweenKind.LocalMoveX, target, duration); t.to = new(to, 0, 0); return new(t); }
    public Tween LocalMoveY(SceneObject target, float to, float duration) { var t = Take(TweenKind.LocalMoveY, target, duration); t.to = new(to, 0, 0); return new(t); }
    public Tween LocalMoveZ(SceneObject target, float to, float duration) { var t = Take(TweenKind.LocalMoveZ, target, duration); t.to = new(to, 0, 0); return new(t); }
    public Tween AnchoredMove(SceneObject target, Vector2 to, float duration) { var t = Take(TweenKind.AnchoredMove, target, duration); t.to = new(to, 0); return new(t); }
    public Tween Scale(SceneObject target, Vector3 to, float duration) { var t = Take(TweenKind.Scale, target, duration); t.to = to; return new(t); }
    public Tween Scale(SceneObject target, float to, float duration) => Scale(target, new Vector3(to, to, to), duration);
    /// <summary>Rotates to the given Euler angles (degrees).</summary>
    public Tween Rotate(SceneObject target, Vector3 to, float duration) { var t = Take(TweenKind.Rotation, target, duration); t.to = to; return new(t); }

    /// <summary>Runs a float from one value to another, handing each step to the setter.</summary>
    public Tween Value(float from, float to, float duration, Action<float> setter, SceneObject? owner = null)
    {
        var t = Take(TweenKind.Value, owner, duration);
        t.from = new(from, 0, 0); t.to = new(to, 0, 0); t.onValue = setter; t.started = true;
        return new(t);
    }

    /// <summary>Moves along a Catmull-Rom curve through the points (world space, 2D), starting where the object is.</summary>
    public Tween Path(SceneObject target, ReadOnlySpan<Vector2> points, float duration)
    {
        var t = Take(TweenKind.Path, target, duration);
        var need = points.Length + 1;
        if (t.path == null || t.path.Length < need) t.path = new Vector2[Math.Max(need, 8)];
        points.CopyTo(t.path.AsSpan(1));
        t.pathCount = need;
        return new(t);
    }

    /// <summary>Cancels every tween with this id (a target object is its tweens' default id). Completion callbacks do not run.</summary>
    public int Cancel(object id)
    {
        var n = 0;
        foreach (var t in _active)
            if (t.alive && Equals(t.id, id)) { t.alive = false; n++; }
        return n;
    }

    /// <summary>Cancels every tween that moves this object, whatever its id.</summary>
    public int CancelTarget(SceneObject target)
    {
        var n = 0;
        foreach (var t in _active)
            if (t.alive && t.target == target) { t.alive = false; n++; }
        return n;
    }

    public bool IsTweening(object id)
    {
        foreach (var t in _active) if (t.alive && (Equals(t.id, id) || t.target == id)) return true;
        return false;
    }

    /// <summary>Seconds until the first running tween ends (its delay included); infinity when none runs.</summary>
    public float NextEnd()
    {
        var next = float.PositiveInfinity;
        foreach (var t in _active)
        {
            if (!t.alive) continue;
            var left = Math.Max(t.delay, 0f) + t.duration - t.elapsed;
            if (left < next) next = left;
        }
        return next;
    }

    internal void Step(float dt)
    {
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            if (!t.alive) continue;
            if (t.target != null && t.target.IsDestroyed) { t.alive = false; continue; }
            // A tween made during this frame runs no more of it than an ordinary frame would give.
            var step = t.bornFrame == _loop.FrameCount && _loop.FirstTweenStep is { } first ? Math.Min(dt, first) : dt;
            if (t.delay > 0)
            {
                t.delay -= step;
                if (t.delay > 0) continue;
                step = -t.delay; // carry the remainder into this step
                t.delay = 0;
            }
            if (!t.started) { Capture(t); t.started = true; }
            t.elapsed += step;
            // A hair of slack so 60 steps of 1/60 s finish a one-second tween on the 60th step.
            var linear = t.duration <= 0 || t.elapsed >= t.duration - 1e-5f ? 1f : t.elapsed / t.duration;
            var k = Easing.Evaluate(t.ease, linear);
            try
            {
                Apply(t, k);
                t.onUpdate?.Invoke(k);
            }
            catch (Exception e) when (_loop.Guarding)
            {
                // A throwing setter or update callback ends its own tween, not the frame.
                t.alive = false;
                _loop.ComponentFailed!(e);
                continue;
            }
            if (linear >= 1f)
            {
                t.alive = false;
                if (t.onComplete != null) _completions.Add(t.onComplete);
            }
        }
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var t = _active[i];
            if (t.alive) continue;
            _active.RemoveAt(i);
            t.Reset();
            _pool.Push(t);
        }
        // Completions run after bookkeeping so they may start new tweens on the same target.
        for (var i = 0; i < _completions.Count; i++)
        {
            try { _completions[i](); }
            catch (Exception e) when (_loop.Guarding) { _loop.ComponentFailed!(e); }
        }
        _completions.Clear();
    }

    private static void Capture(TweenState t)
    {
        var o = t.target!;
        switch (t.kind)
        {
            case TweenKind.Move: t.from = o.Position; break;
            case TweenKind.LocalMove: t.from = o.LocalPosition; break;
            case TweenKind.LocalMoveX: t.from = new(o.LocalPosition.X, 0, 0); break;
            case TweenKind.LocalMoveY: t.from = new(o.LocalPosition.Y, 0, 0); break;
            case TweenKind.LocalMoveZ: t.from = new(o.LocalPosition.Z, 0, 0); break;
            case TweenKind.AnchoredMove: t.from = new(o.RectTransform?.anchoredPosition ?? new Vector2(o.LocalPosition.X, o.LocalPosition.Y), 0); break;
            case TweenKind.Scale: t.from = o.LocalScale; break;
            case TweenKind.Rotation: t.from = o.LocalRotation; break;
            case TweenKind.Path: var p = o.Position; t.path![0] = new Vector2(p.X, p.Y); t.from = p; break;
        }
    }

    private static void Apply(TweenState t, float k)
    {
        var o = t.target;
        switch (t.kind)
        {
            case TweenKind.Value: t.onValue!(t.from.X + (t.to.X - t.from.X) * k); break;
            case TweenKind.Move: o!.Position = Vector3.Lerp(t.from, t.to, k); break;
            case TweenKind.LocalMove: o!.LocalPosition = Vector3.Lerp(t.from, t.to, k); break;
            case TweenKind.LocalMoveX: { var p = o!.LocalPosition; p.X = t.from.X + (t.to.X - t.from.X) * k; o.LocalPosition = p; break; }
            case TweenKind.LocalMoveY: { var p = o!.LocalPosition; p.Y = t.from.X + (t.to.X - t.from.X) * k; o.LocalPosition = p; break; }
            case TweenKind.LocalMoveZ: { var p = o!.LocalPosition; p.Z = t.from.X + (t.to.X - t.from.X) * k; o.LocalPosition = p; break; }
            case TweenKind.AnchoredMove:
            {
                var v = Vector2.Lerp(new Vector2(t.from.X, t.from.Y), new Vector2(t.to.X, t.to.Y), k);
                if (o!.RectTransform != null) o.RectTransform.anchoredPosition = v;
                else o.LocalPosition = new Vector3(v, o.LocalPosition.Z);
                break;
            }
            case TweenKind.Scale: o!.LocalScale = Vector3.Lerp(t.from, t.to, k); break;
            case TweenKind.Rotation: o!.LocalRotation = Vector3.Lerp(t.from, t.to, k); break;
            case TweenKind.Path:
            {
                var p = CatmullRom.Sample(t.path.AsSpan(0, t.pathCount), k);
                o!.Position = new Vector3(p, o.Position.Z);
                break;
            }
        }
    }
}


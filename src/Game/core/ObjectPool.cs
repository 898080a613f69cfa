using System.Numerics;
using Mosswick.Engine;

namespace Mosswick.Core;

/// <summary>
/// Inactive copies of one template, handed out and taken back so nothing is built or destroyed
/// during play. Every copy lives under the pool's object. The pool never shrinks; when it runs
/// dry it grows by one copy per request.
/// </summary>
public class ObjectPool : Component
{
    /// <summary>Builds one copy; set in the scene data.</summary>
    public Func<SceneObject>? template;
    /// <summary>Copies made when the pool first runs.</summary>
    public int initialSize;
    /// <summary>The inactive copies waiting to be handed out.</summary>
    public readonly Stack<SceneObject> instances = new();
    // Copies built ahead that were never handed out. They go out only when no copy is waiting,
    // exactly where a new one would have been built, so what is handed out, and when, stays as it
    // was without them: only the building moves out of play.
    private readonly Stack<SceneObject> _spares = new();
    private int _made;

    /// <summary>Copies made so far, handed out, waiting or spare.</summary>
    public int Made => _made;

    private bool _initialMade;

    protected override void Start() => MakeInitial();

    private void MakeInitial()
    {
        if (_initialMade) return;
        _initialMade = true;
        for (var i = 0; i < initialSize; i++)
        {
            var copy = MakeCopy();
            copy.SetActive(false);
            instances.Push(copy);
        }
    }

    private SceneObject MakeCopy()
    {
        if (template == null) throw new InvalidOperationException($"object pool {Name} has no template");
        var copy = template();
        _made++;
        copy.AddComponent<PooledObject>().pool = this;
        copy.SetParent(SceneObject, false);
        copy.LocalScale = Vector3.One;
        return copy;
    }

    /// <summary>
    /// Builds inactive spare copies until <paramref name="total"/> exist, so play up to that many
    /// at once builds none. The first spare handed out is the one built first.
    /// </summary>
    public void Reserve(int total) => AddSpares(total, keepingDraws: false);

    /// <summary>
    /// Like <see cref="Reserve"/>, for templates that draw random numbers while they are built (an
    /// effect's burst fires once when it is added): the spares are built on a recording source, and
    /// the draws each build would have made are made on the effects' source when that spare goes out.
    /// Every draw of the effects then comes in the same order as without spares.
    /// </summary>
    public void ReserveKeepingDraws(int total) => AddSpares(total, keepingDraws: true);

    private void AddSpares(int total, bool keepingDraws)
    {
        MakeInitial();
        if (_made >= total) return;
        var loop = SceneObject.Loop;
        var real = loop.EffectsRandom;
        var built = new SceneObject[total - _made];
        var draws = new RecordedDraws?[built.Length];
        try
        {
            for (var i = 0; i < built.Length; i++)
            {
                if (keepingDraws) loop.EffectsRandom = draws[i] = new RecordedDraws();
                built[i] = MakeCopy();
                built[i].SetActive(false);
            }
        }
        finally
        {
            loop.EffectsRandom = real;
        }
        for (var i = built.Length - 1; i >= 0; i--)
        {
            _spares.Push(built[i]);
            _spareDraws.Push(draws[i]);
        }
    }

    // Draws owed by the spares of ReserveKeepingDraws, in step with _spares (null for plain spares).
    private readonly Stack<RecordedDraws?> _spareDraws = new();

    /// <summary>An active copy: one from the stack, else a spare, else a new one.</summary>
    public SceneObject GetObject()
    {
        SceneObject obj;
        if (instances.Count > 0) obj = instances.Pop();
        else if (_spares.Count > 0)
        {
            obj = _spares.Pop();
            _spareDraws.Pop()?.MakeOn(SceneObject.Loop.EffectsRandom);
        }
        else obj = MakeCopy();
        obj.SetActive(true);
        return obj;
    }

    /// <summary>Takes a copy back. Return each copy once: nothing guards against doubles.</summary>
    public void ReturnObject(SceneObject obj)
    {
        obj.SetActive(false);
        instances.Push(obj);
    }

    /// <summary>Takes back every active copy still under the pool; copies moved elsewhere stay out.</summary>
    public void Reset()
    {
        foreach (var child in SceneObject.Children.ToArray())
        {
            if (!child.ActiveSelf) continue;
            if (child.GetComponent<PooledObject>()?.pool != this) continue;
            ReturnObject(child);
        }
    }
}

/// <summary>
/// A random source that answers from its own stream and writes down each draw asked of it, so the
/// same draws can be made later on another source.
/// </summary>
internal sealed class RecordedDraws : IRandom
{
    private readonly SeededRandom _answers = new(0);
    // A struct of our own, not a tuple: the list's code is then precompiled with the game rather
    // than compiled on the game thread the first time a spare goes out in play.
    private readonly List<Draw> _draws = new();

    private readonly record struct Draw(byte Kind, int MinInt, int MaxInt, float Min, float Max);

    public int Range(int min, int maxExclusive)
    {
        _draws.Add(new Draw(0, min, maxExclusive, 0, 0));
        return _answers.Range(min, maxExclusive);
    }

    public float Range(float min, float max)
    {
        _draws.Add(new Draw(1, 0, 0, min, max));
        return _answers.Range(min, max);
    }

    public float Value
    {
        get
        {
            _draws.Add(new Draw(2, 0, 0, 0, 0));
            return _answers.Value;
        }
    }

    public int Count => _draws.Count;

    public void MakeOn(IRandom random)
    {
        for (var i = 0; i < _draws.Count; i++)
        {
            var d = _draws[i];
            switch (d.Kind)
            {
                case 0: random.Range(d.MinInt, d.MaxInt); break;
                case 1: random.Range(d.Min, d.Max); break;
                default: _ = random.Value; break;
            }
        }
    }
}

/// <summary>Marks a copy with the pool it goes back to.</summary>
public class PooledObject : Component
{
    public ObjectPool? pool;
}

/// <summary>Returns its copy to its pool a fixed time after it was handed out (effects).</summary>
public class AutoKillPooled : Component
{
    public float time = 2f;
    /// <summary>Seconds since the copy became active.</summary>
    public float accTime;

    protected override void OnEnable() => accTime = 0f;

    protected override void Update()
    {
        accTime += Time.deltaTime;
        if (accTime < time) return;
        var pool = GetComponent<PooledObject>()?.pool;
        if (pool != null) pool.ReturnObject(SceneObject);
        else SceneObject.SetActive(false); // not from a pool: just switch it off
    }
}

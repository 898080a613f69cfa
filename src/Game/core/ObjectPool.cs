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
    public void Reserve(int total)
    {
        MakeInitial();
        if (_made >= total) return;
        var built = new SceneObject[total - _made];
        for (var i = 0; i < built.Length; i++)
        {
            built[i] = MakeCopy();
            built[i].SetActive(false);
        }
        for (var i = built.Length - 1; i >= 0; i--) _spares.Push(built[i]);
    }

    /// <summary>An active copy: one from the stack, else a spare, else a new one.</summary>
    public SceneObject GetObject()
    {
        var obj = instances.Count > 0 ? instances.Pop() : _spares.Count > 0 ? _spares.Pop() : MakeCopy();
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

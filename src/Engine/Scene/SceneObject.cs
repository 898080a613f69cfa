using System.Numerics;

namespace Mosswick.Engine;

/// <summary>
/// A node of the scene: name, tag, active flag, parent and children, a local transform, and the
/// components that give it behaviour. New objects become roots of the running loop's scene.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<SceneObject> children = new();
    internal readonly List<Component> components = new();
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private Vector3 _localRotation;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    internal RectTransform? rect;

    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        Loop = EngineLoop.Current ?? throw new InvalidOperationException("no engine loop is running");
        if (parent != null)
        {
            Parent = parent;
            parent.children.Add(this);
            _activeInHierarchy = parent._activeInHierarchy;
        }
        else
        {
            Loop.roots.Add(this);
            _activeInHierarchy = true;
        }
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public EngineLoop Loop { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed { get; internal set; }
    internal bool destroyQueued;
    /// <summary>Kept across scene loads (roots only).</summary>
    public bool Persistent { get; private set; }
    /// <summary>Position among siblings plus a global counter; used for draw order.</summary>
    internal int drawIndex;

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Loop.transformEpoch++; }
    }

    /// <summary>Euler angles in degrees; z turns the object on screen (counter-clockwise).</summary>
    public Vector3 LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Loop.transformEpoch++; }
    }

    /// <summary>Local position. For a UI object this is its anchored position (x, y) and z.</summary>
    public Vector3 LocalPosition
    {
        get => rect != null ? new Vector3(rect.anchoredPosition, _localPosition.Z) : _localPosition;
        set
        {
            if (rect != null) rect.anchoredPosition = new Vector2(value.X, value.Y);
            _localPosition = value;
            Loop.transformEpoch++;
        }
    }

    /// <summary>World position of a scene (non-UI) object.</summary>
    public Vector3 Position
    {
        get
        {
            if (Parent == null) return LocalPosition;
            var m = Parent.WorldMatrix;
            var p = Vector2.Transform(new Vector2(LocalPosition.X, LocalPosition.Y), m);
            return new Vector3(p, Parent.Position.Z + LocalPosition.Z);
        }
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(p, value.Z - Parent.Position.Z);
        }
    }

    /// <summary>Local → world (2D, z rotation only).</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var p = LocalPosition;
            var s = _localScale;
            // Unturned objects (nearly all) skip the rotation; the product would give these same numbers.
            if (_localRotation.Z == 0) return new Matrix3x2(s.X, 0, 0, s.Y, p.X + 0f, p.Y + 0f);
            return Matrix3x2.CreateScale(s.X, s.Y)
                   * Matrix3x2.CreateRotation(_localRotation.Z * MathF.PI / 180f)
                   * Matrix3x2.CreateTranslation(p.X, p.Y);
        }
    }

    public Matrix3x2 WorldMatrix => World(out _);

    // The world matrix is kept until any transform of the loop changes. Objects with a rect
    // transform are never kept: their anchored position is a field anyone may write.
    private Matrix3x2 _world;
    private long _worldEpoch = -1;

    private Matrix3x2 World(out bool kept)
    {
        var epoch = Loop.transformEpoch;
        if (_worldEpoch == epoch) { kept = true; return _world; }
        Matrix3x2 m;
        if (Parent == null) { m = LocalMatrix; kept = rect == null; }
        else
        {
            var pm = Parent.World(out var parentKept);
            m = LocalMatrix * pm;
            kept = parentKept && rect == null;
        }
        if (kept) { _world = m; _worldEpoch = epoch; }
        return m;
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = LocalScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p.LocalScale;
            return s;
        }
    }

    public RectTransform? RectTransform => rect;

    public static bool Exists(SceneObject? obj) => obj != null && !obj.IsDestroyed;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.sceneObject != null) throw new InvalidOperationException("component already attached");
        component.sceneObject = this;
        components.Add(component);
        if (component is RectTransform rt) { rect = rt; Loop.transformEpoch++; }
        if (_activeInHierarchy) component.RunAwakeAndEnable();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in components) if (c is T t) into.Add(t);
        foreach (var child in children) child.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IReadOnlyList<Component> Components => components;

    // ---- hierarchy ----

    public SceneObject? FindChild(string name)
    {
        foreach (var c in children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by name, depth first.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var d = c.FindDescendant(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// Moves the object under a new parent (null = root). With keepWorld false the local transform
    /// stays as it is, so the object takes its place relative to the new parent.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorld = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("cannot parent an object under itself");
        var world = keepWorld ? Position : default;
        if (Parent != null) Parent.children.Remove(this);
        else Loop.roots.Remove(this);
        Parent = parent;
        if (parent != null) { parent.children.Add(this); Persistent = false; }
        else Loop.roots.Add(this);
        Loop.transformEpoch++;
        if (keepWorld) Position = world;
        RefreshActive();
    }

    public int SiblingIndex => Parent != null ? Parent.children.IndexOf(this) : Loop.roots.IndexOf(this);

    public void SetAsLastSibling()
    {
        var list = Parent != null ? Parent.children : Loop.roots;
        list.Remove(this);
        list.Add(this);
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    private void RefreshActive()
    {
        var should = _activeSelf && (Parent == null || Parent._activeInHierarchy) && !IsDestroyed;
        if (should == _activeInHierarchy) return;
        _activeInHierarchy = should;
        // By index: Awake may add components (an Image adds its RectTransform); those added run
        // their own hooks and are seen here again, which does nothing twice.
        for (var i = 0; i < components.Count; i++)
        {
            if (should) components[i].RunAwakeAndEnable();
            else components[i].RunDisable();
        }
        // Over a snapshot: a child's hook may reparent it (or a sibling), which shifts the list.
        var count = children.Count;
        if (count == 0) return;
        var snapshot = Loop.TakeWalkBuffer(count);
        children.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
                if (snapshot[i].Parent == this) snapshot[i].RefreshActive();
        }
        finally
        {
            Loop.ReturnWalkBuffer(snapshot, count);
        }
    }

    /// <summary>Keeps this root object across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        if (Parent != null) SetParent(null, true);
        Persistent = true;
    }

    /// <summary>Destroys the object at the end of this frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.destroyQueued) return;
        obj.destroyQueued = true;
        obj.Loop.destroyQueue.Add(obj);
    }

    /// <summary>Destroys at once (used by scene unloading).</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // From the end, and re-checked: a child's OnDestroy may destroy or move its siblings.
        for (var i = children.Count - 1; i >= 0; i--)
            if (i < children.Count) children[i].DestroyNow();
        if (_activeInHierarchy) for (var i = 0; i < components.Count; i++) components[i].RunDisable();
        for (var i = 0; i < components.Count; i++) components[i].RunDestroy();
        _activeInHierarchy = false;
        IsDestroyed = true;
        if (Parent != null) Parent.children.Remove(this);
        else Loop.roots.Remove(this);
    }

    public override string ToString() => Name;
}

using System.Numerics;

namespace Mosswick.Engine;

/// <summary>
/// The one frame loop: input → Start/Update → routines (next frame, timed) → tweens → LateUpdate →
/// draw list and render → end-of-frame routines → destroy queue → store flush.
/// </summary>
public sealed class EngineLoop
{
    [ThreadStatic] private static EngineLoop? _current;

    internal readonly List<SceneObject> roots = new();
    internal readonly List<SceneObject> destroyQueue = new();
    internal readonly List<Camera> cameras = new();
    internal readonly ColliderList colliders = new();
    /// <summary>Moves on whenever any object's transform or parent changes; kept world matrices older than it are stale.</summary>
    internal long transformEpoch;
    // The frame's components by hook, each in hierarchy order, so every pass visits only its own.
    private readonly List<Component> _unstarted = new();
    private readonly List<Component> _updating = new();
    private readonly List<Component> _lateUpdating = new();
    private readonly List<Component> _drawingGui = new();
    private readonly List<Component> _frameComponents = new();
    private readonly List<SceneObject> _destroying = new();

    public EngineLoop(ISettingsStore store, IClock? clock = null, IRandom? random = null, IAudioOutput? audio = null, ITextMeasurer? measurer = null, IRandom? effectsRandom = null)
    {
        Store = store;
        Clock = clock ?? new SystemClock();
        Random = random ?? new SeededRandom();
        EffectsRandom = effectsRandom ?? new SeededRandom(EffectsSeed);
        Audio = audio ?? new SilentAudioOutput();
        Routines = new RoutineScheduler(this);
        Tweens = new TweenRunner(this);
        Scenes = new SceneRegistry(this);
        DrawList = new DrawListBuilder(this) { Measurer = measurer ?? new FixedTextMeasurer() };
        Focus = new UiFocus(this);
        _current = this;
    }

    /// <summary>The services this loop owns, set by whoever composed the run (the app, the simulator, a test).</summary>
    public ServiceRegistry Services { get; } = new();
    /// <summary>Recycled <see cref="WaitSeconds"/> objects of this loop's routines.</summary>
    internal readonly Stack<WaitSeconds> waitPool = new();

    // Snapshots of child lists for activation walks, one per nesting depth (a hook may start
    // another walk). Kept by the loop, so steady frames allocate nothing whatever other loops do.
    private readonly List<SceneObject[]> _walkBuffers = new();
    private int _walkDepth;

    internal SceneObject[] TakeWalkBuffer(int count)
    {
        if (_walkDepth == _walkBuffers.Count) _walkBuffers.Add(new SceneObject[Math.Max(count, 16)]);
        if (_walkBuffers[_walkDepth].Length < count) _walkBuffers[_walkDepth] = new SceneObject[count * 2];
        return _walkBuffers[_walkDepth++];
    }

    internal void ReturnWalkBuffer(SceneObject[] buffer, int count)
    {
        Array.Clear(buffer, 0, count);
        _walkDepth--;
    }

    /// <summary>The loop game code runs in (one per thread; tests make a fresh one each).</summary>
    public static EngineLoop? Current => _current;
    public void MakeCurrent() => _current = this;

    public FrameTime Time { get; } = new();
    public int FrameCount => Time.frameCount;
    public InputState Input { get; } = new();
    public PlatformInfo Platform { get; } = new();
    public ISettingsStore Store { get; set; }
    public IClock Clock { get; set; }
    /// <summary>Time that never runs backwards, for pauses and timeouts; hosts and tests may swap it.</summary>
    public IMonotonicClock Monotonic { get; set; } = new StopwatchClock();
    /// <summary>The game's source: what it deals (boards, refills, the rules' choices) draws from here.</summary>
    public IRandom Random { get; set; }
    /// <summary>
    /// The source of what is only shown (particle bursts, flying coins, praise texts): its draws
    /// never move the game's, so the same seed deals the same game whatever the screen shows.
    /// </summary>
    public IRandom EffectsRandom { get; set; }
    /// <summary>The effects' seed when none is given: effects look the same from run to run.</summary>
    public const int EffectsSeed = 0x5EED;
    public IAudioOutput Audio { get; set; }
    public RoutineScheduler Routines { get; }
    public TweenRunner Tweens { get; }
    public SceneRegistry Scenes { get; }
    public ResourceStore Resources { get; } = new();
    public DrawListBuilder DrawList { get; }
    public IRenderer? Renderer { get; set; }
    /// <summary>
    /// Builds the full draw list every frame although no renderer is attached (on by default: the
    /// desktop window draws the list itself, tests read it). Off, a frame with no renderer builds
    /// none; the UI hit targets a press needs are made when it asks. The simulator turns it off.
    /// </summary>
    public bool RecordDrawList { get; set; } = true;
    /// <summary>
    /// When set, a tween made during a frame advances by at most this much on that frame: a host
    /// taking one long step to the next event would otherwise run fresh tweens ahead.
    /// </summary>
    public float? FirstTweenStep { get; set; }
    public Color ClearColor => MainCamera?.backgroundColor ?? Color.Black;
    public IReadOnlyList<SceneObject> Roots => roots;

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras) if (c.SceneObject.Tag == "MainCamera") return c;
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    private SceneObject? _pressTarget;
    /// <summary>Keyboard and gamepad focus over the UI.</summary>
    public UiFocus Focus { get; }
    public bool Paused { get; private set; }
    /// <summary>Whether the player has looked away, so decoration holds still; seen each frame.</summary>
    public Stillness Stillness { get; } = new();
    private System.Numerics.Vector2 _lastPointer;

    /// <summary>Runs one frame of dt seconds.</summary>
    public void Tick(float dt)
    {
        _current = this;
        dt = Math.Clamp(dt, 0f, Time.maximumDeltaTime);
        Time.deltaTime = dt;
        Time.time += dt;
        Time.frameCount++;

        Input.BeginFrame();
        var moved = Input.PointerPosition != _lastPointer;
        _lastPointer = Input.PointerPosition;
        Stillness.Observe(Clock.UtcNow, moved || Input.HadInputThisFrame, Paused);
        // The desktop game keeps running when game code fails: each call into it is guarded, so the
        // failure is logged and the frame goes on. This outer guard only catches the engine's own faults.
        try
        {
            Scenes.RunPending();
            ProcessUiPointer();
            Focus.Process();
            CollectFrameComponents();
            RunHooks();
        }
        catch (Exception e) when (Guarding)
        {
            ComponentFailed!(e);
            FlushDestroyQueue();
            if (Store.IsDirty) Store.Flush();
        }
    }

    /// <summary>
    /// When set, an exception from game code the loop calls (component hooks, routines, click and
    /// press handlers, scene builders, tween callbacks) is handed here and the frame goes on;
    /// unset, it surfaces from <see cref="Tick"/>.
    /// </summary>
    public Action<Exception>? ComponentFailed { get; set; }

    /// <summary>True when failures of game code are caught and handed on; the filter of every guard.</summary>
    internal bool Guarding => ComponentFailed != null;

    private void RunHooks()
    {
        // Only components that override a per-frame hook were collected; Start still runs first.
        if (_unstarted.Count > 0)
        {
            foreach (var c in _unstarted)
            {
                if (!c.started && c.IsActiveAndEnabled)
                {
                    c.started = true;
                    if ((c.hooks & FrameHooks.Start) != 0) Guard(c, 0);
                }
            }
        }
        foreach (var c in _updating) if (c.IsActiveAndEnabled && c.started) Guard(c, 1);

        Routines.RunFrame(endOfFrame: false);
        Tweens.Step(Time.deltaTime);

        foreach (var c in _lateUpdating) if (c.IsActiveAndEnabled && c.started) Guard(c, 2);

        var drawing = Renderer != null || RecordDrawList;
        if (drawing) DrawList.Build();
        else DrawList.Skip();
        foreach (var c in _drawingGui) if (c.IsActiveAndEnabled && c.started) Guard(c, 3);
        if (drawing) Focus.Draw(DrawList);
        Renderer?.Render(DrawList.Commands, ClearColor);
        Audio.Update(Time.deltaTime);

        Routines.RunFrame(endOfFrame: true);
        FlushDestroyQueue();
        if (Store.IsDirty) Store.Flush();
    }

    private void Guard(Component c, int hook)
    {
        try { Call(c, hook); }
        catch (Exception e) when (Guarding) { ComponentFailed!(e); }
    }

    private static void Call(Component c, int hook)
    {
        switch (hook)
        {
            case 0: c.Start(); break;
            case 1: c.Update(); break;
            case 2: c.LateUpdate(); break;
            default: c.OnGUI(); break;
        }
    }

    private const FrameHooks PerFrame = FrameHooks.Start | FrameHooks.Update | FrameHooks.LateUpdate | FrameHooks.OnGUI;

    /// <summary>The components of every active object that override a per-frame hook, sorted by hook.</summary>
    private void CollectFrameComponents()
    {
        _unstarted.Clear();
        _updating.Clear();
        _lateUpdating.Clear();
        _drawingGui.Clear();
        foreach (var root in roots) CollectFrame(root);
    }

    private void CollectFrame(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.components)
        {
            var hooks = c.hooks;
            if ((hooks & PerFrame) == 0) continue;
            if (!c.started) _unstarted.Add(c);
            if ((hooks & FrameHooks.Update) != 0) _updating.Add(c);
            if ((hooks & FrameHooks.LateUpdate) != 0) _lateUpdating.Add(c);
            if ((hooks & FrameHooks.OnGUI) != 0) _drawingGui.Add(c);
        }
        foreach (var child in o.children) CollectFrame(child);
    }

    private void CollectComponents(FrameHooks wanted)
    {
        _frameComponents.Clear();
        foreach (var root in roots) Collect(root, wanted);
    }

    private void Collect(SceneObject o, FrameHooks wanted)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.components) if ((c.hooks & wanted) != 0) _frameComponents.Add(c);
        foreach (var child in o.children) Collect(child, wanted);
    }

    private void FlushDestroyQueue()
    {
        while (destroyQueue.Count > 0)
        {
            _destroying.Clear();
            _destroying.AddRange(destroyQueue);
            destroyQueue.Clear();
            foreach (var o in _destroying) o.DestroyNow();
        }
    }

    /// <summary>The UI click path: the topmost element receiving rays takes the click; an element with no handler swallows it.</summary>
    private void ProcessUiPointer()
    {
        if (Input.PointerPressedThisFrame)
        {
            var hit = DrawList.RaycastUi(Input.PointerPosition);
            _pressTarget = hit == null ? null : FindClickTarget(hit.SceneObject);
            // By index: a handler may add components to its own object.
            var components = _pressTarget?.components;
            for (var i = 0; components != null && i < components.Count; i++)
            {
                if (components[i] is not IPointerDownHandler d || !components[i].IsActiveAndEnabled) continue;
                try { d.OnPointerDown(); }
                catch (Exception e) when (Guarding) { ComponentFailed!(e); }
            }
        }
        if (Input.PointerReleasedThisFrame)
        {
            var pressed = _pressTarget;
            _pressTarget = null;
            // A release only clicks what the press hit: with no press target there is nothing to look up.
            if (pressed == null) return;
            var hit = DrawList.RaycastUi(Input.PointerPosition);
            var target = hit == null ? null : FindClickTarget(hit.SceneObject);
            if (target == null || target != pressed || target.IsDestroyed) return;
            foreach (var c in target.components)
            {
                if (c is not IPointerClickHandler h || !c.IsActiveAndEnabled) continue;
                try { h.OnPointerClick(); }
                catch (Exception e) when (Guarding) { ComponentFailed!(e); }
                break;
            }
        }
    }

    /// <summary>The UI element a point would hit now (tests and tools).</summary>
    public SceneObject? RaycastUi(Vector2 screenPoint) => DrawList.RaycastUi(screenPoint)?.SceneObject;

    /// <summary>Presses a UI element as a pointer's press and release over it would: its press handlers, then its click.</summary>
    internal void PressUi(SceneObject target)
    {
        var components = target.components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IPointerDownHandler d || !components[i].IsActiveAndEnabled) continue;
            try { d.OnPointerDown(); }
            catch (Exception e) when (Guarding) { ComponentFailed!(e); }
        }
        if (target.IsDestroyed) return;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IPointerClickHandler h || !components[i].IsActiveAndEnabled) continue;
            try { h.OnPointerClick(); }
            catch (Exception e) when (Guarding) { ComponentFailed!(e); }
            break;
        }
    }

    internal static bool HasClickHandler(SceneObject o)
    {
        foreach (var c in o.components) if (c is IPointerClickHandler && c.IsActiveAndEnabled) return true;
        return false;
    }

    internal static SceneObject? FindClickTarget(SceneObject hit)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            foreach (var c in o.components) if (c is IPointerClickHandler or IPointerDownHandler) return o;
            // A canvas group that is not interactable stops the click here.
            if (o.GetComponent<CanvasGroup>() is { interactable: false }) return null;
        }
        return null;
    }

    /// <summary>Application pause and resume (focus lost, window minimised).</summary>
    public void SetApplicationPause(bool paused)
    {
        _current = this;
        Paused = paused;
        CollectComponents(FrameHooks.Pause);
        foreach (var c in _frameComponents)
        {
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnApplicationPause(paused); }
            catch (Exception e) when (Guarding) { ComponentFailed!(e); }
        }
    }

    // ---- finding objects ----

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in roots) r.GetComponentsInChildren(list);
        return list;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in roots)
        {
            var found = FindTag(r, tag);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (o.Tag == tag && !o.IsDestroyed) return o;
        foreach (var c in o.children)
        {
            var f = FindTag(c, tag);
            if (f != null) return f;
        }
        return null;
    }

    public SceneObject? Find(string name)
    {
        foreach (var r in roots)
        {
            if (r.Name == name) return r;
            var d = r.FindDescendant(name);
            if (d != null) return d;
        }
        return null;
    }
}

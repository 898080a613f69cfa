using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Mosswick.Engine;

/// <summary>
/// Behaviour on a scene object. Hooks: Awake (when first active), OnEnable, Start (before the
/// first Update), Update, LateUpdate, OnGUI, OnDisable, OnDestroy, OnApplicationPause.
/// </summary>
/// <remarks>
/// <para>When each hook runs. Outside the frame, at once, inside the call that causes it:</para>
/// <list type="bullet">
/// <item><c>Awake</c> then <c>OnEnable</c> — in <c>AddComponent</c> on an active object, or when the
/// object first becomes active in the hierarchy. Awake runs once; OnEnable again on every return
/// to active and enabled.</item>
/// <item><c>OnDisable</c> — when the object or a parent is switched off or the component disabled;
/// the component's routines stop with it.</item>
/// <item><c>OnApplicationPause</c> — when the host reports focus lost or regained, between frames.</item>
/// </list>
/// <para>One frame (<see cref="EngineLoop.Tick"/>), in this order:</para>
/// <list type="number">
/// <item>Input for the frame is taken.</item>
/// <item>A scene load asked for earlier runs: every non-persistent root is destroyed at once
/// (OnDisable, OnDestroy), the builder runs (the new objects' Awake and OnEnable), and the load's
/// operations are done.</item>
/// <item>UI pointer: <c>OnPointerDown</c> on a press, <c>OnPointerClick</c> on a release over the
/// pressed element.</item>
/// <item>The components active now are gathered; one made later in this frame waits for the next.</item>
/// <item><c>Start</c> for each gathered component not started yet, then <c>Update</c> for all.</item>
/// <item>Routines resume: after <c>null</c>, a timed wait, <c>Wait.Until</c> or another routine (not
/// those started this frame: they ran to their first yield when started).</item>
/// <item>Tweens step; their completion callbacks run after every tween has stepped.</item>
/// <item><c>LateUpdate</c>.</item>
/// <item>The draw list is built, <c>OnGUI</c> runs, the frame is rendered and the audio updated.</item>
/// <item>Routines waiting on <c>Wait.EndOfFrame</c> resume.</item>
/// <item>Objects given to <c>SceneObject.Destroy</c> this frame go: children first, OnDisable
/// then OnDestroy (an object still takes part in the frame it was destroyed in).</item>
/// <item>A changed store is flushed.</item>
/// </list>
/// <para>With <see cref="EngineLoop.ComponentFailed"/> set, a hook, handler, routine, builder or
/// tween callback that throws is reported there and the rest of the frame runs.</para>
/// </remarks>
public abstract class Component
{
    internal SceneObject? sceneObject;
    private bool _enabled = true;
    internal bool awoken, started, enabledNotified, destroyed;
    /// <summary>The per-frame hooks this type overrides; the loop calls no others.</summary>
    internal readonly FrameHooks hooks;

    protected Component() => hooks = FrameHookTable.Of(GetType());

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("component is not attached");
    public string Name => SceneObject.Name;
    protected EngineLoop Engine => SceneObject.Loop;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (sceneObject == null || !sceneObject.ActiveInHierarchy) return;
            if (value) RunAwakeAndEnable(); else RunDisable();
        }
    }

    public bool IsActiveAndEnabled => _enabled && sceneObject != null && sceneObject.ActiveInHierarchy && !destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    // The lifecycle hooks run through the loop's guard: with a failure handler set, one that
    // throws is reported and the walk that called it (activation, destruction) goes on.
    internal void RunAwakeAndEnable()
    {
        if (destroyed) return;
        var loop = sceneObject!.Loop;
        if (!awoken)
        {
            awoken = true;
            try { Awake(); }
            catch (Exception e) when (loop.Guarding) { loop.ComponentFailed!(e); }
        }
        if (_enabled && !enabledNotified && sceneObject!.ActiveInHierarchy)
        {
            enabledNotified = true;
            try { OnEnable(); }
            catch (Exception e) when (loop.Guarding) { loop.ComponentFailed!(e); }
        }
    }

    internal void RunDisable()
    {
        if (!enabledNotified) return;
        enabledNotified = false;
        var loop = sceneObject!.Loop;
        loop.Routines.StopAll(this);
        try { OnDisable(); }
        catch (Exception e) when (loop.Guarding) { loop.ComponentFailed!(e); }
    }

    internal void RunDestroy()
    {
        if (destroyed) return;
        destroyed = true;
        var loop = sceneObject!.Loop;
        loop.Routines.StopAll(this);
        if (!awoken) return;
        try { OnDestroy(); }
        catch (Exception e) when (loop.Guarding) { loop.ComponentFailed!(e); }
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Starts a time-sliced routine owned by this component; it runs to its first yield now.</summary>
    public Routine StartRoutine(IEnumerator routine) => SceneObject.Loop.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => SceneObject.Loop.Routines.StopAll(this);

    /// <summary>Calls an action after some seconds of game time (a delayed call).</summary>
    public Routine Invoke(Action action, float seconds) => StartRoutine(Delayed(action, seconds));

    private static IEnumerator Delayed(Action action, float seconds)
    {
        yield return Wait.Seconds(seconds);
        action();
    }
}

[Flags]
internal enum FrameHooks : byte
{
    None = 0,
    Start = 1,
    Update = 2,
    LateUpdate = 4,
    OnGUI = 8,
    Pause = 16,
    /// <summary>Takes a place in the draw list (a world renderer or a canvas).</summary>
    Drawn = 32,
}

/// <summary>Which hooks a component type overrides, found once per type.</summary>
internal static class FrameHookTable
{
    private static readonly ConcurrentDictionary<Type, FrameHooks> Known = new();

    public static FrameHooks Of(Type type) => Known.GetOrAdd(type, static t =>
    {
        var h = FrameHooks.None;
        if (Overrides(t, nameof(Component.Start), Type.EmptyTypes)) h |= FrameHooks.Start;
        if (Overrides(t, nameof(Component.Update), Type.EmptyTypes)) h |= FrameHooks.Update;
        if (Overrides(t, nameof(Component.LateUpdate), Type.EmptyTypes)) h |= FrameHooks.LateUpdate;
        if (Overrides(t, nameof(Component.OnGUI), Type.EmptyTypes)) h |= FrameHooks.OnGUI;
        if (Overrides(t, nameof(Component.OnApplicationPause), [typeof(bool)])) h |= FrameHooks.Pause;
        if (typeof(WorldRenderer).IsAssignableFrom(t) || t == typeof(Canvas)) h |= FrameHooks.Drawn;
        return h;
    });

    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, flags, null, parameters, null);
            if (m != null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}

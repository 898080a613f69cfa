/*
 * Keeps a component's lifecycle flags and turns changes of state into paired hook calls.
 * RunAwakeAndEnable, RunDisable and RunDestroy guard each hook with a flag, so repeated calls do
 * nothing, while the frame loop calls Start, Update, LateUpdate and OnGUI itself. Routines belong
 * to the component and are stopped when it is disabled or destroyed.
 */
using System.Collections;

namespace Mosswick.Engine;

/// <summary>
/// Behaviour on a scene object. Hooks: Awake (when first active), OnEnable, Start (before the
/// first Update), Update, LateUpdate, OnGUI, OnDisable, OnDestroy, OnApplicationPause.
/// </summary>
public abstract class Component
{
    internal SceneObject? sceneObject;
    private bool _enabled = true;
    internal bool awoken, started, enabledNotified, destroyed;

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
            // While detached or inactive in the hierarchy, only the flag is stored and no hook
            // runs.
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

    internal void RunAwakeAndEnable()
    {
        if (destroyed) return;
        // Awake runs even when the component is disabled. The flag is set first so that a nested
        // call cannot run it twice.
        if (!awoken) { awoken = true; Awake(); }
        // Checked after Awake, which may itself have disabled the component or deactivated its
        // object; OnEnable is then skipped.
        if (_enabled && !enabledNotified && sceneObject!.ActiveInHierarchy)
        {
            enabledNotified = true;
            OnEnable();
        }
    }

    internal void RunDisable()
    {
        // Without a preceding OnEnable there is nothing to undo, so OnDisable stays paired with
        // it.
        if (!enabledNotified) return;
        enabledNotified = false;
        sceneObject!.Loop.Routines.StopAll(this);
        OnDisable();
    }

    internal void RunDestroy()
    {
        if (destroyed) return;
        destroyed = true;
        sceneObject!.Loop.Routines.StopAll(this);
        // A component that never woke gets no OnDestroy.
        if (awoken) OnDestroy();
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
        // Even zero seconds waits a frame: invoked in frame 10, the action runs in frame 11 at the
        // earliest.
        yield return Wait.Seconds(seconds);
        action();
    }
}

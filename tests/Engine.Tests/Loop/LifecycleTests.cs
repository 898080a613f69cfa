/*
 * Pins down when a component's hooks run, how activation and scene loads behave, and where an
 * exception thrown inside a frame ends up. Each test makes a headless host, creates scene objects,
 * steps the loop with Frame and compares what the components recorded. Objects are created without
 * naming a loop, so the host has to be made before them. FailureTests swaps the recorder for small
 * private components and checks the frame both with and without a ComponentFailed handler.
 */
using Mosswick.Engine;

namespace Mosswick.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_frame_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        var host = TestHost.Make();
        var obj = new SceneObject("a");
        var rec = obj.AddComponent<HookRecorder>();
        // Awake and OnEnable run inside AddComponent itself; Start is held back until the first
        // frame, just ahead of the first Update.
        Assert.Equal(["Awake", "OnEnable"], rec.Seen);

        host.Frame();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], rec.Seen);

        rec.Seen.Clear();
        SceneObject.Destroy(obj);
        // Destroy only schedules the end of the object, so it stays usable until the next frame
        // has finished.
        Assert.False(obj.IsDestroyed);
        host.Frame();
        Assert.True(obj.IsDestroyed);
        // It still takes part in the frame it was destroyed in.
        Assert.Equal(["Update", "LateUpdate", "OnDisable", "OnDestroy"], rec.Seen);
    }

    [Fact]
    public void Inactive_objects_wake_on_first_activation_and_parents_switch_children()
    {
        var host = TestHost.Make();
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c", parent);
        var rec = child.AddComponent<HookRecorder>();
        // A component added under an inactive parent gets no Awake, and the frame below does not
        // wake it either.
        Assert.Empty(rec.Seen);
        host.Frame();
        Assert.Empty(rec.Seen);

        parent.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], rec.Seen);
        parent.SetActive(false);
        Assert.Equal("OnDisable", rec.Seen[^1]);
        Assert.False(child.ActiveInHierarchy);
        // Switching the parent changes the child's state in the hierarchy but not its own flag,
        // which is why the child comes back once the parent is on again.
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Scene_load_is_asynchronous_and_keeps_persistent_objects()
    {
        var host = TestHost.Make();
        var loop = host.Loop;
        var builds = 0;
        loop.Scenes.Register("One", () => { builds++; new SceneObject("from-one"); });
        loop.Scenes.Register("Two", () => { builds++; new SceneObject("from-two"); });
        loop.Scenes.LoadNow("One");
        var keeper = new SceneObject("keeper");
        keeper.DontDestroyOnLoad();
        // The reference is taken before the load, because Find could not return the object once
        // its scene is gone.
        var doomed = loop.Find("from-one")!;

        var op = loop.Scenes.LoadAsync("Two");
        // LoadAsync only requests the load. The old scene stays active until a frame carries out
        // the swap.
        Assert.False(op.IsDone);
        Assert.Equal("One", loop.Scenes.ActiveScene);
        host.Frame();
        Assert.True(op.IsDone);
        Assert.Equal("Two", loop.Scenes.ActiveScene);
        Assert.True(doomed.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(loop.Find("from-two"));
        Assert.Equal(2, builds);
    }

    [Fact]
    public void Pause_reaches_every_active_component()
    {
        var host = TestHost.Make();
        var rec = new SceneObject("a").AddComponent<HookRecorder>();
        host.Loop.SetApplicationPause(true);
        host.Loop.SetApplicationPause(false);
        // The filter drops the Awake and OnEnable entries from AddComponent. No frame has run, so
        // the pause also reaches a component that has not started yet.
        Assert.Equal(["Pause", "Resume"], rec.Seen.Where(s => s is "Pause" or "Resume"));
    }
}

public class FailureTests
{
    private sealed class Throws : Component
    {
        public int Updates;
        /// <summary>
        /// Counts before it throws, so the total shows that the component is still called after its
        /// earlier failures.
        /// </summary>
        protected internal override void Update() { Updates++; throw new InvalidOperationException("boom"); }
    }

    private sealed class Counts : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void With_a_failure_handler_one_broken_component_or_routine_does_not_stop_the_frame()
    {
        var host = TestHost.Make();
        var failures = new List<string>();
        host.Loop.ComponentFailed = e => failures.Add(e.Message);
        var bad = new SceneObject("bad").AddComponent<Throws>();
        var good = new SceneObject("good").AddComponent<Counts>();
        static System.Collections.IEnumerator Broken() { yield return null; throw new InvalidOperationException("routine"); }
        // StartRoutine runs the body up to its first yield, so the exception comes when the
        // routine resumes in frame 1, not here.
        good.StartRoutine(Broken());
        host.Frames(3);
        Assert.Equal(3, good.Updates);
        Assert.Equal(3, bad.Updates);
        // Frame 1 gives boom from Update and then routine from the resumed body. The failed
        // routine is not resumed again, so frames 2 and 3 add one boom each.
        Assert.Equal(["boom", "routine", "boom", "boom"], failures);
    }

    [Fact]
    public void Without_a_handler_failures_surface_to_the_caller()
    {
        var host = TestHost.Make();
        new SceneObject("bad").AddComponent<Throws>();
        Assert.Throws<InvalidOperationException>(() => host.Frame());
    }
}

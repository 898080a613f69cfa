/*
 * Puts the loop through awkward game code: hooks that throw, objects that move during a walk,
 * overlapping scene loads, and handles kept after their tween or wait has ended. A test makes a
 * host, whose loop becomes the current one, sets up the trouble, runs a few frames and checks that
 * the rest of the game carried on. The guard tests collect reported messages through Guarded. The
 * handle tests rely on finished objects going back to a pool and being handed out again. The last
 * class checks how long voices last in the silent audio output.
 */
using System.Collections;
using System.Numerics;
using Mosswick.Engine;

namespace Mosswick.Engine.Tests;

/// <summary>Every call the loop makes into game code goes through the failure guard.</summary>
public class GuardTests
{
    private sealed class ThrowingButton : Component, IPointerClickHandler, IPointerDownHandler
    {
        public bool ThrowOnDown, ThrowOnClick;
        public void OnPointerDown() { if (ThrowOnDown) throw new InvalidOperationException("down"); }
        public void OnPointerClick() { if (ThrowOnClick) throw new InvalidOperationException("click"); }
    }

    /// <summary>
    /// Its counter proves that updates went on after a failure. It also serves as a harmless owner
    /// for a routine.
    /// </summary>
    private sealed class Counts : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    private sealed class ThrowsOnPause : Component
    {
        protected internal override void OnApplicationPause(bool paused) => throw new InvalidOperationException("pause");
    }

    /// <summary>
    /// Replaces the loop's failure hook with one that stores messages in the order of the reports.
    /// It is set before any test code can throw.
    /// </summary>
    private static (HeadlessHost Host, List<string> Failures) Guarded()
    {
        var host = TestHost.Make();
        var failures = new List<string>();
        host.Loop.ComponentFailed = e => failures.Add(e.Message);
        return (host, failures);
    }

    /// <summary>
    /// Takes a ready component so that its flags are set before it joins the scene. The button
    /// fills the canvas, so a click at the screen centre hits it.
    /// </summary>
    private static SceneObject UiButton(ThrowingButton button)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var obj = new SceneObject("Button", canvas);
        obj.AddComponent<RectTransform>().Stretch();
        obj.AddComponent<Image>();
        obj.AddComponent(button);
        return obj;
    }

    [Theory]
    [InlineData(true, false, "down")]
    [InlineData(false, true, "click")]
    public void A_throwing_press_or_click_handler_is_reported_and_the_frame_goes_on(bool onDown, bool onClick, string message)
    {
        var (host, failures) = Guarded();
        var counter = new SceneObject("counter").AddComponent<Counts>();
        UiButton(new ThrowingButton { ThrowOnDown = onDown, ThrowOnClick = onClick });
        host.Frame();
        host.Click(new Vector2(540, 960));
        Assert.Equal([message], failures);
        // One update comes from the first frame and two from the frames that Click runs. A failure
        // that cut a frame short would lower the count.
        Assert.Equal(3, counter.Updates);
    }

    [Fact]
    public void A_throwing_scene_builder_is_reported_and_its_load_still_completes()
    {
        var (host, failures) = Guarded();
        host.Loop.Scenes.Register("Broken", () => throw new InvalidOperationException("builder"));
        var op = host.Loop.Scenes.LoadAsync("Broken");
        host.Frame();
        Assert.Equal(["builder"], failures);
        // The operation must finish even though its builder threw, or code waiting on it would
        // wait for good.
        Assert.True(op.IsDone);
    }

    [Fact]
    public void Throwing_tween_callbacks_and_pause_hooks_are_reported_and_other_tweens_still_run()
    {
        var (host, failures) = Guarded();
        var target = new SceneObject("t");
        new SceneObject("p").AddComponent<ThrowsOnPause>();
        var values = new List<float>();
        host.Loop.Tweens.Value(0, 1, 0.05f, _ => throw new InvalidOperationException("setter"));
        host.Loop.Tweens.Move(target, new Vector3(5, 0, 0), 0.05f).OnComplete(() => throw new InvalidOperationException("complete"));
        host.Loop.Tweens.Value(0, 1, 0.05f, values.Add);
        host.Frames(5);
        host.Loop.SetApplicationPause(true);
        // The setter's tween spans several frames but reports once, so a tween whose setter throws
        // is ended and not called again. The completion callback throws only after the target has
        // reached 5.
        Assert.Equal(["setter", "complete", "pause"], failures);
        Assert.Equal(5f, target.Position.X, 3);
        Assert.Equal(1f, values[^1]);
    }

    [Fact]
    public void A_throwing_wait_until_condition_ends_only_its_routine()
    {
        var (host, failures) = Guarded();
        var owner = new SceneObject("o").AddComponent<Counts>();
        // The null puts the condition into a later frame, so it throws inside the loop's own check
        // and not in the call to StartRoutine.
        static IEnumerator Waits() { yield return null; yield return Wait.Until(() => throw new InvalidOperationException("until")); }
        var r = owner.StartRoutine(Waits());
        host.Frames(3);
        Assert.Equal(["until"], failures);
        Assert.True(r.IsDone);
        Assert.Equal(3, owner.Updates);
    }
}

/// <summary>Walks over children and components survive hooks that change what is walked.</summary>
public class ActivationWalkTests
{
    /// <summary>
    /// Leaves its parent during the very walk that is switching off that parent's children.
    /// </summary>
    private sealed class MovesAwayOnDisable : Component
    {
        public SceneObject? NewParent;
        protected internal override void OnDisable() => SceneObject.SetParent(NewParent);
    }

    [Fact]
    public void Activating_an_object_whose_image_was_added_while_inactive_wakes_it()
    {
        var host = TestHost.Make();
        var obj = new SceneObject("o");
        obj.SetActive(false);
        var image = obj.AddComponent<Image>();
        var canvas = obj.AddComponent<Canvas>();
        obj.SetActive(true);
        host.Frame();
        Assert.NotNull(obj.RectTransform);
        Assert.True(image.IsActiveAndEnabled);
        Assert.True(canvas.IsActiveAndEnabled);
    }

    [Fact]
    public void A_child_that_moves_itself_in_OnDisable_leaves_no_sibling_active_under_an_inactive_parent()
    {
        TestHost.Make();
        var elsewhere = new SceneObject("elsewhere");
        var parent = new SceneObject("parent");
        var mover = new SceneObject("mover", parent);
        mover.AddComponent<MovesAwayOnDisable>().NewParent = elsewhere;
        var next = new SceneObject("next", parent);
        var last = new SceneObject("last", parent);
        // Once the mover has left, [mover, next, last] shrinks to [next, last]. A plain index walk
        // would go on at 1 and skip next, leaving it active.
        parent.SetActive(false);
        Assert.False(next.ActiveInHierarchy);
        Assert.False(last.ActiveInHierarchy);
        Assert.Same(elsewhere, mover.Parent);
        // The mover follows its new parent, which is active, so it ends up active again.
        Assert.True(mover.ActiveInHierarchy);
    }
}

public class SceneLoadTests
{
    [Fact]
    public void Two_loads_asked_in_one_frame_both_complete_and_the_later_scene_wins()
    {
        var host = TestHost.Make();
        var built = new List<string>();
        host.Loop.Scenes.Register("A", () => built.Add("A"));
        host.Loop.Scenes.Register("B", () => built.Add("B"));
        var first = host.Loop.Scenes.LoadAsync("A");
        var second = host.Loop.Scenes.LoadAsync("B");
        host.Frame();
        Assert.True(first.IsDone);
        Assert.True(second.IsDone);
        // The first load completes without its builder ever running: only the latest request of a
        // frame is built.
        Assert.Equal(["B"], built);
        Assert.Equal("B", host.Loop.Scenes.ActiveScene);
    }

    [Fact]
    public void A_load_asked_by_a_scene_builder_waits_for_its_own_frame()
    {
        var host = TestHost.Make();
        AsyncOperation? next = null;
        host.Loop.Scenes.Register("First", () => next = host.Loop.Scenes.LoadAsync("Second"));
        host.Loop.Scenes.Register("Second", () => { });
        host.Loop.Scenes.LoadAsync("First");
        host.Frame();
        // If the request were served in the same frame, a builder that keeps asking for loads
        // could hold that frame forever.
        Assert.False(next!.IsDone);
        host.Frame();
        Assert.True(next.IsDone);
        Assert.Equal("Second", host.Loop.Scenes.ActiveScene);
    }
}

/// <summary>Handles kept after their tween or wait is over do nothing to whoever uses the pooled object next.</summary>
public class StaleHandleTests
{
    [Fact]
    public void A_callback_attached_to_a_finished_tween_never_fires_for_the_next_one()
    {
        var host = TestHost.Make();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var kept = host.Loop.Tweens.Move(a, new Vector3(1, 0, 0), 0.05f);
        // Five frames are about 0.083 s, past the tween's 0.05 s, so its object is free for the
        // next Move.
        host.Frames(5);
        host.Loop.Tweens.Move(b, new Vector3(0, 3, 0), 0.5f);
        var stale = 0;
        // Each call here would show if it reached the new tween: a delay of 10 s would keep b from
        // arriving at 3 within the 40 frames, about 0.67 s.
        kept.OnComplete(() => stale++).SetDelay(10).SetEase(Ease.Linear);
        host.Frames(40);
        Assert.Equal(0, stale);
        Assert.Equal(3f, b.Position.Y, 3);
    }

    [Fact]
    public void A_cancelled_tween_handle_does_not_reach_the_tween_that_reuses_its_object()
    {
        var host = TestHost.Make();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var kept = host.Loop.Tweens.Move(a, new Vector3(1, 0, 0), 1f);
        host.Loop.Tweens.Cancel(a);
        host.Frame();
        var fired = new List<string>();
        host.Loop.Tweens.Move(b, new Vector3(2, 0, 0), 0.1f).OnComplete(() => fired.Add("b"));
        // Attached after b's own callback, so a handle that still reached the pooled object would
        // add to or replace it, and the list would differ.
        kept.OnComplete(() => fired.Add("a"));
        host.Frames(10);
        Assert.Equal(["b"], fired);
    }

    private sealed class Owner : Component { }

    [Fact]
    public void A_wait_yielded_twice_is_pooled_once_so_two_later_waits_are_distinct()
    {
        var host = TestHost.Make();
        var owner = new SceneObject("o").AddComponent<Owner>();
        var kept = Wait.Seconds(0.01f);
        // Yields one wait object twice. Were it pooled twice, x and y would be the same object and
        // the 2 s would overwrite the 1 s.
        IEnumerator Twice() { yield return kept; yield return kept; }
        owner.StartRoutine(Twice());
        host.Frames(5);
        var x = Wait.Seconds(1);
        var y = Wait.Seconds(2);
        Assert.NotSame(x, y);
    }

    [Fact]
    public void Each_loop_keeps_its_own_wait_pool()
    {
        var first = TestHost.Make();
        var owner = new SceneObject("o").AddComponent<Owner>();
        var w = Wait.Seconds(0.01f);
        IEnumerator Once() { yield return w; }
        owner.StartRoutine(Once());
        // Lets the wait run out, so w returns to the first loop's pool before the second host is
        // made.
        first.Frames(3);

        TestHost.Make();
        Assert.NotSame(w, Wait.Seconds(1));
        first.Loop.MakeCurrent();
        // Getting the same object back shows that w stayed in the first pool all along, untouched
        // by the other loop.
        Assert.Same(w, Wait.Seconds(1));
    }
}

public class SilentAudioTests
{
    [Fact]
    public void A_one_shot_ends_after_its_length_and_a_loop_keeps_playing()
    {
        var host = TestHost.Make();
        var clip = new AudioClip("pop", new float[4410]); // 0.1 s
        var once = host.Audio.Start(clip, loop: false, 1f);
        var looped = host.Audio.Start(clip, loop: true, 1f);
        // Three frames are 0.05 s, half the clip. The five after them bring it to about 0.13 s,
        // past its end.
        host.Frames(3);
        Assert.True(host.Audio.IsPlaying(once));
        host.Frames(5);
        Assert.False(host.Audio.IsPlaying(once));
        Assert.True(host.Audio.IsPlaying(looped));
    }

    [Fact]
    public void The_started_list_stays_bounded_and_keeps_the_latest_voices()
    {
        var host = TestHost.Make();
        var a = new AudioClip("a", new float[10]);
        var b = new AudioClip("b", new float[10]);
        // Starts three times the limit, so old entries must be discarded before b is added.
        for (var i = 0; i < SilentAudioOutput.StartedLimit * 3; i++) host.Audio.Start(a, false, 1f);
        var last = host.Audio.Start(b, false, 0.25f);
        Assert.InRange(host.Audio.Started.Count, 1, SilentAudioOutput.StartedLimit);
        Assert.Equal("b", host.Audio.Started[^1]);
        Assert.Equal(last, host.Audio.LastVoiceOf("b"));
        // The other voices play at 1, so 0.25 can only come from the voice started last.
        Assert.Equal(0.25f, host.Audio.VolumeOf(host.Audio.LastVoiceOf("b")));
    }
}

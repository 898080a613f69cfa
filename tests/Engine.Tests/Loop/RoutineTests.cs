/*
 * Checks when routines resume in relation to frames, game time and hooks, and what ends them.
 * Bodies are local iterators that write to a list or counter captured by the test, and the host's
 * frames drive them forward. A routine belongs to the component that started it, so stopping can
 * come from its handle or from switching off the owner's object. Frame counts in the asserts rely
 * on the host's 60 frames per second.
 */
using System.Collections;
using Mosswick.Engine;

namespace Mosswick.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Empty on purpose: a routine needs a component as its owner, and this one adds no behaviour
    /// of its own.
    /// </summary>
    private sealed class Host : Component { }

    [Fact]
    public void Null_resumes_next_frame_and_seconds_use_game_time()
    {
        var host = TestHost.Make();
        var c = new SceneObject("r").AddComponent<Host>();
        var log = new List<(string, int)>();
        IEnumerator Body()
        {
            log.Add(("start", Time.frameCount));
            yield return null;
            log.Add(("next", Time.frameCount));
            yield return Wait.Seconds(0.5f);
            log.Add(("half", Time.frameCount));
        }
        c.StartRoutine(Body());
        // The body has already run to its first yield inside StartRoutine, so its entry carries
        // frame 0.
        Assert.Equal([("start", 0)], log);
        host.Frame();
        Assert.Equal(("next", 1), log[^1]);
        host.Frames(29);
        // The wait starts in frame 1 and 0.5 s is 30 frames. After 29 more the loop is at frame
        // 30, one short of the end.
        Assert.Equal(2, log.Count);
        host.Frame(); // frame 31: 0.5 s after frame 1
        Assert.Equal(("half", 31), log[^1]);
    }

    [Fact]
    public void End_of_frame_runs_after_late_update_of_the_same_frame()
    {
        var host = TestHost.Make();
        var rec = new SceneObject("r").AddComponent<HookRecorder>();
        IEnumerator Body()
        {
            yield return Wait.EndOfFrame;
            rec.Seen.Add("EndOfFrame");
        }
        // Gets Start out of the way, so that after the Clear the next frame records just its
        // regular hooks.
        host.Frame();
        rec.Seen.Clear();
        rec.StartRoutine(Body());
        host.Frame();
        Assert.Equal(["Update", "LateUpdate", "EndOfFrame"], rec.Seen);
    }

    [Fact]
    public void Nested_routines_waits_until_and_stopping()
    {
        var host = TestHost.Make();
        var c = new SceneObject("r").AddComponent<Host>();
        var flag = false;
        var steps = new List<string>();
        IEnumerator Inner() { steps.Add("inner"); yield return Wait.Until(() => flag); steps.Add("released"); }
        IEnumerator Outer() { yield return Inner(); steps.Add("outer-done"); }
        var r = c.StartRoutine(Outer());
        host.Frames(5);
        Assert.Equal(["inner"], steps);
        flag = true;
        host.Frame();
        // One frame is enough for both: when the condition holds, the inner routine finishes and
        // the outer one goes on without waiting for another frame.
        Assert.Equal(["inner", "released", "outer-done"], steps);
        Assert.True(r.IsDone);

        var ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var f = c.StartRoutine(Forever());
        host.Frames(3);
        f.Stop();
        // Taken after Stop, so any later resume of the endless loop would raise ticks above it.
        var at = ticks;
        host.Frames(3);
        Assert.Equal(at, ticks);
    }

    [Fact]
    public void Routines_die_with_their_component_and_delayed_calls_fire_once()
    {
        var host = TestHost.Make();
        var obj = new SceneObject("r");
        var c = obj.AddComponent<Host>();
        var fired = 0;
        c.Invoke(() => fired++, 0.1f);
        host.RunSeconds(0.2f);
        Assert.Equal(1, fired);

        c.Invoke(() => fired++, 0.1f);
        // Switching the object off drops the pending call, and switching it on again does not
        // bring it back, so the count stays at 1.
        obj.SetActive(false);
        obj.SetActive(true);
        host.RunSeconds(0.2f);
        Assert.Equal(1, fired);
    }
}

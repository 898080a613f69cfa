using System.Collections;
using System.Numerics;
using Mosswick.Engine;

namespace Mosswick.Engine.Tests;

/// <summary>The headless host's event steps and its frames without a draw list.</summary>
public class EventSteppingTests
{
    /// <summary>Waits, a tween and a second wait, noting the game time of each step.</summary>
    private sealed class Timeline : Component
    {
        public readonly List<(string What, double At)> Seen = new();
        public bool Done;

        protected internal override void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
            Seen.Add(("start", Engine.Time.time));
            Engine.Tweens.Move(SceneObject, new Vector3(1, 0, 0), 0.3f).OnComplete(() => Seen.Add(("tween", Engine.Time.time)));
            yield return Wait.Seconds(0.5f);
            Seen.Add(("wait", Engine.Time.time));
            yield return Wait.Seconds(1.25f);
            Seen.Add(("second wait", Engine.Time.time));
            Done = true;
        }
    }

    private static (Timeline Line, int Frames) RunTimeline(bool events)
    {
        var host = TestHost.Make();
        host.EventStepping = events;
        var line = new SceneObject("timeline").AddComponent<Timeline>();
        var f0 = host.Loop.FrameCount;
        Assert.True(host.RunUntil(() => line.Done, 5f));
        return (line, host.Loop.FrameCount - f0);
    }

    [Fact]
    public void Event_steps_land_on_each_wake_up_and_tween_end_in_a_handful_of_frames()
    {
        var (fixedLine, fixedFrames) = RunTimeline(events: false);
        var (eventLine, eventFrames) = RunTimeline(events: true);

        Assert.Equal(fixedLine.Seen.Select(s => s.What), eventLine.Seen.Select(s => s.What));
        Assert.Equal(["start", "tween", "wait", "second wait"], eventLine.Seen.Select(s => s.What));
        var start = eventLine.Seen[0].At;
        // Exactly on time, not on the next 1/60 s frame after it. A tween runs its first frame's
        // 1/60 s on the frame it is made, as with the fixed step, however long that frame is.
        Assert.Equal(0.3 - 1 / 60.0, eventLine.Seen[1].At - start, 3);
        Assert.Equal(0.5, eventLine.Seen[2].At - start, 3);
        Assert.Equal(1.75, eventLine.Seen[3].At - start, 3);
        // 1.75 s is 105 frames of 1/60 s; events need one frame per event plus the longest-step cap.
        for (var i = 0; i < 4; i++)
            Assert.InRange(eventLine.Seen[i].At - start - (fixedLine.Seen[i].At - fixedLine.Seen[0].At), -1 / 60.0, 1e-4);
        Assert.True(fixedFrames >= 105, $"fixed step took {fixedFrames} frames");
        Assert.True(eventFrames <= 10, $"event steps took {eventFrames} frames");
    }

    [Fact]
    public void Run_seconds_stops_on_the_second_and_a_press_gets_a_frame_of_its_own()
    {
        var host = TestHost.Make();
        host.EventStepping = true;
        var t0 = host.Loop.Time.time;
        host.RunSeconds(2f);
        Assert.Equal(2.0, host.Loop.Time.time - t0, 4);

        // Nothing is due, yet the press frame is one ordinary step so the game sees it at once.
        host.Press(new Vector2(10, 10));
        var before = host.Loop.Time.time;
        host.Frame();
        Assert.Equal(host.Step, host.Loop.Time.time - before, 5);
        Assert.True(host.Loop.Input.PointerPressedThisFrame);
        // With nothing due the next step is the longest one allowed.
        before = host.Loop.Time.time;
        host.Frame();
        Assert.Equal(host.MaxEventStep, host.Loop.Time.time - before, 4);
    }

    /// <summary>Polls every frame, as a request queue's pump does.</summary>
    private sealed class Poller : Component
    {
        public int Polls;
        protected internal override void Start() => StartRoutine(Poll());

        private IEnumerator Poll()
        {
            while (true)
            {
                Polls++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_routine_that_polls_every_frame_gets_ordinary_frames()
    {
        var host = TestHost.Make();
        host.EventStepping = true;
        var poller = new SceneObject("poller").AddComponent<Poller>();
        host.Frame();
        var (t0, f0) = (host.Loop.Time.time, host.Loop.FrameCount);
        host.RunSeconds(1f);
        // Sixty frames of 1/60 s, as the fixed step: neither one long jump nor a crawl of tiny steps.
        Assert.InRange(host.Loop.FrameCount - f0, 59, 61);
        Assert.Equal(1.0, host.Loop.Time.time - t0, 3);
        Assert.InRange(poller.Polls, 59, 62);
    }

    [Fact]
    public void Without_renderer_or_recording_no_draw_list_is_built_yet_ui_clicks_still_land()
    {
        var host = TestHost.Make();
        host.RecordDrawList = false;
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        var button = new SceneObject("button", canvasObj);
        button.AddComponent<Image>();
        button.GetComponent<RectTransform>()!.sizeDelta = new Vector2(300, 120);
        var clicks = button.AddComponent<Clicks>();
        host.Frame();
        Assert.Equal(0, host.Loop.DrawList.Commands.Length);

        host.Click(new Vector2(540, 960));
        Assert.Equal(1, clicks.Count);
        host.Click(new Vector2(100, 100));
        Assert.Equal(1, clicks.Count);

        // A panel put over it after the last query still swallows the next click.
        var panel = new SceneObject("Panel", canvasObj);
        panel.AddComponent<Image>().color = Color.Black.WithAlpha(0.5f);
        panel.GetComponent<RectTransform>()!.Stretch();
        host.Frame();
        host.Click(new Vector2(540, 960));
        Assert.Equal(1, clicks.Count);
        Assert.Equal(0, host.Loop.DrawList.Commands.Length);

        // Recording again fills the list as before.
        host.RecordDrawList = true;
        host.Frame();
        Assert.True(host.Loop.DrawList.Commands.Length >= 2);
    }
}

using System.Collections;
using System.Numerics;
using Mosswick.Engine;

namespace Mosswick.Engine.Tests;

/// <summary>When the screen goes still: 20 s without input, or paused; the next input wakes it. Fake clock, headless.</summary>
public class StillnessTests
{
    // A script of steps: "wait S" runs S seconds of frames, "move", "press", "key", "scroll" feed one
    // input, "pause"/"resume" are the window's focus; after each step the expected state (S = still, A = awake).
    public static TheoryData<string, string> Scripts => new()
    {
        { "wait 19.9", "A" },
        { "wait 20.1", "S" },
        { "wait 15, move, wait 15", "A A A" },
        { "wait 15, move, wait 20.1", "A A S" },
        { "wait 21, move", "S A" },
        { "wait 21, press", "S A" },
        { "wait 21, key", "S A" },
        { "wait 21, scroll", "S A" },
        // Lost focus or hidden is still at once, whatever the last input; back in focus, the next input wakes.
        { "wait 1, pause", "A S" },
        { "pause, wait 30, resume", "S S S" },
        { "wait 25, pause, resume, wait 1, move", "S S S S A" },
        { "wait 21, move, wait 19.9, wait 0.2", "S A A S" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void The_screen_goes_still_after_twenty_quiet_seconds_or_a_pause_and_wakes_on_input(string script, string expected)
    {
        var host = new HeadlessHost();
        host.Frame();
        var seen = new List<string>();
        foreach (var raw in script.Split(','))
        {
            var step = raw.Trim().Split(' ');
            switch (step[0])
            {
                case "wait": host.RunSeconds(float.Parse(step[1], System.Globalization.CultureInfo.InvariantCulture)); break;
                case "move": host.Loop.Input.SetPointer(host.Loop.Input.PointerPosition + new Vector2(3, 1)); host.Frame(); break;
                case "press": host.Click(new Vector2(10, 10)); break;
                case "key": host.Loop.Input.PressKey(Key.Space); host.Frame(); break;
                case "scroll": host.Loop.Input.Scroll(1); host.Frame(); break;
                case "pause": host.Loop.SetApplicationPause(true); host.Frame(); break;
                case "resume": host.Loop.SetApplicationPause(false); host.Frame(); break;
                default: throw new ArgumentException(raw);
            }
            seen.Add(host.Loop.Stillness.Still ? "S" : "A");
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void The_pause_is_wall_clock_time_not_frames()
    {
        // One long frame of the wall clock (a machine that slept) counts as the whole pause.
        var host = new HeadlessHost { ClockFollowsFrames = false };
        host.Frames(2);
        host.Clock.Advance(TimeSpan.FromSeconds(20));
        host.Frame();
        Assert.True(host.Loop.Stillness.Still);
        Assert.Equal(1, host.Loop.Stillness.StillFrames);
    }

    [Fact]
    public void Only_decoration_stops_game_time_and_its_routines_run_on()
    {
        var host = new HeadlessHost();
        var holder = new SceneObject("Clock").AddComponent<Probe>();
        var rang = false;
        holder.StartRoutine(Ring(() => rang = true));
        host.RunSeconds(21f);
        Assert.True(host.Loop.Stillness.Still);
        var before = host.Loop.Time.time;
        host.Frames(30);
        Assert.True(host.Loop.Time.time > before);
        Assert.True(rang, "a 20.5 s wait of game time ended while the screen was still");
        Assert.Equal(0f, holder.DecorationDelta);
        Assert.True(holder.GameDelta > 0f);
    }

    private static IEnumerator Ring(Action ring)
    {
        yield return Wait.Seconds(20.5f);
        ring();
    }

    private sealed class Probe : Component
    {
        public float DecorationDelta = -1, GameDelta = -1;

        protected internal override void Update()
        {
            DecorationDelta = Decoration.deltaTime;
            GameDelta = Time.deltaTime;
        }
    }
}

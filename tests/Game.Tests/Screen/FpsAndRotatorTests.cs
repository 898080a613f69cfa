/*
 * Runs the frame-rate counter and the axis rotator in a headless host whose time moves only when a
 * test steps it. Each test makes its host first, then adds a component to a new scene object,
 * which that host drives from then on. The counter is judged by the text command it draws and by
 * its own fields, the rotator by the object's local rotation after a known number of frames.
 */
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Screen;
using static Mosswick.Game.Tests.Core.FrameworkTestKit;

namespace Mosswick.Game.Tests.Screen;

public sealed class FpsDisplayTests
{
    /// <summary>
    /// Searches the commands of the latest draw list, so a frame must have run first; a missing
    /// label fails the test here by name.
    /// </summary>
    private static DrawCommand FpsLabel(HeadlessHost host)
    {
        foreach (var c in host.Loop.DrawList.Commands)
            if (c.Kind == DrawKind.Text && c.Text != null && c.Text.StartsWith("FPS:")) return c;
        throw new Xunit.Sdk.XunitException("no FPS label was drawn");
    }

    [Fact]
    public void The_counter_is_a_strip_a_tenth_of_the_screen_high_along_the_bottom()
    {
        var host = NewHost(1080, 1920);
        var display = new SceneObject("Fps").AddComponent<FpsDisplay>();
        host.RunSeconds(1f);
        var label = FpsLabel(host);
        Assert.Equal("FPS:" + display.fps, label.Text);
        Assert.Equal(new Vector2(0, 1920 - 192), label.Position); // window pixels, y down
        Assert.Equal(192f, label.FontSize);
        Assert.Equal(Color.White, label.Tint);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void At_a_steady_rate_it_shows_about_that_rate_refreshed_every_fifth_of_a_second(int rate)
    {
        var host = NewHost(step: 1f / rate);
        var display = new SceneObject("Fps").AddComponent<FpsDisplay>();
        host.RunSeconds(0.5f);
        var refreshes = new List<double>();
        var shown = new List<int>();
        for (var i = 0; i < rate * 2; i++)
        {
            host.Frame();
            // A frame that leaves flameCnt at zero is taken as a refresh; the rest are skipped.
            if (display.flameCnt != 0) continue;
            refreshes.Add(host.Loop.Time.time);
            shown.Add(display.fps);
        }
        Assert.InRange(refreshes.Count, 9, 10);
        // A refresh can only land on a frame, so a gap may overrun by one: at 30 frames a second,
        // up to about 0.233 s.
        Assert.All(refreshes.Zip(refreshes.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 0.2 - 1e-4, 0.2 + 1.0 / rate + 1e-4));
        Assert.All(shown, fps => Assert.InRange(fps, rate - 3, rate));
    }
}

public sealed class AxisRotatorTests
{
    [Theory]
    [InlineData(1f, 90f)]
    [InlineData(2f, 180f)]
    public void A_z_axis_of_90_turns_a_quarter_turn_a_second_times_smooth(float smooth, float expected)
    {
        var host = NewHost();
        var obj = new SceneObject("Spinner");
        var rotator = obj.AddComponent<AxisRotator>();
        rotator.Axis = new Vector3(0, 0, 90);
        rotator.smooth = smooth;
        host.Frame(); // first frame: it starts turning from here
        var before = obj.LocalRotation.Z;
        host.Frames(60);
        Assert.Equal(expected, obj.LocalRotation.Z - before, 2);
        Assert.Equal(0f, obj.LocalRotation.X);
    }

    [Fact]
    public void Long_spins_stay_within_one_turn()
    {
        var host = NewHost();
        var obj = new SceneObject("Spinner");
        obj.AddComponent<AxisRotator>().Axis = new Vector3(0, 0, -90);
        host.Frames(60 * 5);
        Assert.InRange(obj.LocalRotation.Z, 0f, 360f);
        // Five seconds at -90 make -450 degrees; 450 % 360 is 90, so the angle expected is 360 -
        // 90 = 270.
        Assert.Equal(360f - 90f * (5 * 60 / 60f) % 360f, obj.LocalRotation.Z, 1);
    }
}

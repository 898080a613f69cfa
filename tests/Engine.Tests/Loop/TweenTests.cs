/*
 * Checks that tweens started through the loop's Tweens move, scale, turn or feed values over game
 * time, and that they end in the right way: completed, cancelled or dropped with their target.
 * Each test starts tweens on a fresh host, runs a known number of frames or seconds and reads the
 * object back. Tests that look at a value midway set the linear ease, so that the expected number
 * is a plain fraction of the distance.
 */
using System.Numerics;
using Mosswick.Engine;

namespace Mosswick.Engine.Tests;

public class TweenTests
{
    [Fact]
    public void Move_reaches_its_target_on_time_with_the_easing_applied()
    {
        var host = TestHost.Make();
        var o = new SceneObject("t");
        var done = 0;
        host.Loop.Tweens.Move(o, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        // 30 of the 60 frames in one second, so a linear move from 0 to 10 stands at 5.
        host.Frames(30);
        Assert.Equal(5f, o.Position.X, 2);
        host.Frames(30);
        Assert.Equal(10f, o.Position.X, 4);
        Assert.Equal(1, done);
        // Runs past the end to show that OnComplete does not fire a second time.
        host.Frames(5);
        Assert.Equal(1, done);
        Assert.Equal(0, host.Loop.Tweens.ActiveCount);
    }

    /// <summary>
    /// InQuad is t squared, so 0.5 gives 0.25; OutQuad mirrors it as 1 - (1 - t) squared, which
    /// gives 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.OutCubic, 1f, 1f)]
    public void Easings(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Delay_local_axis_scale_rotation_and_value_tweens()
    {
        var host = TestHost.Make();
        var o = new SceneObject("t") { LocalPosition = new Vector3(1, 2, 3) };
        var v = 0f;
        var tw = host.Loop.Tweens;
        // The delay comes on top of the duration, so this one ends at 1 s while the three below
        // end at 0.5 s.
        tw.LocalMoveY(o, 8, 0.5f).SetDelay(0.5f);
        tw.Scale(o, 2f, 0.5f);
        tw.Rotate(o, new Vector3(0, 0, 90), 0.5f);
        tw.Value(0, 100, 0.5f, x => v = x).SetEase(Ease.Linear);
        host.RunSeconds(0.5f);
        Assert.Equal(2f, o.LocalPosition.Y, 3); // still waiting for its delay
        // A single number scales all three axes, z included.
        Assert.Equal(new Vector3(2, 2, 2), o.LocalScale);
        Assert.Equal(90f, o.LocalRotation.Z, 3);
        Assert.Equal(100f, v, 3);
        host.RunSeconds(0.5f);
        // Only y has moved; x and z keep the 1 and 3 they were created with.
        Assert.Equal(new Vector3(1, 8, 3), o.LocalPosition);
    }

    [Fact]
    public void Cancel_by_id_stops_without_completing_and_leaves_other_tweens()
    {
        var host = TestHost.Make();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var completed = new List<string>();
        var tw = host.Loop.Tweens;
        tw.Move(a, new Vector3(5, 0, 0), 1f).SetId("falling").OnComplete(() => completed.Add("a"));
        tw.Move(b, new Vector3(5, 0, 0), 1f).OnComplete(() => completed.Add("b"));
        host.Frames(10);
        Assert.True(tw.IsTweening("falling"));
        // Cancel returns how many tweens it stopped. The one on b has no such id and runs on.
        Assert.Equal(1, tw.Cancel("falling"));
        var stoppedAt = a.Position.X;
        // Longer than the full second, so a tween that was still alive would have moved a and
        // completed.
        host.RunSeconds(1.2f);
        Assert.Equal(stoppedAt, a.Position.X);
        Assert.Equal(5f, b.Position.X, 4);
        Assert.Equal(["b"], completed);
        // Asks by target object instead of by id; the answer is false because b's tween has
        // finished.
        Assert.False(tw.IsTweening(b));
    }

    [Fact]
    public void Path_passes_through_every_point_and_ends_on_the_last()
    {
        var host = TestHost.Make();
        var o = new SceneObject("p");
        // The path starts at the object's own position, the origin. Both legs are equally long, so
        // half the time lands on the middle point.
        Vector2[] pts = [new(2, 2), new(4, 0)];
        host.Loop.Tweens.Path(o, pts, 1f).SetEase(Ease.Linear);
        host.RunSeconds(0.5f);
        Assert.Equal(2f, o.Position.X, 2);
        Assert.Equal(2f, o.Position.Y, 2);
        // Goes past the end, 1.1 s in all; the object must stop exactly on the last point and not
        // overshoot.
        host.RunSeconds(0.6f);
        Assert.Equal(new Vector3(4, 0, 0), o.Position);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_is_dropped()
    {
        var host = TestHost.Make();
        var o = new SceneObject("gone");
        var completed = false;
        host.Loop.Tweens.Scale(o, 3f, 1f).OnComplete(() => completed = true);
        // The object is gone after the first frame, long before the tween's 1 s is up, so the
        // tween has to leave the list without calling OnComplete.
        SceneObject.Destroy(o);
        host.RunSeconds(1.5f);
        Assert.False(completed);
        Assert.Equal(0, host.Loop.Tweens.ActiveCount);
    }
}

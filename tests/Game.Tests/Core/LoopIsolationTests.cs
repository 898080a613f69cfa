/*
 * Runs two engine loops side by side and checks that services, sound hooks and the current scene
 * follow whichever loop is current. Creating a HeadlessHost makes its loop current, so the order
 * in which hosts are made matters here.
 */
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Scenes;
using Mosswick.Game.Tests.Board;

namespace Mosswick.Game.Tests.Core;

/// <summary>The game's hooks and run-long instances belong to one loop: a second loop sees none of them.</summary>
public class LoopIsolationTests
{
    [Fact]
    public void Hooks_and_the_current_scene_of_one_loop_are_not_seen_by_another()
    {
        var first = new HeadlessHost();
        first.Loop.Services.Set(new FirstMatchLevel(9));
        var played = new List<string>();
        HeardSounds.On(first.Loop).Played += played.Add;
        var scene = new SceneObject("Scene").AddComponent<BaseScene>();

        var second = new HeadlessHost();
        // The second loop has no FirstMatchLevel, so the level falls back to 1 and not to the 9
        // set on the first.
        Assert.Equal(1, MatchServices.CurrentSelectedLevel);
        Assert.Null(second.Loop.Services.TryGet<FirstMatchLevel>());
        Assert.Null(BaseScene.Current);
        MatchSounds.Play("CubePress");
        Assert.Empty(played);

        first.Loop.MakeCurrent();
        Assert.Same(scene, BaseScene.Current);
        Assert.Equal(9, MatchServices.CurrentSelectedLevel);
        MatchSounds.Play("CubePress");
        Assert.Equal(["CubePress"], played);
        GC.KeepAlive(second);
    }

    [Fact]
    public void A_service_asked_for_with_no_loop_running_says_so()
    {
        var error = Assert.Throws<InvalidOperationException>(() => RunOnFreshThread(() => _ = MatchServices.CurrentSelectedLevel));
        Assert.Contains("no engine loop", error.Message);
    }

    /// <summary>
    /// A new thread has no current loop, whatever other tests left on this one. The exception is
    /// carried back and thrown here, since one left unhandled on the thread would end the process.
    /// </summary>
    private static void RunOnFreshThread(Action action)
    {
        Exception? caught = null;
        var t = new Thread(() => { try { action(); } catch (Exception e) { caught = e; } });
        t.Start();
        t.Join();
        if (caught != null) throw caught;
    }
}

using Mosswick.Engine;

namespace Mosswick.Engine.Tests;

/// <summary>A scene load carries its argument to the scene's builder, and only to that load.</summary>
public class SceneArgumentTests
{
    [Fact]
    public void The_builder_reads_its_loads_argument_and_a_plain_load_has_none()
    {
        var host = TestHost.Make();
        var loop = host.Loop;
        var seen = new List<object?>();
        loop.Scenes.Register("Match", () => seen.Add(loop.Scenes.Argument));

        loop.Scenes.LoadNow("Match", "level 4");
        var op = loop.Scenes.LoadAsync("Match");
        Assert.Equal("level 4", loop.Scenes.Argument); // the running scene keeps its own until the next load
        host.Frame();

        Assert.True(op.IsDone);
        Assert.Equal(["level 4", null], seen);
        Assert.Null(loop.Scenes.Argument);
    }

    [Fact]
    public void A_newer_request_in_the_same_frame_brings_its_own_argument()
    {
        var host = TestHost.Make();
        var loop = host.Loop;
        var seen = new List<object?>();
        loop.Scenes.Register("Match", () => seen.Add(loop.Scenes.Argument));

        loop.Scenes.LoadAsync("Match", "first");
        loop.Scenes.LoadAsync("Match", "second");
        host.Frame();

        Assert.Equal(["second"], seen);
    }
}

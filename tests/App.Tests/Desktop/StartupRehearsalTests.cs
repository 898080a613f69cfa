using System.Text;
using Mosswick.Engine;
using Mosswick.Game;

namespace Mosswick.App.Tests.Desktop;

/// <summary>
/// The first scene is rehearsed in a throwaway loop while the window opens. It must run through,
/// and a run going on beside it must draw and keep exactly what it would alone.
/// </summary>
public sealed class StartupRehearsalTests
{
    private const string DeviceIdKey = "device_id";

    [Theory]
    [InlineData(null)]
    [InlineData(3)]
    [InlineData(25)]
    public async Task A_run_beside_the_rehearsal_draws_and_keeps_what_it_would_alone(int? level)
    {
        var options = new GameBootOptions { Level = level };
        var alone = FirstFrames(options);

        var rehearsal = StartupRehearsal.Start(options);
        var beside = FirstFrames(options);

        Assert.True(await rehearsal.WaitAsync(TimeSpan.FromMinutes(2)), "the rehearsal failed");
        Assert.Equal(alone.Stored, beside.Stored);
        Assert.Equal(alone.Drawn, beside.Drawn);
    }

    [Fact]
    public void The_rehearsal_runs_through_where_the_run_can_only_show_its_problem()
    {
        var options = new GameBootOptions { StartupProblem = "Mosswick Cubes is already open." };
        Assert.True(StartupRehearsal.Rehearse(options));
    }

    // What the first half second shows (every drawn sprite and text, where) and keeps (every stored
    // value but the device's identifier, a fresh random one on every first start).
    private static (string Drawn, string Stored) FirstFrames(GameBootOptions options)
    {
        var store = new MemorySettingsStore();
        var host = new HeadlessHost(7, 1080, 1920, store);
        host.Loop.Scenes.LoadNow(GameBoot.Install(host.Loop, options));
        host.Frames(30);
        var drawn = new StringBuilder();
        foreach (var c in host.Loop.DrawList.Commands)
            drawn.Append($"{c.Kind} {c.Sprite?.Name} {c.Text} {c.Position} {c.Size} {c.Tint}\n");
        var stored = string.Join("\n", store.Keys.Where(k => k != DeviceIdKey).Order(StringComparer.Ordinal).Select(k => $"{k}={store.GetInt(k)}/{store.GetString(k)}"));
        Assert.NotEqual(0, drawn.Length);
        return (drawn.ToString(), stored);
    }
}

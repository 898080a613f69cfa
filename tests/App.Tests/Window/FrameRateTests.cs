using System.Runtime.InteropServices;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Engine.Raylib;

namespace Mosswick.App.Tests;

/// <summary>The frame-rate target a scene sets reaches the desktop window's frame cap.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class FrameRateTests
{
    // The window library reads the C environment, which Environment.SetEnvironmentVariable does not change.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    [WindowFact]
    public void A_scene_that_sets_a_frame_rate_sets_the_window_cap()
    {
        // The only window this test process opens (raylib has one per process).
        Assert.Equal(0, SetNativeEnvironment("DISPLAY", Display.Require(), 1));
        using var window = new DesktopWindow(new DesktopWindowOptions { Width = 120, Height = 200 });
        var loop = new EngineLoop(new MemorySettingsStore(), new FakeClock());
        loop.Scenes.Register("Slow", () => new SceneObject("Fps").AddComponent<SetFps>().fps = 24);
        loop.Scenes.LoadNow("Slow");
        Assert.Equal(60, window.TargetFps);

        var reminders = new Mosswick.Game.Platform.DesktopReminders(loop.Clock, new NoNotifier());
        window.Run(new WindowGame(loop, window, AppOptions.Parse([]), reminders), loop.Input, maxFrames: 3);

        Assert.Equal(24, loop.Platform.TargetFrameRate);
        Assert.Equal(24, window.TargetFps);
    }

    private sealed class NoNotifier : Mosswick.Game.Platform.IDesktopNotifier
    {
        public Mosswick.Game.Platform.NotifierState State => Mosswick.Game.Platform.NotifierState.Unavailable;
        public void Show(string title, string body) { }
    }
}

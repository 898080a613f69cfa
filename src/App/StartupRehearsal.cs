using Mosswick.Engine;
using Mosswick.Engine.Raylib;
using Mosswick.Game;

namespace Mosswick.App;

/// <summary>
/// Builds the first scene once, and runs its first frames, in a throwaway headless loop on a worker
/// while the window opens. The real build then runs on warm code: types loaded, precompiled code
/// bound, JSON metadata cached, sprites painted. Nothing of the rehearsal reaches the player: it
/// keeps its settings in memory, its lines to itself, and its backend requests never leave it.
/// </summary>
internal static class StartupRehearsal
{
    /// <summary>Frames the rehearsal runs: the first one starts the scene, the second its routines.</summary>
    public const int Frames = 2;

    /// <summary>Starts the rehearsal on a thread of its own; the task answers whether it ran through.</summary>
    public static Task<bool> Start(GameBootOptions options)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Not a pool thread: the silenced log sink set below must die with the thread.
        new Thread(() => done.SetResult(Rehearse(options))) { IsBackground = true, Name = "start-up rehearsal" }.Start();
        return done.Task;
    }

    /// <summary>Runs the rehearsal on this thread, whose log lines it silences; false when it failed (the real start is then only colder).</summary>
    public static bool Rehearse(GameBootOptions options)
    {
        // The rehearsal's lines are not the run's.
        DebugLog.Sink = _ => { };
        try
        {
            var loop = new EngineLoop(new MemorySettingsStore(), new FakeClock(), new SeededRandom(0));
            loop.Platform.SetScreen(WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight);
            // Made first, so the scenes find it: its requests wait for an answer that never comes.
            Network.NetworkAPI.Create(transport: (_, _) => new TaskCompletionSource<WebAnswer>().Task);
            loop.Scenes.LoadNow(GameBoot.Install(loop, options));
            for (var i = 0; i < Frames; i++) loop.Tick(1f / 60f);
            CastCacheFill.FillFrom(loop);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }
}

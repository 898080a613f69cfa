using Mosswick.Engine;

namespace Mosswick.Game;

public sealed class GameBootOptions
{
    /// <summary>Start straight in the match of this level.</summary>
    public int? Level { get; init; }
    /// <summary>The backend's base URL; unset, the local server.</summary>
    public string? ServerUrl { get; init; }
    /// <summary>No backend: the statistics client is made switched off and nothing is sent (benchmarks).</summary>
    public bool Offline { get; init; }

    /// <summary>What the run knows of its sound output; the desktop game fills it in as its device opens.</summary>
    public Content.AudioStart Audio { get; init; } = new();
    /// <summary>This run's display choice from the command line (reduced motion, scale), over the stored one until the player saves theirs.</summary>
    public Screen.DisplayChoice Display { get; init; } = new();

    /// <summary>Why the run cannot go on (another copy holds the data folder); the game then only shows it and quits.</summary>
    public string? StartupProblem { get; init; }
}

/// <summary>Installs the game into an engine loop: resources, templates, scenes. Returns the first scene.</summary>
public static class GameBoot
{
    public static string ResourcesFolder => Path.Combine(AppContext.BaseDirectory, "Resources");

    public static string Install(EngineLoop loop, GameBootOptions options)
    {
        loop.Resources.TextRoot = ResourcesFolder;
        // Levelled lines (the backend client's transfer and parse errors among them) go to the
        // debug log, and so to the log file, from the first scene on.
        if (EngineLoop.Current != loop) loop.MakeCurrent();
        if (Logs.LogsManager.Instance.wrappers.Count == 0) Logs.LogsManager.Instance.init();
        Platform.GamePlatform.RegisterDefaults(loop);
        loop.Services.Set(options.Audio);
        loop.Services.Set(options.Display.ForLoop());
        loop.Services.Set(new Network.BackendAddress(options.ServerUrl ?? Network.ServerAddress.Default));
        Content.GameContent.Register(loop);
        if (options.StartupProblem is { } problem)
            return Content.StartupAlertSceneBuilder.Register(loop, Content.StartupAlertSceneBuilder.DataFolderTitle, problem);
        // Every scene needs the configuration; one that does not read is said in the window, not by a crash.
        try
        {
            Common.GameData.LoadConfiguration();
        }
        catch (Common.LevelDataException e)
        {
            DebugLog.Error("game: " + e.Message);
            return Content.StartupAlertSceneBuilder.Register(loop, Content.StartupAlertSceneBuilder.ConfigurationTitle, e.Message);
        }
        if (options.Offline) Network.NetworkAPI.CreateOffline();
        return Content.GameContent.FirstScene(loop, options);
    }
}

/// <summary>A scripted player for the frame benchmark.</summary>
public interface IBenchmarkPlayer
{
    void BeforeFrame(int frame);
}

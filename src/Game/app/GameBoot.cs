using Mosswick.Engine;

namespace Mosswick.Game;

public sealed class GameBootOptions
{
    /// <summary>Start straight in the match of this level.</summary>
    public int? Level { get; init; }
    /// <summary>The backend's base URL; unset, the local server.</summary>
    public string? ServerUrl { get; init; }
}

/// <summary>Installs the game into an engine loop: resources, templates, scenes. Returns the first scene.</summary>
public static class GameBoot
{
    public static string ResourcesFolder => Path.Combine(AppContext.BaseDirectory, "Resources");

    public static string Install(EngineLoop loop, GameBootOptions options)
    {
        loop.Resources.TextRoot = ResourcesFolder;
        if (options.ServerUrl != null) Network.ServerAddress.Current = options.ServerUrl;
        Content.GameContent.Register(loop);
        return Content.GameContent.FirstScene(loop, options);
    }
}

/// <summary>A scripted player for the frame benchmark.</summary>
public interface IBenchmarkPlayer
{
    void BeforeFrame(int frame);
}

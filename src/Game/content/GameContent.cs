using Mosswick.Engine;
using Mosswick.Game.Popups;

namespace Mosswick.Game.Content;

/// <summary>Registers every scene and popup template of the game with the engine.</summary>
public static class GameContent
{
    public static void Register(EngineLoop loop)
    {
        AlertPopupTemplate.Register(loop.Resources);
        loop.Scenes.Register(SceneNames.Home, HomeSceneBuilder.Build);
        loop.Scenes.Register(SceneNames.Level, LevelSceneBuilder.Build);
        UI.GoalRowSetup.Install();
        EndOfMatchSetup.Install(loop);
        MatchSceneBuilder.Register(loop);
    }

    public static string FirstScene(EngineLoop loop, GameBootOptions options)
    {
        if (options.Level is not { } level) return SceneNames.Home;
        Scenes.MatchServices.FallbackLevel = level;
        return SceneNames.Game;
    }
}

public static class SceneNames
{
    public const string Home = "HomeScene";
    public const string Level = "LevelScene";
    public const string Game = "GameScene";
}

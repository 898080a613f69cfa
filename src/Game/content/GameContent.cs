using Mosswick.Engine;
using Mosswick.Game.Popups;

namespace Mosswick.Game.Content;

/// <summary>Registers every scene and popup template of the game with the engine.</summary>
public static class GameContent
{
    public static void Register(EngineLoop loop)
    {
        AlertPopupTemplate.Register(loop.Resources);
        BuyLivesPopupTemplate.Register(loop.Resources);
        SettingsPopupTemplate.Register(loop.Resources);
        StartGamePopupTemplate.Register(loop.Resources);
        Scenes.MatchServices.SelectedLevel = () => Common.PuzzleMatchManager.instance?.lastSelectedLevel ?? 0;
        loop.Scenes.Register(SceneNames.Home, HomeSceneBuilder.Build);
        loop.Scenes.Register(SceneNames.Level, LevelSceneBuilder.Build);
        if (!MatchSceneBuilder.Extensions.Contains(CreateLoader)) MatchSceneBuilder.Extensions.Insert(0, CreateLoader);
        UI.GoalRowSetup.Install();
        EndOfMatchSetup.Install(loop);
        MatchSceneBuilder.Register(loop);
    }

    // The match needs the persistent manager too when a run starts straight in it.
    private static readonly Action<Scenes.GameScene> CreateLoader = _ => Common.Loader.Create();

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

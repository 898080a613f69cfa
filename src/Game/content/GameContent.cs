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
        TutorialSetup.Install();
        MapOpeningSetup.Install(loop);
        EndOfMatchSetup.Install(loop);
        MatchSceneBuilder.Register(loop);
    }

    // A run may start straight in a match: it then needs what the first scene of a run makes —
    // the persistent manager, the sound manager with the music, and the curtain.
    private static readonly Action<Scenes.GameScene> CreateLoader = scene =>
    {
        Common.Loader.Create();
        App.DontDestroy.Create();
        if (Core.Transition.canvasObject == null) Core.CurtainTemplate.Build();
        Core.SoundSetup.CreatePersistentAudio(scene.SceneObject.Loop, MatchMusicTheme);
        Network.NetworkAPI.Create();
    };

    public const string MatchMusicTheme = "match";

    /// <summary>Makes the first scene's sounds and music on another thread while the window opens.</summary>
    public static Task WarmUpAudio(GameBootOptions options) => Task.Run(() =>
    {
        var library = Core.SoundSetup.Library;
        library.Music(options.Level != null ? MatchMusicTheme : "home");
        foreach (var name in Audio.SoundLibrary.AllEffectNames) library.Get(name);
    });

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

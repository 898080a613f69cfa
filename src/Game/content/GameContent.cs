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
        loop.Scenes.Register(SceneNames.Home, HomeSceneBuilder.Build);
        loop.Scenes.Register(SceneNames.Level, LevelSceneBuilder.Build);
        if (!MatchSceneBuilder.Extensions.Contains(CreateLoader)) MatchSceneBuilder.Extensions.Insert(0, CreateLoader);
        UI.GoalRowSetup.Install();
        TutorialSetup.Install(loop);
        MapOpeningSetup.Install(loop);
        EndOfMatchSetup.Install(loop);
        MatchSceneBuilder.Register(loop);
    }

    // A run may start straight in a match: it then needs what the first scene of a run makes —
    // the persistent manager, the sound manager with the music, and the curtain.
    private static readonly Action<Scenes.GameScene> CreateLoader = scene =>
    {
        Common.Loader.Create();
        DontDestroy.Create();
        if (Core.Transition.canvasObject == null) CurtainTemplate.Build();
        SoundSetup.CreatePersistentAudio(scene.SceneObject.Loop, MatchMusicTheme);
        Network.NetworkAPI.Create();
    };

    public const string MatchMusicTheme = "match";

    /// <summary>Sprites the start scene shows on its first frame (the curtain is built with it).</summary>
    internal static readonly string[] HomeArt =
    [
        Art.ArtNames.SkyHome, Art.ArtNames.ButtonBlue, Art.ArtNames.ButtonGreen, Art.ArtNames.IconGear,
        Art.ArtNames.IconMusicOn, Art.ArtNames.IconSoundOn,
        Art.ArtNames.CurtainLeft,
        Art.ArtNames.Cube1, Art.ArtNames.Cube2, Art.ArtNames.Cube3, Art.ArtNames.Cube4, Art.ArtNames.Cube5, Art.ArtNames.Cube6,
    ];

    /// <summary>Sprites a match started from the command line shows or sets up on its first frames.</summary>
    internal static readonly string[] MatchArt =
    [
        Art.ArtNames.SkyMatch, Art.ArtNames.BoardSquareLight, Art.ArtNames.PanelGoalRow, Art.ArtNames.PanelPopup,
        Art.ArtNames.CurtainLeft, Art.ArtNames.ButtonBlue,
        Art.ArtNames.Cube1, Art.ArtNames.Cube2, Art.ArtNames.Cube3, Art.ArtNames.Cube4, Art.ArtNames.Cube5, Art.ArtNames.Cube6,
        Art.ArtNames.RocketHorizontal, Art.ArtNames.RocketVertical, Art.ArtNames.Dynamite, Art.ArtNames.DiscoBall,
        Art.ArtNames.Ice, Art.ArtNames.Stone, Art.ArtNames.Bubble, Art.ArtNames.Duck,
        Art.ArtNames.BoosterHorizontal, Art.ArtNames.BoosterVertical, Art.ArtNames.BoosterDynamite, Art.ArtNames.BoosterColorBomb,
        Art.ArtNames.FxGlow, Art.ArtNames.FxRing, Art.ArtNames.FxShard, Art.ArtNames.FxSparkle, Art.ArtNames.FxStreak,
        Art.ArtNames.IconCoin, Art.ArtNames.IconCross, Art.ArtNames.IconGear, Art.ArtNames.IconPlus, Art.ArtNames.IconTick,
        Art.ArtNames.IconStar, Art.ArtNames.ToggleKnob,
    ];

    /// <summary>
    /// Sprites the end popups, the booster award and the map ask for when a match ends and the map
    /// comes back, beyond the match's own. They are painted on worker threads while the match plays,
    /// so its end builds no picture in the game's frames.
    /// </summary>
    internal static readonly string[] EndOfMatchArt =
    [
        Art.ArtNames.SkyMap, Art.ArtNames.PanelHeader, Art.ArtNames.ButtonClose,
        Art.ArtNames.ButtonOrange, Art.ArtNames.ButtonGreen, Art.ArtNames.ButtonPurple, Art.ArtNames.ButtonRed, Art.ArtNames.ButtonGrey,
        Art.ArtNames.IconHeart, Art.ArtNames.IconHeartEmpty, Art.ArtNames.IconStarEmpty, Art.ArtNames.IconPlay, Art.ArtNames.FxCoin,
    ];

    /// <summary>Paints the first scene's sprites on worker threads while the window opens.</summary>
    public static Task WarmUpArt(GameBootOptions options) => Art.ArtLibrary.PaintAhead(options.Level != null ? MatchArt : HomeArt);

    /// <summary>Makes the first scene's music on one worker thread and its sounds on another while the window opens.</summary>
    public static Task WarmUpAudio(GameBootOptions options)
    {
        var theme = options.Level != null ? MatchMusicTheme : "home";
        // Two threads, not one a clip: the music takes longest anyway, and the window opening beside them needs cores too.
        return Task.WhenAll(SoundSetup.MusicInBackground(theme, options.Audio.Heard), SoundSetup.EffectsInBackground(options.Audio.Heard));
    }

    public static string FirstScene(EngineLoop loop, GameBootOptions options)
    {
        if (options.Level is not { } level) return SceneNames.Home;
        loop.Services.Set(new Scenes.FirstMatchLevel(level));
        return SceneNames.Game;
    }
}

public static class SceneNames
{
    public const string Home = "HomeScene";
    public const string Level = "LevelScene";
    public const string Game = "GameScene";
}

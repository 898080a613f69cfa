/*
 * Builds the level map scene in code. Build makes the frame, then a controller object that stays
 * inactive while it gains LevelScene, ScenarioController and MapPager with their references, and
 * activates it as the last step. The visible widgets hang from the frame's safe area instead, and
 * their clicks lead back to the components that own the behaviour. BuildFreeCoinsButton and
 * BuildPager each return what they made so that Build can store it on the scene, while FlyingCoin
 * is handed over as a method. A current EngineLoop is required.
 */
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Popups;
using Mosswick.Game.Scenes;
using Mosswick.Game.UI;
using Scenario;

namespace Mosswick.Game.Content;

/// <summary>
/// The level map: lives and coin bars and the settings button along the top, the current story
/// step in the middle, the album button and the play button along the bottom.
/// </summary>
public static class LevelSceneBuilder
{
    /// <summary>
    /// Centred at y 30, a height of 1260 spans -600 to 660, which stays clear of the top row at 860
    /// and the bottom row at -800.
    /// </summary>
    public static readonly Vector2 ContainerSize = new(960, 1260);

    public static void Build()
    {
        var loop = EngineLoop.Current!;
        // The map can be built more than once in a loop, so the template is registered only when
        // its path has none yet.
        if (!loop.Resources.HasTemplate(StartGamePopupTemplate.Path)) StartGamePopupTemplate.Register(loop.Resources);

        var frame = SceneFrames.Build(ArtNames.SkyMap, new Color(0.62f, 0.86f, 0.72f), "map", AlbumContent.Catalogue());
        var safe = frame.Safe;

        // Built inactive so every field is set before the controller wakes, as scene data would be.
        var controllerObj = new SceneObject("LevelScene");
        // Holds back only the components on this object; the widgets under the safe area are not
        // its children.
        controllerObj.SetActive(false);
        var scene = controllerObj.AddComponent<LevelScene>();
        scene.canvas = frame.Canvas;

        var container = UiKit.Node("StepContainer", safe, ContainerSize, new Vector2(0, 30));
        // Shares the inactive controller object, so the container and steps are in place before it
        // wakes.
        var scenario = controllerObj.AddComponent<ScenarioController>();
        scenario.container = container;
        scenario.steps = StoryContent.BuildSteps();
        scene.scenario = scenario;

        // Top row.
        var lives = MapWidgetTemplates.BuyLivesBar();
        lives.SetParent(safe, false);
        // A local position is relative to the parent, so it is set after the bar joins the safe
        // area.
        lives.LocalPosition = new Vector3(-310, 860, 0);
        scene.buyLivesBar = lives.GetComponent<BuyLivesBar>();

        var coins = MapWidgetTemplates.BuyCoinsBar();
        coins.SetParent(safe, false);
        coins.LocalPosition = new Vector3(60, 860, 0);
        scene.buyCoinsBar = coins.GetComponent<BuyCoinsBar>();

        var settings = UiKit.Button(safe, "SettingsButton", ArtNames.ButtonBlue, Palette.BlueTint, "", new Vector2(130, 130), new Vector2(430, 860));
        UiKit.Image(settings.SceneObject, "Icon", ArtNames.IconGear, Color.White, new Vector2(90, 90));
        settings.onClick.AddListener(scene.OnSettingsButtonPressed);

        // Bottom row.
        var folder = UiKit.Button(safe, "FolderButton", ArtNames.ButtonPurple, Palette.PurpleTint, "", new Vector2(170, 170), new Vector2(-370, -800));
        UiKit.Image(folder.SceneObject, "Icon", ArtNames.IconStar, Color.White, new Vector2(100, 100), new Vector2(0, 8));
        UiKit.Label(folder.SceneObject, "Label", "Album", 34, Color.White, new Vector2(170, 50), new Vector2(0, -60), outline: 3f);
        folder.onClick.AddListener(scene.folderButtonClick);
        // The photo steps of the story point at the album.
        TutorialSetup.Mark(folder.SceneObject, TutorialStep.kansas, TutorialStep.visitCanada, TutorialStep.vancouver, TutorialStep.nature, TutorialStep.visitMexico);
        scene.folderButton = folder.SceneObject;

        // Sits 40 right of centre to fit its neighbours: it spans -190 to 270, between the album
        // button ending at -285 and the free coins button starting at 295.
        var play = UiKit.Button(safe, "PlayButton", ArtNames.ButtonGreen, Palette.GreenTint, "", new Vector2(460, 180), new Vector2(40, -800));
        // The button's own caption is left empty and this label is kept on the scene, so the text
        // can be set later.
        scene.playButtonText = UiKit.Label(play.SceneObject, "Label", "", 84, Color.White, new Vector2(440, 160), outline: 6f);
        var pulse = play.SceneObject.AddComponent<Bobbing>();
        // Scale only: a moveAmount of 0 stops Bobbing from writing the position.
        pulse.scaleAmount = 0.03f; pulse.moveAmount = 0f; pulse.speed = 2.2f;
        scene.nextButton = play;
        TutorialSetup.Mark(play.SceneObject, TutorialStep.next, TutorialStep.playGame);
        scene.rewardedAdButton = BuildFreeCoinsButton(safe);

        scene.coinTemplate = FlyingCoin;
        // Must come after the scenario is set up and before activation, so the pager wakes with
        // its scenario and arrows assigned.
        scene.pager = BuildPager(controllerObj, safe, scenario);

        // Keep this last: a reference assigned after it could be missing when the components wake.
        controllerObj.SetActive(true);
    }

    /// <summary>The map advert: free coins behind a short advert, then a cooldown shown as a clock.</summary>
    public static SceneObject BuildFreeCoinsButton(SceneObject parent)
    {
        var button = UiKit.Button(parent, "FreeCoinsButton", ArtNames.ButtonOrange, new Color(0.98f, 0.6f, 0.2f), "", new Vector2(170, 170), new Vector2(380, -800));
        var obj = button.SceneObject;
        UiKit.Image(obj, "Coin", ArtNames.IconCoin, Palette.GoldTint, new Vector2(100, 100), new Vector2(0, 12));
        // Lives on the button's own object, while the badge and timer it works with are children.
        var ad = obj.AddComponent<Ads.RewardedAdButton>();
        var badge = UiKit.Image(obj, "Badge", ArtNames.ButtonGreen, Palette.GreenTint, new Vector2(130, 56), new Vector2(0, -62)).SceneObject;
        UiKit.Label(badge, "Label", "FREE", 34, Color.White, new Vector2(130, 56), outline: 3f);
        // Takes the same spot as the badge, (0, -62), so the two are meant to be shown one at a
        // time; the advert component receives both.
        var plate = UiKit.Image(obj, "TimerPlate", ArtNames.PanelGoalRow, new Color(1f, 0.98f, 0.94f), new Vector2(180, 56), new Vector2(0, -62)).SceneObject;
        // A child of the plate, so hiding the plate hides the clock as well.
        ad.timerText = UiKit.Label(plate, "Timer", "", 30, UiKit.Ink, new Vector2(180, 56));
        ad.notification = badge;
        ad.timerPlate = plate;
        button.onClick.AddListener(ad.ShowRewardedAd);
        return obj;
    }

    /// <summary>Round arrows on both sides of the page, for looking back at map pages already passed.</summary>
    public static MapPager BuildPager(SceneObject controllerObj, SceneObject parent, ScenarioController scenario)
    {
        // Created before the arrows because their click handlers are bound to this instance.
        var pager = controllerObj.AddComponent<MapPager>();
        pager.scenario = scenario;
        var blue = Palette.BlueTint;
        var back = UiKit.Button(parent, "BackArrow", ArtNames.ButtonBlue, blue, "", new Vector2(120, 120), new Vector2(-470, 30), pager.OnBackPressed);
        var backIcon = UiKit.Image(back.SceneObject, "Icon", ArtNames.IconPlay, Color.White, new Vector2(80, 80));
        // Both arrows use the same icon art; turning only the icon by 180 degrees makes it point
        // back and leaves the button upright.
        backIcon.SceneObject.LocalRotation = new Vector3(0, 0, 180);
        var forward = UiKit.Button(parent, "ForwardArrow", ArtNames.ButtonBlue, blue, "", new Vector2(120, 120), new Vector2(470, 30), pager.OnForwardPressed);
        UiKit.Image(forward.SceneObject, "Icon", ArtNames.IconPlay, Color.White, new Vector2(80, 80));
        pager.backArrow = back.SceneObject;
        pager.forwardArrow = forward.SceneObject;
        // Both arrows start hidden, and the pager holds their objects so that it can show them.
        back.SceneObject.SetActive(false);
        forward.SceneObject.SetActive(false);
        return pager;
    }

    /// <summary>One coin of the late-coins flight.</summary>
    public static SceneObject FlyingCoin()
    {
        // Made without a parent, so whoever calls this must place the coin in the scene.
        var coin = UiKit.Node("LateCoin", null, new Vector2(90, 90));
        UiKit.SetArt(coin.AddComponent<Image>(), ArtNames.IconCoin, Palette.GoldTint);
        return coin;
    }
}

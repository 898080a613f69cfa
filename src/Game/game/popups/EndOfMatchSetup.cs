using System.Numerics;
using Ads;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Platform;
using Mosswick.Game.Scenes;
using Mosswick.Game.UI;

namespace Mosswick.Game.Popups;

/// <summary>
/// Puts the end of a match, the in-game boosters and the rewarded adverts into the game: the
/// popup templates, the HUD's settings button and booster row on every match scene, and the
/// desktop's advert player for the ad policy.
/// </summary>
public static class EndOfMatchSetup
{
    public const string BackgroundCanvasName = InGameSettingsPopup.BackgroundCanvasName;

    private static readonly Action<GameScene> Extend = AttachToMatch;

    /// <summary>Registers the templates with <paramref name="loop"/> (the running loop when null) and hooks into every match built.</summary>
    public static void Install(EngineLoop? loop = null)
    {
        var target = loop ?? EngineLoop.Current;
        if (target != null) RegisterTemplates(target.Resources);
        if (!MatchSceneBuilder.Extensions.Contains(Extend)) MatchSceneBuilder.Extensions.Add(Extend);
        if (target != null && target.Services.TryGet<IRewardedVideo>() == null) target.Services.Set<IRewardedVideo>(new DesktopRewardedVideo());
    }

    public static void RegisterTemplates(ResourceStore resources) => EndOfMatchTemplates.Register(resources);

    /// <summary>Takes the hook out again (tests).</summary>
    public static void Uninstall() => MatchSceneBuilder.Extensions.Remove(Extend);

    /// <summary>The HUD settings button's centre, from the canvas's middle: 100 in from the column's right edge.</summary>
    public const float SettingsButtonX = 1080f / 2f - 100f;

    /// <summary>The end-of-match flow, the booster row and the HUD's settings button on a freshly built match scene.</summary>

    public static void AttachToMatch(GameScene scene)
    {
        var resources = scene.SceneObject.Loop.Resources;
        if (!resources.HasTemplate(EndOfMatchFlow.WinPopupPath)) RegisterTemplates(resources);
        var flow = scene.SceneObject.AddComponent<EndOfMatchFlow>();
        BoosterHud.Attach(scene);
        scene.SceneObject.AddComponent<BoardCursor>();

        var canvasObj = scene.canvas?.SceneObject;
        if (canvasObj == null) return;
        var background = UiKit.Stretched(BackgroundCanvasName, canvasObj);
        var settings = UiKit.Button(background, InGameSettingsPopup.SettingsButtonName, ArtNames.ButtonBlue, Palette.BlueTint, "",
            new Vector2(150, 150), Vector2.Zero, flow.OnSettingsButtonPressed);
        var rect = settings.SceneObject.RectTransform!;
        // From the bottom centre, so it keeps to the board's column on a wide window (and under a popup's own canvas).
        rect.Pin(new Vector2(0.5f, 0f), new Vector2(SettingsButtonX, 118));
        UiKit.Image(settings.SceneObject, "Icon", ArtNames.IconGear, Color.White, new Vector2(100, 100));
        flow.goalRow = canvasObj.FindDescendant("GoalRow");
    }
}

using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.Content;

/// <summary>The level map scene. For now a simple stop between the start scene and a match.</summary>
public static class LevelSceneBuilder
{
    public static void Build()
    {
        var frame = SceneFrames.Build(ArtNames.SkyMap, new Color(0.62f, 0.86f, 0.72f), "map");
        var controllerObj = new SceneObject("LevelScene");
        var scene = controllerObj.AddComponent<LevelScene>();
        scene.canvas = frame.Canvas;
        var safe = frame.Safe;
        UiKit.Label(safe, "Title", "Texas", 130, Color.White, new Vector2(1000, 180), new Vector2(0, 640), outline: 8f);
        UiKit.Label(safe, "Sub", "The journey starts at the bus station", 54, Color.White, new Vector2(980, 90), new Vector2(0, 500), outline: 4f);
        var play = UiKit.Button(safe, "PlayButton", ArtNames.ButtonGreen, new Color(0.36f, 0.79f, 0.23f), "Play", new Vector2(520, 180), new Vector2(0, -150));
        play.onClick.AddListener(scene.OnPlayPressed);
        var settings = UiKit.Button(safe, "SettingsButton", ArtNames.ButtonBlue, new Color(0.23f, 0.61f, 0.94f), "", new Vector2(140, 140), new Vector2(420, 840));
        UiKit.Image(settings.SceneObject, "Icon", ArtNames.IconGear, Color.White, new Vector2(96, 96));
        settings.onClick.AddListener(scene.OnSettingsPressed);
        var back = UiKit.Button(safe, "BackButton", ArtNames.ButtonOrange, new Color(0.98f, 0.6f, 0.2f), "Back", new Vector2(420, 140), new Vector2(0, -360));
        back.onClick.AddListener(scene.OnBackPressed);
    }
}

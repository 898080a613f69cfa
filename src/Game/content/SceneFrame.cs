using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Screen;

namespace Mosswick.Game.Content;

/// <summary>What every scene starts with: a fitted camera, a fitted UI canvas with a safe-area panel, a sky, and the curtain.</summary>
public readonly record struct SceneFrame(Camera Camera, Canvas Canvas, SceneObject Safe, SceneObject Background);

public static class SceneFrames
{
    /// <param name="memories">The scene's photo catalogue for the album; none by default.</param>
    public static SceneFrame Build(string skyArt, Color skyFallback, string musicTheme, List<Common.Loader.MemoriesData>? memories = null)
    {
        var frame = BuildBare(skyArt, skyFallback);
        if (Transition.canvasObject == null || !SceneObject.Exists(Transition.canvasObject))
            CurtainTemplate.Build();
        SoundSetup.CreatePersistentAudio(EngineLoop.Current!, musicTheme);
        Common.Loader.Create(memories);
        DontDestroy.Create();
        return frame;
    }

    /// <summary>Camera, canvas and sky only: no manager, no sound, so it stands even when the game's data does not.</summary>
    public static SceneFrame BuildBare(string skyArt, Color skyFallback)
    {
        // The player's reduced motion and display scale, as saved (or as this run's flags say).
        DisplaySettings.Apply(EngineLoop.Current);
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera", LocalPosition = new Vector3(0, 0, -10) };
        var camera = camObj.AddComponent<Camera>();
        camera.backgroundColor = skyFallback;
        camObj.AddComponent<CameraSizeFixer>();

        var canvasObj = new SceneObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        canvasObj.AddComponent<CanvasScalerFixer>().canvasScaler = scaler;

        var background = UiKit.Stretched("Background", canvasObj);
        var sky = background.AddComponent<Image>();
        UiKit.SetArt(sky, skyArt, skyFallback);
        sky.raycastTarget = false;

        var safe = UiKit.Stretched("SafeArea", canvasObj);
        canvasObj.AddComponent<SafeAreaFixer>().SafeAreaRect = safe.RectTransform;
        return new SceneFrame(camera, canvas, safe, background);
    }
}

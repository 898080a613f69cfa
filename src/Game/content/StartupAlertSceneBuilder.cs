/*
 * Registers a scene factory that pairs a bare home-sky frame with a StartupAlertScene component
 * holding the caller's title and message, then hands back the scene's name.
 */
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.Content;

/// <summary>The bare scene of a run that cannot start: the home sky and the alert.</summary>
public static class StartupAlertSceneBuilder
{
    public const string ConfigurationTitle = "Cannot start";
    public const string DataFolderTitle = "Already running";

    public static string Register(EngineLoop loop, string title, string message)
    {
        // The lambda captures title and message, so they reach the component only when the loop
        // runs it.
        loop.Scenes.Register(StartupAlertScene.SceneName, () =>
        {
            var frame = SceneFrames.BuildBare(ArtNames.SkyHome, new Color(0.55f, 0.78f, 0.96f));
            var scene = new SceneObject(StartupAlertScene.SceneName).AddComponent<StartupAlertScene>();
            scene.canvas = frame.Canvas;
            scene.title = title;
            scene.message = message;
        });
        return StartupAlertScene.SceneName;
    }
}

using Mosswick.Core;
using Mosswick.Game.Popups;

namespace Mosswick.Game.Scenes;

/// <summary>
/// The scene a run starts in when the game cannot start (its configuration does not read, another
/// copy holds the data folder): one alert, and closing it quits.
/// </summary>
public class StartupAlertScene : BaseScene
{
    public const string SceneName = "StartupAlertScene";

    public string title = "";
    public string message = "";

    protected override void Start() =>
        ErrorAlert.Open(this, title, message, () => SceneObject.Loop.Platform.QuitRequested = true);
}

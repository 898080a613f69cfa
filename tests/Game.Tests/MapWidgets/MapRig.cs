using System.Globalization;
using System.Text;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Popups;
using Mosswick.Game.Tests.Progress;

namespace Mosswick.Game.Tests.MapWidgets;

/// <summary>
/// A headless map: the persistent manager, a scene controller on an object named "LevelScene"
/// with a canvas for popups, the popup templates, and small level files served from memory.
/// </summary>
internal sealed class MapRig : IDisposable
{
    private readonly Dictionary<string, string> _levels = new();
    private readonly Func<string, string?> _outerSource;

    public MapRig(MemorySettingsStore? store = null, int maxLives = ProgressRig.MaxLives, int timeToNextLife = ProgressRig.TimeToNextLife,
        bool withSceneObject = true)
    {
        Progress = new ProgressRig(store, maxLives: maxLives, timeToNextLife: timeToNextLife);
        // Levels come from this rig only, so a missing one is really missing.
        _outerSource = GameData.TextSource;
        Mosswick.Engine.EngineLoop.Current!.Services.Set(new ResourceTexts(path => _levels.TryGetValue(path, out var json) ? json
            : path.StartsWith("Levels/", StringComparison.Ordinal) ? null : _outerSource(path)));

        var loop = Progress.Host.Loop;
        BuyLivesPopupTemplate.Register(loop.Resources);
        AlertPopupTemplate.Register(loop.Resources);
        StartGamePopupTemplate.Register(loop.Resources);
        Progress.Start();

        var canvasObject = new SceneObject("Canvas");
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().matchWidthOrHeight = 1f;
        Scene = new SceneObject(withSceneObject ? "LevelScene" : "SomeOtherScene").AddComponent<BaseScene>();
        Scene.canvas = Canvas;
        Host.Frame();
    }

    public ProgressRig Progress { get; }
    public HeadlessHost Host => Progress.Host;
    public EngineLoop Loop => Host.Loop;
    public MemorySettingsStore Store => Progress.Store;
    public BaseScene Scene { get; }
    public Canvas Canvas { get; }

    /// <summary>Serves "Levels/n": a 2 × 2 board with the given goals (JSON objects without "$type" prefix, see <see cref="Collect"/>).</summary>
    public void AddLevel(int number, params string[] goals)
    {
        var tile = "{\"$type\": \"Mosswick.Game.Common.BlockTile\", \"type\": \"RandomBlock\"}";
        var json = new StringBuilder();
        json.Append(CultureInfo.InvariantCulture, $"{{\"id\": {number}, \"width\": 2, \"height\": 2, \"limitType\": \"Moves\", \"limit\": 20, \"penalty\": 0,");
        json.Append("\"goals\": [").Append(string.Join(", ", goals)).Append("],");
        json.Append("\"availableColors\": [\"ColorBlock1\", \"ColorBlock2\"], \"score1\": 100, \"score2\": 200, \"score3\": 300,");
        json.Append("\"awardBoostersWithRemainingMoves\": false, \"awardedBoosterType\": \"HorizontalBomb\", \"collectableChance\": 0,");
        json.Append("\"availableBoosters\": {\"HorizontalBomb\": false, \"VerticalBomb\": false, \"Dynamite\": false, \"ColorBomb\": false},");
        json.Append("\"tiles\": [").Append(string.Join(", ", Enumerable.Repeat(tile, 4))).Append("]}");
        _levels[GameData.LevelResourceName(number)] = json.ToString();
    }

    /// <summary>Serves "Levels/n" as the given text, however broken.</summary>
    public void AddLevelText(int number, string json) => _levels[GameData.LevelResourceName(number)] = json;

    public static string Collect(string blockType, int amount) =>
        $"{{\"$type\": \"Mosswick.Game.Common.CollectBlockGoal\", \"blockType\": \"{blockType}\", \"amount\": {amount}}}";

    public static string CollectBlocker(string blockerType, int amount) =>
        $"{{\"$type\": \"Mosswick.Game.Common.CollectBlockerGoal\", \"blockerType\": \"{blockerType}\", \"amount\": {amount}}}";

    public static string Score(int score) =>
        $"{{\"$type\": \"Mosswick.Game.Common.ReachScoreGoal\", \"score\": {score}}}";

    /// <summary>Places a template's copy under the canvas and lets it run its first frame.</summary>
    public SceneObject Place(SceneObject obj)
    {
        obj.SetParent(Canvas.SceneObject, false);
        Host.Frame();
        return obj;
    }

    /// <summary>The popups the scene holds, front first.</summary>
    public List<string> OpenPopups() => Scene.currentPopups.Where(SceneObject.Exists).Select(p => p.Name).ToList();

    public T? Popup<T>() where T : Popup =>
        Scene.currentPopups.Where(SceneObject.Exists).Select(p => p.GetComponent<T>()).FirstOrDefault(p => p != null);

    public void Press(SceneObject obj)
    {
        Host.Click(obj);
        Host.RunSeconds(AnimatedButton.ClickDelaySeconds + 0.05f);
    }

    public void Dispose()
    {
        Mosswick.Engine.EngineLoop.Current!.Services.Set(new ResourceTexts(_outerSource));
        Progress.Dispose();
    }
}

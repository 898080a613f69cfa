using System.Globalization;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Model;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.Editor;

/// <summary>
/// Rides on a play-test's match scene: Esc, or the end of the match, takes the designer back to
/// the editor. It takes Esc before the match's popups do, so Esc never leads to the map.
/// </summary>
public sealed class PlaytestWatch : Component, IEscapeOverlay
{
    /// <summary>Long enough to see how the match ended before the editor comes back.</summary>
    public const float EndPause = 1.5f;

    private GameScene? _scene;
    private float _endedFor = -1f;

    /// <summary>The match builder's extension: attaches only while the editor's session is play-testing.</summary>
    public static readonly Action<GameScene> Attach = static scene =>
    {
        if (EngineLoop.Current?.Services.TryGet<EditorSession>() is not { Playtesting: true }) return;
        scene.SceneObject.AddComponent<PlaytestWatch>()._scene = scene;
    };

    protected override void Update()
    {
        if (_scene == null) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            Leave("Play-test left with Esc");
            return;
        }
        var state = _scene.State;
        if (state is not (MatchState.Won or MatchState.OutOfLimit) && _scene.LoadFailure == null) return;
        if (_endedFor < 0) _endedFor = 0;
        _endedFor += Time.deltaTime;
        if (_endedFor < EndPause) return;
        var unit = _scene.level.limitType == LimitType.Time ? "seconds" : "moves";
        if (_scene.LoadFailure is { } failure) Leave(failure, error: true);
        else if (state == MatchState.Won) Leave(string.Create(CultureInfo.InvariantCulture, $"Play-test won with {_scene.LimitLeft} {unit} left"));
        else Leave("Play-test ran out of " + unit + "; still open: " + OpenGoals(_scene));
    }

    private static string OpenGoals(GameScene scene)
    {
        var open = new List<string>();
        foreach (var goal in scene.level.goals)
            if (!goal.IsComplete(scene.gameState)) open.Add(GoalKinds.Names[GoalKinds.IndexOf(goal)]);
        return open.Count == 0 ? "none" : string.Join(", ", open);
    }

    private void Leave(string notice, bool error = false)
    {
        var session = LoopServices.Of<EditorSession>();
        session.Playtesting = false;
        session.Say(notice, error);
        _scene = null;
        SceneObject.Loop.Scenes.LoadAsync(EditorBoot.SceneName);
    }
}

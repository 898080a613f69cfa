using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Model;
using Mosswick.Game.Scenes;

namespace Mosswick.Game;

/// <summary>
/// Plays a saved match in the match scene through the normal input path: once the board is
/// still it deals the level again from the replay's seed, then presses each cell on its frame
/// and releases it on the next. The frames must be sixtieths of a second of game time, as the
/// match was played in, so the board falls and refills as it did.
/// </summary>
public sealed class ReplayPlayer(EngineLoop loop, Replay replay) : IBenchmarkPlayer
{
    private int _startFrame = -1;
    private int _next;
    private bool _pressed;
    private bool _late;

    /// <summary>Every tap has been pressed and released.</summary>
    public bool Done => _next >= replay.Taps.Count && !_pressed;

    public void BeforeFrame(int frame)
    {
        if (_pressed)
        {
            loop.Input.Release();
            _pressed = false;
            return;
        }
        var scene = loop.FindObjectOfType<GameScene>();
        if (scene == null) return;
        if (_startFrame < 0)
        {
            if (!scene.IsSettled || scene.State != MatchState.Playing || scene.currentPopups.Count > 0) return;
            loop.Random = new SeededRandom(replay.Seed);
            scene.RestartGame();
            // A tap on tick 0 is pressed at once, as the match was.
            _startFrame = loop.FrameCount;
        }
        if (_next >= replay.Taps.Count) return;
        var (tick, x, y) = replay.Taps[_next];
        var due = _startFrame + tick;
        if (loop.FrameCount < due) return;
        if (loop.FrameCount > due && !_late)
        {
            _late = true;
            DebugLog.Warning($"replay: tap {_next + 1} pressed {loop.FrameCount - due} frames late; the match may differ from the saved one");
        }
        loop.Input.SetPointer(scene.CellScreenPoint(x, y));
        loop.Input.Press();
        _pressed = true;
        _next++;
    }
}

using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Model;
using Mosswick.Game.Scenes;

namespace Mosswick.Game;

/// <summary>Scripted players for the frame benchmark and the app's autoplay.</summary>
public static class BenchmarkPlayers
{
    /// <summary>
    /// Keeps tapping the match: a booster, else the biggest group (goal colours first), whenever the
    /// board has settled. With <paramref name="leaveAtEnd"/>, once the match is over it leaves each
    /// popup as Esc does, through the end popup back to the map.
    /// </summary>
    public static IBenchmarkPlayer ForMatch(EngineLoop loop, bool replayWhenStuck = true, bool leaveAtEnd = false) =>
        new MatchTapper(loop, replayWhenStuck, leaveAtEnd);

    private sealed class MatchTapper(EngineLoop loop, bool replayWhenStuck, bool leaveAtEnd) : IBenchmarkPlayer
    {
        private GameScene? _scene;
        private bool _released = true;
        private readonly List<SceneObject> _group = new();
        private bool[] _seen = [];

        public void BeforeFrame(int frame)
        {
            if (!_released) { loop.Input.Release(); _released = true; return; }
            if (frame % 20 != 0) return;
            if (leaveAtEnd && _scene != null && (_scene.SceneObject.IsDestroyed || _scene.State is MatchState.Won or MatchState.OutOfLimit))
            {
                // Half a second a popup: time to see it open, as a player would.
                if (frame % 60 == 0 && Core.BaseScene.Current is { currentPopups.Count: > 0 } current)
                {
                    // Esc over "Out of moves!" asks whether to give up: the player says yes.
                    if (current.currentPopups.Peek().GetComponent<Popups.ConfirmPopup>() is { } question) question.OnConfirmButtonPressed();
                    else loop.Input.PressKey(Key.Escape);
                }
                if (!_scene.SceneObject.IsDestroyed) return;
            }
            if (_scene == null || _scene.SceneObject.IsDestroyed) _scene = loop.FindObjectOfType<GameScene>();
            if (_scene == null || !_scene.IsSettled || _scene.State != MatchState.Playing) return;
            if (BaseOpen(_scene)) return;
            if (MatchServices.Tutorial?.ViewShowed == true)
            {
                // Answers the tutorial as a player would: the lifted cubes while they show, else a tap on the dimming.
                var lifted = FindLifted(_scene);
                var w0 = _scene.level.width;
                loop.Input.SetPointer(lifted >= 0 ? _scene.CellScreenPoint(lifted % w0, lifted / w0)
                    : new System.Numerics.Vector2(loop.Platform.ScreenWidth / 2f, loop.Platform.ScreenHeight / 2f));
                loop.Input.Press();
                _released = false;
                return;
            }
            var cell = FindTappable(_scene);
            if (cell < 0)
            {
                if (replayWhenStuck) _scene.RestartGame();
                return;
            }
            var w = _scene.level.width;
            loop.Input.SetPointer(_scene.CellScreenPoint(cell % w, cell / w));
            loop.Input.Press();
            _released = false;
        }

        private static bool BaseOpen(GameScene scene) => scene.currentPopups.Count > 0;

        private static int FindLifted(GameScene scene)
        {
            var tiles = scene.tileEntities;
            for (var i = 0; i < tiles.Count; i++)
                if (scene.blockers[i] == null && tiles[i]?.GetComponent<TileEntity>()?.sprite?.sortingLayerName == SortingLayers.UI) return i;
            return -1;
        }

        private int FindTappable(GameScene scene)
        {
            var tiles = scene.tileEntities;
            var n = tiles.Count;
            if (_seen.Length < n) _seen = new bool[n];
            Array.Clear(_seen, 0, n);
            int best = -1, bestScore = 0;
            for (var i = 0; i < n; i++)
            {
                var te = tiles[i]?.GetComponent<TileEntity>();
                if (te == null) continue;
                if (GameScene.IsBoosterBlock(te) && scene.blockers[i] == null) return i;
                if (_seen[i] || te is not Block b || !GameScene.IsColorBlock(te)) continue;
                // The game's own group search, so the player sees groups exactly as a tap would.
                _group.Clear();
                scene.GetMatches(tiles[i]!, _group);
                _seen[i] = true;
                if (_group.Count < 2) continue;
                // Iced tiles cannot be tapped, but a group reaches them from a free member.
                var tapAt = -1;
                foreach (var member in _group)
                {
                    var cell = tiles.IndexOf(member);
                    _seen[cell] = true;
                    if (tapAt < 0 && scene.blockers[cell] == null) tapAt = cell;
                }
                if (tapAt < 0) continue;
                var score = _group.Count * (IsGoalColour(scene, b.type) ? 10 : 1);
                if (score > bestScore) { bestScore = score; best = tapAt; }
            }
            return best;
        }

        private static bool IsGoalColour(GameScene scene, BlockType type)
        {
            foreach (var g in scene.level.goals)
                if (g is CollectBlockGoal c && c.blockType == type && scene.gameState.collectedBlocks[type] < c.amount) return true;
            return false;
        }
    }
}

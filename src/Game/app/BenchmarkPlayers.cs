using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Scenes;

namespace Mosswick.Game;

/// <summary>Scripted players for the frame benchmark and the app's autoplay.</summary>
public static class BenchmarkPlayers
{
    /// <summary>Keeps tapping the match: a booster, else the biggest group (goal colours first), whenever the board has settled.</summary>
    public static IBenchmarkPlayer ForMatch(EngineLoop loop, bool replayWhenStuck = true) => new MatchTapper(loop, replayWhenStuck);

    private sealed class MatchTapper(EngineLoop loop, bool replayWhenStuck) : IBenchmarkPlayer
    {
        private GameScene? _scene;
        private bool _released = true;
        private int[] _group = [];
        private int[] _stack = [];
        private bool[] _seen = [];

        public void BeforeFrame(int frame)
        {
            if (!_released) { loop.Input.Release(); _released = true; return; }
            if (frame % 20 != 0) return;
            if (_scene == null || _scene.SceneObject.IsDestroyed) _scene = loop.FindObjectOfType<GameScene>();
            if (_scene == null || !_scene.IsSettled || _scene.State != MatchState.Playing) return;
            if (BaseOpen(_scene)) return;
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

        private int FindTappable(GameScene scene)
        {
            var tiles = scene.tileEntities;
            int w = scene.level.width, h = scene.level.height, n = w * h;
            if (_seen.Length < n) { _seen = new bool[n]; _group = new int[n]; _stack = new int[n]; }
            Array.Clear(_seen, 0, n);
            int best = -1, bestScore = 0;
            for (var i = 0; i < n; i++)
            {
                var te = tiles[i]?.GetComponent<TileEntity>();
                if (te == null) continue;
                if (GameScene.IsBoosterBlock(te) && scene.blockers[i] == null) return i;
                if (_seen[i] || te is not Block b || !GameScene.IsColorBlock(te)) continue;
                var size = Flood(tiles, b.type, i, w, h);
                if (size < 2) continue;
                // Iced tiles cannot be tapped, but a group reaches them from a free member.
                var tapAt = -1;
                for (var k = 0; k < size && tapAt < 0; k++)
                    if (scene.blockers[_group[k]] == null) tapAt = _group[k];
                if (tapAt < 0) continue;
                var score = size * (IsGoalColour(scene, b.type) ? 10 : 1);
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

        private int Flood(List<SceneObject?> tiles, BlockType type, int start, int w, int h)
        {
            int top = 0, size = 0;
            _stack[top++] = start;
            _seen[start] = true;
            while (top > 0)
            {
                var i = _stack[--top];
                _group[size++] = i;
                int x = i % w, y = i / w;
                Visit(tiles, type, x, y - 1, w, h, ref top);
                Visit(tiles, type, x, y + 1, w, h, ref top);
                Visit(tiles, type, x - 1, y, w, h, ref top);
                Visit(tiles, type, x + 1, y, w, h, ref top);
            }
            return size;
        }

        private void Visit(List<SceneObject?> tiles, BlockType type, int x, int y, int w, int h, ref int top)
        {
            if (x < 0 || y < 0 || x >= w || y >= h) return;
            var i = x + y * w;
            if (_seen[i]) return;
            if (tiles[i]?.GetComponent<TileEntity>() is not Block b || b.type != type) return;
            _seen[i] = true;
            _stack[top++] = i;
        }
    }
}

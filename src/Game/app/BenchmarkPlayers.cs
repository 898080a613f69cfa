using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Scenes;

namespace Mosswick.Game;

/// <summary>Scripted players for the frame benchmark.</summary>
public static class BenchmarkPlayers
{
    /// <summary>Keeps tapping the match: a group or a booster whenever the board has settled.</summary>
    public static IBenchmarkPlayer ForMatch(EngineLoop loop) => new MatchTapper(loop);

    private sealed class MatchTapper(EngineLoop loop) : IBenchmarkPlayer
    {
        private GameScene? _scene;
        private bool _released = true;
        private int _next;

        public void BeforeFrame(int frame)
        {
            if (!_released) { loop.Input.Release(); _released = true; return; }
            if (frame % 20 != 0) return;
            if (_scene == null || _scene.SceneObject.IsDestroyed) _scene = loop.FindObjectOfType<GameScene>();
            if (_scene == null || !_scene.IsSettled) return;
            var cell = FindTappable(_scene);
            if (cell < 0)
            {
                // Nothing to tap (the match ended): play it again from the start.
                _scene.RestartGame();
                return;
            }
            var w = _scene.level.width;
            loop.Input.SetPointer(_scene.CellScreenPoint(cell % w, cell / w));
            loop.Input.Press();
            _released = false;
        }

        private int FindTappable(GameScene scene)
        {
            var tiles = scene.tileEntities;
            int w = scene.level.width, h = scene.level.height, n = w * h;
            for (var k = 0; k < n; k++)
            {
                var i = (_next + k) % n;
                var te = tiles[i]?.GetComponent<TileEntity>();
                if (te == null) continue;
                if (GameScene.IsBoosterBlock(te)) { _next = i + 7; return i; }
                if (te is not Block b || !GameScene.IsColorBlock(te)) continue;
                int x = i % w, y = i / w;
                if (Same(tiles, b.type, x + 1, y, w, h) || Same(tiles, b.type, x, y + 1, w, h)) { _next = i + 7; return i; }
            }
            return -1;
        }

        private static bool Same(List<SceneObject?> tiles, BlockType type, int x, int y, int w, int h) =>
            x < w && y < h && tiles[x + y * w]?.GetComponent<TileEntity>() is Block other && other.type == type;
    }
}

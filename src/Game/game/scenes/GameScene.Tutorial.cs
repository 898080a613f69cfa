using Mosswick.Engine;
using Mosswick.Game.Common;

namespace Mosswick.Game.Scenes;

// The tutorial's cubes: the cells marked showInTutorial are lifted above the tutorial overlay only
// while its message shows, so the rest of the time they sit with the board, under every popup.
public partial class GameScene
{
    /// <summary>Sorting order of a lifted cube on the "UI" layer: above the tutorial's overlay.</summary>
    public const int TutorialCubeOrder = 1200;

    private readonly List<(SpriteRenderer Sprite, string Layer, int Order)> _liftedCubes = new();

    /// <summary>True while the marked cubes are drawn above the tutorial overlay.</summary>
    public bool TutorialCubesLifted => _liftedCubes.Count > 0;

    /// <summary>
    /// Draws the cubes now in cells marked showInTutorial above the tutorial overlay. The tutorial
    /// calls this when its message shows; calling it again while lifted does nothing.
    /// </summary>
    public void LiftTutorialCubes()
    {
        if (TutorialCubesLifted) return;
        for (var i = 0; i < tileEntities.Count && i < level.tiles.Count; i++)
        {
            if (level.tiles[i] is not BlockTile { showInTutorial: true }) continue;
            var sprite = tileEntities[i]?.GetComponent<SpriteRenderer>();
            if (sprite == null) continue;
            _liftedCubes.Add((sprite, sprite.sortingLayerName, sprite.sortingOrder));
            sprite.sortingLayerName = SortingLayers.UI;
            sprite.sortingOrder = TutorialCubeOrder;
        }
    }

    /// <summary>
    /// Puts the lifted cubes back exactly as they were (layer and order), wherever they are now,
    /// pooled ones too. The tutorial calls this when its message hides.
    /// </summary>
    public void RestoreTutorialCubes()
    {
        foreach (var (sprite, layer, order) in _liftedCubes)
        {
            sprite.sortingLayerName = layer;
            sprite.sortingOrder = order;
        }
        _liftedCubes.Clear();
    }

    /// <summary>The screen rectangle around the cells marked showInTutorial; null without any.</summary>
    public Rect? TutorialCubesScreenRect() => CellsScreenRect(i => level.tiles[i] is BlockTile { showInTutorial: true });

    /// <summary>The screen rectangle around the cells under ice; null without any.</summary>
    public Rect? IceScreenRect() => CellsScreenRect(i => i < blockers.Count && blockers[i] != null);

    // So the tutorial's message can sit away from the cells it speaks of.
    private Rect? CellsScreenRect(Func<int, bool> chosen)
    {
        var w = level.width;
        if (w < 1 || level.height < 1) return null;
        var pitch = w > 1 ? MathF.Abs(CellScreenPoint(1, 0).X - CellScreenPoint(0, 0).X) : 0f;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < level.tiles.Count; i++)
        {
            if (!chosen(i)) continue;
            var p = CellScreenPoint(i % w, i / w);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        if (x0 > x1) return null;
        var half = pitch / 2f;
        return new Rect(x0 - half, y0 - half, x1 - x0 + pitch, y1 - y0 + pitch);
    }
}

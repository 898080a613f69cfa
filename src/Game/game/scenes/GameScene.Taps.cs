using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Model;

namespace Mosswick.Game.Scenes;

// Taps: the per-frame input step, group search and collection, the booster a group leaves and
// the praise text.
public partial class GameScene
{
    public const float timeBetweenMatchSuggestions = 5.0f;

    /// <summary>Seconds since the last press or the last hint attempt.</summary>
    public float accTime;
    /// <summary>A bought booster waits to be placed: the next press goes to <see cref="boosterModePress"/>.</summary>
    public bool boosterMode;
    /// <summary>Pool of praise pop-ups.</summary>
    public Mosswick.Core.ObjectPool? scoreTextPool;

    /// <summary>
    /// The booster-mode press: gets the cell index of the tile hit (tagged "Block"), or -1. While it
    /// is unset a press in booster mode just leaves booster mode.
    /// </summary>
    public Action<int>? boosterModePress;

    // Neighbour order of every scan: above, below, left, right.
    internal static int[] NeighbourDx => MatchModel.NeighbourDx;
    internal static int[] NeighbourDy => MatchModel.NeighbourDy;
    private Action? _startIceTutorial, _startGoalsTutorial;

    /// <summary>True on a frame on which the board takes input.</summary>
    public bool AcceptsInput => gameStarted && !gameFinished && !currentlyAwardingBoosters && currentPopups.Count == 0 && !IsPopupPanelFading;

    protected override void Update()
    {
        base.Update();
        if (!AcceptsInput) return;

        if (boosterMode)
        {
            if (Input.GetMouseButtonDown(0)) OnBoosterModePress();
            return;
        }

        // The hint waits while the player is away: it shows for someone who is looking.
        accTime += Decoration.Away ? 0f : Time.deltaTime;
        if (accTime >= timeBetweenMatchSuggestions)
        {
            accTime = 0f;
            HighlightRandomMatch();
        }

        if (!Input.GetMouseButtonDown(0)) return;
        EndHint();

        var idx = HitCellIndex(Input.mousePosition);
        if (idx < 0) return;
        var obj = tileEntities[idx]!;
        var entity = obj.GetComponent<TileEntity>();
        if (entity == null) return;
        // Tiles under ice cannot be tapped.
        if (blockers[idx] != null) return;

        if (MatchServices.Tutorial?.ViewShowed == true)
        {
            // Only the lifted cubes, drawn above the tutorial's overlay, take a tap.
            if (entity.sprite?.sortingLayerName != SortingLayers.UI) return;
            RestoreTutorialCubes();
            MatchServices.Tutorial?.HideView();
            var step = MatchServices.Tutorial?.CurrentStep;
            if (step == "disco") Invoke(_startIceTutorial ??= StartIceTutorial, 0.3f);
            else if (step == "collect") Invoke(_startGoalsTutorial ??= StartGoalsTutorial, 0.3f);
        }

        if (entity is Booster booster) DestroyBooster(booster);
        else if (entity is Block block && IsColorBlock(block)) DestroyBlock(block);
        // Balls and stones carry the tag so a bought booster can replace them; a tap does nothing.
    }

    public virtual void StartIceTutorial() => MatchServices.Tutorial?.StartIceTutorial();
    public virtual void StartGoalsTutorial() => MatchServices.Tutorial?.StartGoalsTutorial();

    /// <summary>
    /// The cell under a screen point: camera → world point → point query → the hit tile's cell.
    /// -1 when nothing tagged "Block" on the board is hit.
    /// </summary>
    public int HitCellIndex(Vector2 screenPoint)
    {
        var camera = Camera.main;
        if (camera == null) return -1;
        var world = camera.ScreenToWorldPoint(screenPoint);
        var hit = Physics2D.OverlapPoint(new Vector2(world.X, world.Y));
        if (hit == null || hit.SceneObject.Tag != BlockTag) return -1;
        return tileEntities.IndexOf(hit.SceneObject);
    }

    private void OnBoosterModePress()
    {
        var idx = HitCellIndex(Input.mousePosition);
        if (boosterModePress != null) boosterModePress(idx);
        else boosterMode = false;
    }

    /// <summary>Ends the hint shown: every hinted tile still on the board gets "Reset".</summary>
    private void EndHint()
    {
        suggestedMatch = false;
        accTime = 0f;
        foreach (var o in suggestedMatchBlocks)
            if (o.ActiveInHierarchy) o.GetComponent<TileEntity>()?.Trigger("Reset");
    }

    /// <summary>
    /// Appends the group of <paramref name="start"/> to <paramref name="group"/>: its connected
    /// region of same-type blocks, depth first, neighbours above, below, left, right. A block with
    /// no same-type neighbour adds nothing.
    /// </summary>
    public void GetMatches(SceneObject start, List<SceneObject> group)
    {
        var idx = tileEntities.IndexOf(start);
        if (idx < 0 || start.GetComponent<Block>() == null) return;
        _cells.Clear();
        foreach (var o in group)
        {
            var c = tileEntities.IndexOf(o);
            if (c >= 0) _cells.Add(c);
        }
        var known = _cells.Count;
        SyncedBoard().FindGroup(idx, _cells);
        for (var i = known; i < _cells.Count; i++) group.Add(tileEntities[_cells[i]]!);
    }

    /// <summary>A tap on a block: collects its group, or plays the failed-tap feedback and penalty.</summary>
    public void DestroyBlock(TileEntity tapped)
    {
        var obj = tapped.SceneObject;
        var tappedIdx = tileEntities.IndexOf(obj);
        if (tappedIdx < 0) return;
        var position = obj.Position;
        if (SyncedBoard().CollectGroup(tappedIdx) == TapResult.Failed)
        {
            tapped.Trigger("NoMatches");
            MatchSounds.Play("CubePressError");
            ApplyPenalty();
            return;
        }
        ShowEvents();
        ShowScoreText(Board.LastRemoved, position);
        ShowMoveCounted();
        StartGravity();
    }

    /// <summary>
    /// The booster a group of <paramref name="groupSize"/> leaves in cell <paramref name="cellIndex"/>:
    /// among the kinds whose threshold the group reaches, those of the highest threshold, one drawn
    /// at random.
    /// </summary>
    public void CreateBooster(int groupSize, int cellIndex)
    {
        var board = SyncedBoard();
        board.BeginReport();
        board.LeaveBooster(groupSize, cellIndex);
        ShowEvents();
    }

    /// <summary>Room kept between a praise text and the play column's edge, in canvas units.</summary>
    public const float PraiseMargin = 16f;

    /// <summary>A praise pop-up over a world point when 4 or more tiles went.</summary>
    public void ShowScoreText(int count, Vector3 worldPosition)
    {
        if (count < 4 || scoreTextPool == null || canvas == null) return;
        var camera = Camera.main;
        if (camera == null) return;
        var popup = scoreTextPool.GetObject();
        popup.SetParent(canvas.SceneObject, false);
        var scoreText = popup.GetComponent<ScoreText>();
        if (scoreText == null) return;
        if (scoreText.text != null) scoreText.text.text = wowTexts[Engine.EffectsRandom.Range(0, wowTexts.Length)];
        var v = camera.WorldToViewportPoint(worldPosition);
        var r = canvas.SceneObject.RectTransform!.rect;
        float w = r.Width, h = r.Height;
        var x = v.X * w - w * 0.5f;
        // Over the board's edge columns the text would run off the screen: keep it inside the play column.
        if (scoreText.text != null)
        {
            var half = scoreText.text.PreferredSize(Engine.DrawList.Measurer, 0f).X / 2f + scoreText.text.outline;
            x = Mosswick.Game.Screen.PlayColumn.KeepInside(x, half, Mosswick.Game.Screen.PlayColumn.HalfWidth(canvas), PraiseMargin);
        }
        if (scoreText.rect != null) scoreText.rect.anchoredPosition = new Vector2(x, v.Y * h - h * 0.5f);
        scoreText.StartAnimation();
    }
}

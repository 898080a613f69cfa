/*
 * Draws the level editor's screen afresh from _session and, in the same pass, fills _regions and
 * _buttons with the areas and labels that answer input. Rebuild is the way in: it drops the old
 * node tree, runs Palette, Board, Panel and NoticeLine, then lays the size prompt, report or help
 * over them on a second canvas. These build on Box, Label, Button and Stepper, which hang their
 * nodes on whatever _content points to at that moment. Order matters twice: later nodes draw over
 * earlier ones, and a region added later lies on top of those before it. Handlers change the
 * document or the session, and the change shows at the next Rebuild.
 */
using System.Globalization;
using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Common;
using Mosswick.Game.Content;

namespace Mosswick.Game.Editor;

// What the editor shows, built from the session in one pass.
public sealed partial class LevelEditorScene
{
    private const float PanelLeft = 1310, PanelWidth = 590;
    /// <summary>
    /// Width of the progress bar when the run is complete; the fill is this times the share of
    /// plays done.
    /// </summary>
    private const float ProgressWidth = 760;
    private static readonly Color PanelColour = new(1f, 0.99f, 0.97f, 0.96f);
    private static readonly Color Selected = new(1f, 0.78f, 0.25f);
    private static readonly Color Red = new(0.8f, 0.15f, 0.2f);
    private static readonly Color Faded = new(1f, 1f, 1f, 0.3f);

    private void Rebuild()
    {
        // Lowered before anything is built, so a request raised during the build stays set for
        // another pass.
        _rebuild = false;
        Subscribe();
        if (Root == null) return;
        if (_content != null) SceneObject.Destroy(_content);
        _content = UiKit.Node("Content", Root, EditorSceneBuilder.Reference);
        // Regions and buttons go together with the destroyed nodes, because their closures hold
        // values read for the previous picture. The progress fields are nulled for the same
        // reason: they would point at destroyed nodes.
        _regions.Clear();
        _buttons.Clear();
        _progressFill = null;
        _progressText = null;

        Palette();
        Board();
        Panel();
        NoticeLine();
        if (!_session.AskingSize && !_session.ReportVisible && !_session.HelpVisible) return;
        // Overlays are a canvas of their own, drawn after everything of the editor's.
        var main = _content;
        // The building blocks take their parent from _content, so pointing it at this node moves
        // everything built next onto the overlay canvas. The node is a child of main, so
        // destroying main at the next Rebuild takes the overlay with it.
        _content = UiKit.Node("Overlay", main, EditorSceneBuilder.Reference);
        var overlay = _content.AddComponent<Canvas>();
        overlay.overrideSorting = true;
        overlay.sortingOrder = 100;
        if (_session.AskingSize) SizePrompt();
        else if (_session.ReportVisible) ReportOverlay();
        // Not an else: help can lie over the size prompt or the report, and so it is built last.
        if (_session.HelpVisible) Help();
        // The next Rebuild destroys whatever _content holds. Left on the overlay, it would remove
        // that alone and the old palette, board and panel would stay.
        _content = main;
    }

    // ---- building blocks (top-left layout coordinates) ----

    private static Vector2 Centre(float x, float y, float w, float h) =>
        new(x + w / 2 - EditorSceneBuilder.Reference.X / 2, EditorSceneBuilder.Reference.Y / 2 - (y + h / 2));

    private Image Box(float x, float y, float w, float h, string? art, Color colour)
    {
        var image = UiKit.Image(_content!, "Box", art, colour, new Vector2(w, h), Centre(x, y, w, h));
        // The tint is set again once there is a sprite, so that Faded and Selected colour art as
        // well as plain rectangles.
        if (image.sprite != null) image.color = colour;
        return image;
    }

    /// <summary>
    /// Text stays on one line by default. A caller that needs several lines sets wrap on the label
    /// it gets back, as Board and Panel do for their error texts.
    /// </summary>
    private Text Label(float x, float y, float w, float h, string text, float size, Color colour, TextAnchor align = TextAnchor.MiddleLeft, float outline = 0)
    {
        var label = UiKit.Label(_content!, "Label", text, size, colour, new Vector2(w, h), Centre(x, y, w, h), outline);
        label.alignment = align;
        label.wrap = false;
        return label;
    }

    /// <summary>
    /// A disabled button is drawn faded but still registers its region, with a null click. It
    /// therefore keeps its place over whatever lies beneath, and its label can still be looked up
    /// in _buttons.
    /// </summary>
    private void Button(float x, float y, float w, float h, string text, Action click, string art = ArtNames.ButtonBlue, bool enabled = true, float size = 28)
    {
        var box = Box(x, y, w, h, art, enabled ? Color.White : Faded);
        // A button narrower than its art's rounded ends shows the whole art, squeezed, not two ends.
        if (w < 70) box.type = ImageType.Simple;
        Label(x, y, w, h, text, size, Color.White, TextAnchor.MiddleCenter, outline: 3);
        var region = new Region(x, y, w, h, enabled ? click : null);
        _regions.Add(region);
        // The first of two buttons with one label is the one a script finds.
        _buttons.TryAdd(text, region);
    }

    /// <summary>A caption, a value and − / + buttons; the wheel over it steps too, Shift steps ten times as far.</summary>
    private void Stepper(float x, float y, string caption, int value, int step, Func<int, bool> set, float captionWidth = 200)
    {
        Label(x, y, captionWidth, 44, caption, 26, UiKit.Ink);
        var bx = x + captionWidth;
        void Step(int sign)
        {
            // Shift is read at the moment of the step, not at build time. With a value of 1,200
            // and a step of 100, minus passes 1,100 to set, or 200 with Shift held.
            var by = Input.ShiftHeld ? step * 10 : step;
            set(value + sign * by);
        }
        // Under the buttons, so a click finds them first and the wheel finds this.
        _regions.Add(new Region(bx, y, 250, 44, null, Step));
        Button(bx, y + 2, 44, 40, "-", () => Step(-1), ArtNames.ButtonOrange, size: 30);
        Label(bx + 48, y, 150, 44, value.ToString("N0", CultureInfo.InvariantCulture), 28, UiKit.Ink, TextAnchor.MiddleCenter);
        Button(bx + 202, y + 2, 44, 40, "+", () => Step(1), ArtNames.ButtonGreen, size: 30);
    }

    /// <summary>
    /// The cube names rest on the numeric order of BlockType: the value 0 gives "cube_1" and 5
    /// gives "cube_6". A tile with no arm here yields null, which Box draws as a plain rectangle
    /// without art.
    /// </summary>
    private static string? TileArt(LevelTile tile) => tile switch
    {
        BlockTile { type: <= BlockType.Block6 } b => "cube_" + ((int)b.type + 1).ToString(CultureInfo.InvariantCulture),
        BlockTile { type: BlockType.Ball } => ArtNames.Bubble,
        BlockTile { type: BlockType.Stone } => ArtNames.Stone,
        BlockTile { type: BlockType.Collectable } => ArtNames.Duck,
        BoosterTile { type: BoosterType.HorizontalBomb } => ArtNames.RocketHorizontal,
        BoosterTile { type: BoosterType.VerticalBomb } => ArtNames.RocketVertical,
        BoosterTile { type: BoosterType.Dynamite } => ArtNames.Dynamite,
        BoosterTile { type: BoosterType.ColorBomb } => ArtNames.DiscoBall,
        _ => null,
    };

    /// <summary>A cell as the board shows it: the game's own tile, ice over it, a star for the tutorial flag, "?" for a random cube.</summary>
    private void Tile(float x, float y, float size, LevelTile tile)
    {
        // An empty cell gets a faint square of 80 % and nothing more; returning here means that
        // neither ice nor the star is drawn on it.
        if (tile is BlockTile { type: BlockType.Empty })
        {
            Box(x + size * 0.1f, y + size * 0.1f, size * 0.8f, size * 0.8f, null, new Color(0.2f, 0.2f, 0.3f, 0.25f));
            return;
        }
        // The tile takes 92 % of the cell, centred, which leaves a gap to its neighbours: a size
        // of 46 gives 42.32 with 1.84 on either side. Ice is drawn over the full cell and so
        // covers the gap.
        var inner = size * 0.92f;
        var pad = (size - inner) / 2;
        if (tile is BlockTile { type: BlockType.RandomBlock })
        {
            Box(x + pad, y + pad, inner, inner, ArtNames.BoardSquareDark, new Color(0.75f, 0.78f, 0.9f));
            Label(x, y, size, size, "?", size * 0.5f, Color.White, TextAnchor.MiddleCenter, outline: 3);
        }
        else Box(x + pad, y + pad, inner, inner, TileArt(tile), Color.White);
        if (tile.blockerType == BlockerType.Ice) Box(x, y, size, size, ArtNames.Ice, Color.White);
        if (tile is BlockTile { showInTutorial: true })
            Box(x + size * 0.6f, y + size * 0.02f, size * 0.38f, size * 0.38f, ArtNames.IconStar, new Color(1f, 0.85f, 0.2f));
    }

    /// <summary>
    /// Shows a brush by applying it to a random cube, so the palette follows what Apply really
    /// does. Ice and Tutorial return an empty block as a filler, since Palette draws an icon for
    /// those two and does not use their sample.
    /// </summary>
    private static LevelTile BrushSample(Brush b) => b.Kind switch
    {
        BrushKind.Ice => new BlockTile { type = BlockType.Empty },
        BrushKind.Tutorial => new BlockTile { type = BlockType.Empty },
        _ => b.Apply(new BlockTile { type = BlockType.RandomBlock }),
    };

    // ---- the palette ----

    private void Palette()
    {
        const float x = 20, w = 290, rowH = 53;
        Box(x, 20, w, 1040, ArtNames.PanelPopup, PanelColour);
        Label(x + 20, 30, w - 40, 44, "Palette", 32, UiKit.Ink);
        var y = 80f;
        foreach (var brush in Brush.Palette)
        {
            var chosen = brush == _session.Brush;
            if (chosen) Box(x + 10, y, w - 20, rowH - 4, ArtNames.ButtonGrey, Selected);
            var sample = BrushSample(brush);
            if (brush.Kind == BrushKind.Ice) Box(x + 20, y + 2, 46, 46, ArtNames.Ice, Color.White);
            else if (brush.Kind == BrushKind.Tutorial) Box(x + 26, y + 6, 36, 36, ArtNames.IconStar, new Color(1f, 0.85f, 0.2f));
            else Tile(x + 20, y + 2, 46, sample);
            Label(x + 80, y, w - 90, rowH - 4, brush.Label, 26, UiKit.Ink);
            var b = brush;
            // The whole row is the target, not just the picture. Choosing a brush changes no level
            // data, so the handler asks for the rebuild itself to move the highlight.
            _regions.Add(new Region(x + 10, y, w - 20, rowH - 4, () => { _session.Brush = b; _rebuild = true; }));
            y += rowH;
        }
        Label(x + 20, y + 2, w - 40, 36, "Right click clears. F1: keys", 21, UiKit.Ink);
    }

    // ---- the board ----

    private void Board()
    {
        // Without a readable document there are no steppers and no cell regions, so the board area
        // offers nothing to paint on.
        if (_session.Document is not { } doc)
        {
            Box(BoardLeft, BoardTop, BoardWidth, BoardHeight, ArtNames.PanelPopup, PanelColour);
            var text = Label(BoardLeft + 40, BoardTop + 300, BoardWidth - 80, 200, "The file does not read as a level:\n" + (_session.OpenError ?? ""), 28, Red, TextAnchor.MiddleCenter);
            text.wrap = true;
            Label(BoardLeft + 40, BoardTop + 520, BoardWidth - 80, 60, "Fix it and save: the editor reloads it.", 26, UiKit.Ink, TextAnchor.MiddleCenter);
            return;
        }
        var level = doc.Level;
        // Size buttons above the board.
        Stepper(BoardLeft, 30, "Width", level.width, 1, v => doc.Resize(v, doc.Level.height), 100);
        // The other side is read from doc.Level at the time of the click rather than from this
        // pass, so resizing one side keeps the current length of the other.
        Stepper(BoardLeft + 390, 30, "Height", level.height, 1, v => doc.Resize(doc.Level.width, v), 110);

        var (left, top, cell) = BoardGeometry();
        for (var y = 0; y < level.height; y++)
            for (var x = 0; x < level.width; x++)
            {
                var tile = level.tiles[x + y * level.width];
                // Empty cells get no square behind them, so holes in the board stand out against
                // the cells that hold a tile.
                if (tile is not BlockTile { type: BlockType.Empty })
                    Box(left + x * cell, top + y * cell, cell, cell, ArtNames.BoardSquareLight, new Color(1f, 1f, 1f, 0.92f));
                Tile(left + x * cell, top + y * cell, cell, tile);
            }
        // Inverts the index x + y * width used above: the remainder is the column and the
        // whole-number quotient the row. With a width of 9, index 20 is column 2, row 2. The click
        // is null because a cell region carries its index in Cell instead of an action.
        for (var i = 0; i < level.tiles.Count; i++)
            _regions.Add(new Region(left + i % level.width * cell, top + i / level.width * cell, cell, cell, null, Cell: i));
    }

    // ---- the settings ----

    private void Panel()
    {
        const float x = PanelLeft, w = PanelWidth;
        Box(x, 20, w, 1040, ArtNames.PanelPopup, PanelColour);
        if (_session.Document is not { } doc) return;
        var level = doc.Level;
        var name = System.IO.Path.GetFileName(doc.Path);
        Label(x + 20, 28, w - 40, 48, $"Level {level.id}  {name}{(doc.Unsaved ? "  * unsaved" : "")}", 30, doc.Unsaved ? Red : UiKit.Ink);

        // y is a running cursor that each row moves down by its own height. The goal list varies
        // in length, so everything below it shifts, and a new row must advance y before the next
        // one is placed.
        var y = 80f;
        var ix = x + 20;
        Label(ix, y, 200, 44, "Limit", 26, UiKit.Ink);
        Button(ix + 200, y + 2, 120, 40, "Moves", () => doc.SetLimitType(LimitType.Moves), level.limitType == LimitType.Moves ? ArtNames.ButtonPurple : ArtNames.ButtonGrey, size: 24);
        Button(ix + 326, y + 2, 120, 40, "Time", () => doc.SetLimitType(LimitType.Time), level.limitType == LimitType.Time ? ArtNames.ButtonPurple : ArtNames.ButtonGrey, size: 24);
        y += 48;
        Stepper(ix, y, level.limitType == LimitType.Time ? "Seconds" : "Moves", level.limit, 1, doc.SetLimit); y += 48;
        Stepper(ix, y, "Penalty", level.penalty, 1, doc.SetPenalty); y += 52;

        Label(ix, y, 200, 44, "Goals", 28, UiKit.Ink);
        Button(ix + 400, y + 2, 150, 40, "Add goal", () => doc.AddGoal(), ArtNames.ButtonGreen, enabled: level.goals.Count < LevelDocument.MaxGoals, size: 24);
        y += 48;
        for (var g = 0; g < level.goals.Count; g++)
        {
            // A for loop has one g for all its turns, so a handler that captured it would see the
            // value after the loop. The copy gives each row's handlers their own index.
            var index = g;
            var goal = level.goals[g];
            var kind = GoalKinds.IndexOf(goal);
            // Adding Count - 1 before the remainder steps back without going negative: with 5
            // kinds, kind 0 goes to 4 and kind 3 to 2.
            Button(ix, y + 2, 40, 40, "<", () => doc.SetGoalKind(index, (kind + GoalKinds.Names.Count - 1) % GoalKinds.Names.Count), ArtNames.ButtonGrey, size: 26);
            Label(ix + 44, y, 112, 44, GoalKinds.Names[kind], 24, UiKit.Ink, TextAnchor.MiddleCenter);
            Button(ix + 158, y + 2, 40, 40, ">", () => doc.SetGoalKind(index, (kind + 1) % GoalKinds.Names.Count), ArtNames.ButtonGrey, size: 26);
            // Score goals move by 100, or 1,000 with Shift; other goals count pieces and move by
            // 1, or 10 with Shift.
            var step = goal is ReachScoreGoal ? 100 : 1;
            Stepper(ix + 208, y, "", GoalKinds.Amount(goal), step, v => doc.SetGoalAmount(index, v), 0);
            Button(ix + 506, y + 2, 44, 40, "x", () => doc.RemoveGoal(index), ArtNames.ButtonRed, size: 26);
            y += 46;
        }
        // The warning takes the place of one goal row, so the rows below sit where they would with
        // a single goal.
        if (level.goals.Count == 0) { Label(ix, y, 500, 44, "No goal: the game refuses the level", 24, Red); y += 46; }
        y += 6;

        Stepper(ix, y, "Star 1 score", level.score1, 100, v => doc.SetScore(1, v)); y += 46;
        Stepper(ix, y, "Star 2 score", level.score2, 100, v => doc.SetScore(2, v)); y += 46;
        Stepper(ix, y, "Star 3 score", level.score3, 100, v => doc.SetScore(3, v)); y += 52;

        Label(ix, y, 200, 50, "Colours", 26, UiKit.Ink);
        for (var c = 0; c < 6; c++)
        {
            // The same number picks the colour and its art: c = 0 is the first ColorBlockType and
            // "cube_1". The loop covers six, so it has to change together with the enum and the
            // art.
            var colour = (ColorBlockType)c;
            var on = level.availableColors.Contains(colour);
            var cx = ix + 200 + c * 58;
            if (on) Box(cx - 3, y - 1, 54, 52, ArtNames.ButtonGrey, Selected);
            Box(cx + 2, y + 3, 44, 44, "cube_" + (c + 1).ToString(CultureInfo.InvariantCulture), on ? Color.White : Faded);
            _regions.Add(new Region(cx - 3, y - 1, 54, 52, () => doc.ToggleColour(colour)));
        }
        y += 58;
        Label(ix, y, 200, 50, "Boosters", 26, UiKit.Ink);
        var boosterArt = new[] { ArtNames.BoosterHorizontal, ArtNames.BoosterVertical, ArtNames.BoosterDynamite, ArtNames.BoosterColorBomb };
        for (var b = 0; b < 4; b++)
        {
            var booster = (BoosterType)b;
            // A booster missing from the dictionary counts as off.
            var on = level.availableBoosters.GetValueOrDefault(booster);
            var bx = ix + 200 + b * 58;
            if (on) Box(bx - 3, y - 1, 54, 52, ArtNames.ButtonGrey, Selected);
            Box(bx + 2, y + 3, 44, 44, boosterArt[b], on ? Color.White : Faded);
            _regions.Add(new Region(bx - 3, y - 1, 54, 52, () => doc.ToggleBooster(booster)));
        }
        y += 58;
        Label(ix, y, 200, 44, "Award", 26, UiKit.Ink);
        Button(ix + 200, y + 2, 120, 40, level.awardBoostersWithRemainingMoves ? "On" : "Off",
            () => doc.SetAwardWithRemaining(!doc.Level.awardBoostersWithRemainingMoves),
            level.awardBoostersWithRemainingMoves ? ArtNames.ButtonPurple : ArtNames.ButtonGrey, size: 24);
        var awarded = (int)level.awardedBoosterType;
        // Steps back around the four booster types: adding 3 modulo 4 turns 0 into 3 and 2 into 1.
        // The result stays in 0 to 3, so the cast gives one of the values the Boosters row also
        // runs through.
        Button(ix + 330, y + 2, 40, 40, "<", () => doc.SetAwardedBooster((BoosterType)((awarded + 3) % 4)), ArtNames.ButtonGrey, size: 26);
        Box(ix + 378, y + 2, 40, 40, TileArt(new BoosterTile { type = level.awardedBoosterType }), Color.White);
        Button(ix + 426, y + 2, 40, 40, ">", () => doc.SetAwardedBooster((BoosterType)((awarded + 1) % 4)), ArtNames.ButtonGrey, size: 26);
        y += 48;
        Stepper(ix, y, "Duck chance %", level.collectableChance, 1, doc.SetCollectableChance); y += 56;

        // The commands, with their keys for those who do not know them.
        var playable = doc.Problem == null;
        Button(ix, y, 130, 56, "Save", Save, ArtNames.ButtonGreen);
        Button(ix + 140, y, 130, 56, "Play", Playtest, ArtNames.ButtonBlue, enabled: playable);
        var running = _session.Run is { Done: false };
        // The button stays enabled during a run even if an edit has made the level unplayable, so
        // the run can still be cancelled. Its key in _buttons follows the label, "Cancel" or
        // "Difficulty".
        Button(ix + 280, y, 190, 56, running ? "Cancel" : "Difficulty", Difficulty, running ? ArtNames.ButtonRed : ArtNames.ButtonOrange, enabled: playable || running);
        Button(ix + 480, y, 70, 56, "?", () => { _session.HelpVisible = true; _rebuild = true; }, ArtNames.ButtonPurple);
        y += 62;
        Button(ix, y, 130, 44, "Undo", Undo, ArtNames.ButtonGrey, enabled: doc.CanUndo, size: 24);
        Button(ix + 140, y, 130, 44, "Redo", Redo, ArtNames.ButtonGrey, enabled: doc.CanRedo, size: 24);
        Label(ix + 280, y, 270, 44, "Ctrl+S  F5  F6", 22, UiKit.Ink);
        y += 50;
        if (doc.Problem is { } problem)
        {
            // The reason gets whatever height is left above the panel's lower edge at 1060, less
            // 10. With one goal y is 804 here, leaving 246; each further goal takes 46 of that.
            var text = Label(ix, y, w - 40, 1060 - y - 10, "Refused: " + problem, 22, Red, TextAnchor.UpperLeft);
            text.wrap = true;
        }
    }

    private void NoticeLine()
    {
        if (_session.Notice.Length == 0) return;
        Box(BoardLeft, 1000, BoardWidth, 56, ArtNames.PanelPopup, PanelColour);
        var text = Label(BoardLeft + 16, 1000, BoardWidth - 32, 56, _session.Notice, 24, _session.NoticeIsError ? Red : UiKit.Ink);
        UiKit.FitOnOneLine(text, SceneObject.Loop.DrawList.Measurer, 14);
    }

    // ---- overlays ----

    private void Dim() => Box(0, 0, EditorSceneBuilder.Reference.X, EditorSceneBuilder.Reference.Y, null, new Color(0.1f, 0.08f, 0.15f, 0.55f));

    private void SizePrompt()
    {
        Dim();
        // Nothing under the prompt answers until the size is chosen.
        _regions.Clear();
        // Button keeps the first entry for a label, so without this clear "-" and "+" would still
        // mean the board's width stepper instead of the prompt's.
        _buttons.Clear();
        const float x = 560, y = 300, w = 800, h = 420;
        Box(x, y, w, h, ArtNames.PanelPopup, PanelColour);
        Label(x + 40, y + 30, w - 80, 60, "New level: " + System.IO.Path.GetFileName(_session.Path), 36, UiKit.Ink, TextAnchor.MiddleCenter);
        Label(x + 40, y + 90, w - 80, 40, $"Choose the board's size (1 to {DataLimits.MaxBoardSide} cells a side)", 26, UiKit.Ink, TextAnchor.MiddleCenter);
        // The clamp is done here because Stepper passes on an unchecked sum: from 5, Shift and
        // minus give -5, which becomes 1. These values live in the session and touch no document
        // until Start, so the handler requests the rebuild too.
        Stepper(x + 180, y + 160, "Width", _session.NewWidth, 1, v => { _session.NewWidth = Math.Clamp(v, 1, DataLimits.MaxBoardSide); _rebuild = true; return true; });
        Stepper(x + 180, y + 220, "Height", _session.NewHeight, 1, v => { _session.NewHeight = Math.Clamp(v, 1, DataLimits.MaxBoardSide); _rebuild = true; return true; });
        // AskingSize is lowered before the rebuild is requested, so the next pass leaves the
        // prompt out and registers the regions of the editor again.
        Button(x + 300, y + 310, 200, 70, "Start", () =>
        {
            _session.AskingSize = false;
            _session.Document?.Resize(_session.NewWidth, _session.NewHeight);
            _session.Say("Paint with the palette; Save writes the file");
            _rebuild = true;
        }, ArtNames.ButtonGreen, size: 34);
    }

    /// <summary>
    /// Plain text that Help prints row by row; it binds no keys, so a changed shortcut has to be
    /// changed here as well. Ten rows of 56 put the closing line at 854 to 894 in a panel that ends
    /// at 930; an eleventh would push it past the edge.
    /// </summary>
    private static readonly (string Keys, string What)[] Shortcuts =
    [
        ("Left click / drag", "paint with the chosen brush"),
        ("Right click / drag", "clear to a random cube"),
        ("Ctrl+Z", "undo"),
        ("Ctrl+Y or Ctrl+Shift+Z", "redo"),
        ("Ctrl+S", "save (the game's reader checks the file first)"),
        ("F5", "play-test in the normal match; Esc comes back"),
        ("F6", "difficulty: the bot plays the level 1,000 times"),
        ("Mouse wheel on a number", "step it; Shift steps by ten"),
        ("Esc", "close this help or the difficulty report"),
        ("F1", "show or hide this help"),
    ];

    /// <summary>
    /// Adds no region of its own, so closing on a click is not handled by anything registered here.
    /// </summary>
    private void Help()
    {
        Dim();
        const float x = 360, y = 150, w = 1200, h = 780;
        Box(x, y, w, h, ArtNames.PanelPopup, PanelColour);
        Box(x + 20, y + 20, w - 40, 90, ArtNames.PanelHeader, new Color(0.55f, 0.4f, 0.85f));
        Label(x + 20, y + 20, w - 40, 90, "Editor keys", 44, Color.White, TextAnchor.MiddleCenter, outline: 4);
        var ly = y + 140;
        foreach (var (keys, what) in Shortcuts)
        {
            Label(x + 50, ly, 400, 52, keys, 28, new Color(0.45f, 0.25f, 0.6f));
            Label(x + 470, ly, w - 510, 52, what, 28, UiKit.Ink);
            ly += 56;
        }
        Label(x + 50, ly + 4, w - 100, 40, "Click anywhere to close", 24, UiKit.Ink, TextAnchor.MiddleCenter);
    }

    /// <summary>
    /// Shows one of three states, tested in this order: a run in progress, no report yet, or the
    /// finished report. An unfinished run hides an earlier report until it is done.
    /// </summary>
    private void ReportOverlay()
    {
        const float x = BoardLeft, y = 110, w = BoardWidth, h = 880;
        Box(x, y, w, h, ArtNames.PanelPopup, new Color(1f, 0.99f, 0.97f, 0.98f));
        _regions.Add(new Region(x, y, w, h, null)); // the board under it takes no paint
        Label(x + 30, y + 20, w - 200, 56, "Difficulty", 40, UiKit.Ink);
        Button(x + w - 170, y + 22, 140, 50, "Close", CloseReport, ArtNames.ButtonGrey, size: 26);
        // Compares the level's written form with the text stored for the report, so undoing an
        // edit makes the report current again. With no document open it is never marked stale.
        var stale = _session.Document is { } d && _session.ReportFor != LevelWriter.Write(d.Level);
        if (_session.Run is { Done: false } run)
        {
            Label(x + 30, y + 110, w - 60, 44, "The bot is playing the level; you can keep editing the settings.", 26, UiKit.Ink);
            Box(x + 100, y + 180, ProgressWidth, 44, null, new Color(0.85f, 0.85f, 0.9f));
            // A run with no plays counted yet would divide zero by zero and give the bar a width
            // of NaN. Otherwise 250 of 1,000 plays gives 0.25 and a fill of 190.
            var f = run.Total == 0 ? 0 : run.Played / (float)run.Total;
            // Fill and text are kept in fields so they can be reached after the build. They stay
            // null after a Rebuild that drew no running report, so code that touches them must
            // allow for that.
            _progressFill = Box(x + 100, y + 180, ProgressWidth * f, 44, null, new Color(0.35f, 0.7f, 0.35f));
            _progressText = Label(x + 100, y + 180, ProgressWidth, 44, $"{run.Played} / {run.Total} plays", 26, UiKit.Ink, TextAnchor.MiddleCenter);
            return;
        }
        if (_session.Report is not { } report)
        {
            Label(x + 30, y + 110, w - 60, 44, "No report: press Difficulty (F6) to run the bot.", 26, UiKit.Ink);
            return;
        }
        var unit = _session.Document?.Level.limitType == LimitType.Time ? "s" : "moves";
        var ly = y + 96;
        Label(x + 30, ly, w - 60, 36, string.Create(CultureInfo.InvariantCulture,
            $"{report.Sum(r => r.Plays):N0} plays in {_session.ReportSeconds:0.0} s{(stale ? "   (the level has changed since: F6 runs it again)" : "")}"), 24, stale ? Red : UiKit.Ink);
        ly += 44;
        Label(x + 30, ly, 150, 36, "bot", 24, UiKit.Ink);
        Label(x + 170, ly, 130, 36, "win %", 24, UiKit.Ink);
        Label(x + 300, ly, 170, 36, "95 % interval", 24, UiKit.Ink);
        Label(x + 480, ly, 190, 36, "left at a win", 24, UiKit.Ink);
        Label(x + 680, ly, 260, 36, "most missed", 24, UiKit.Ink);
        ly += 40;
        foreach (var r in report)
        {
            Label(x + 30, ly, 150, 40, r.Persona, 28, PersonaColour(r.Persona));
            // Win rates and interval bounds are fractions from 0 to 1 and are multiplied by 100
            // for display: 0.427 shows as 42.7.
            Label(x + 170, ly, 130, 40, (100 * r.WinRate).ToString("0.0", CultureInfo.InvariantCulture), 30, UiKit.Ink);
            Label(x + 300, ly, 170, 40, string.Create(CultureInfo.InvariantCulture, $"{100 * r.WilsonLow:0.0}-{100 * r.WilsonHigh:0.0}"), 26, UiKit.Ink);
            // NaN means there is no median to show, and it gets a dash instead of a number.
            Label(x + 480, ly, 190, 40, double.IsNaN(r.MedianLeft) ? "-" : string.Create(CultureInfo.InvariantCulture, $"{r.MedianLeft:0} {unit}"), 26, UiKit.Ink);
            Label(x + 680, ly, 260, 40, MissedName(r.MostMissed), 26, UiKit.Ink);
            ly += 44;
        }
        ly += 6;
        foreach (var r in report)
        {
            // Place expects a percentage, hence the factor of 100 on the fraction in WinRate.
            var (easier, nearest) = ShippedCurve.Place(100 * r.WinRate, r.Persona);
            Label(x + 30, ly, w - 60, 36, string.Create(CultureInfo.InvariantCulture,
                $"{r.Persona}: about as hard as level {nearest}; {easier} of the {ShippedCurve.Levels.Count} shipped levels are easier"), 24, UiKit.Ink);
            ly += 38;
        }
        // The chart gets the height left under the text, keeping 60 below it for the level
        // numbers. With two bots ly is 460 here, so the chart runs from 480 to 930; each further
        // bot costs it 82.
        Curve(x + 60, ly + 20, w - 120, y + h - ly - 80, report);
    }

    /// <summary>
    /// Shared by the table and the chart, so a bot has the same colour in both. Any other name
    /// falls to the brown.
    /// </summary>
    private static Color PersonaColour(string persona) => persona switch
    {
        "greedy" => new Color(0.2f, 0.55f, 0.25f),
        "builder" => new Color(0.2f, 0.4f, 0.8f),
        _ => new Color(0.6f, 0.35f, 0.2f),
    };

    /// <summary>
    /// Turns the name of the goal missed most into the panel's words. "Block3" becomes "colour 3"
    /// by dropping the first five letters, an empty name becomes a dash, and an unknown one is
    /// shown unchanged.
    /// </summary>
    private static string MissedName(string missing) => missing switch
    {
        "" => "-",
        "score" => "score",
        "Collectable" => "ducks",
        "Ball" => "bubbles",
        "Stone" => "stones",
        "Ice" => "ice",
        _ when missing.StartsWith("Block", StringComparison.Ordinal) => "colour " + missing[5..],
        _ => missing,
    };

    /// <summary>The shipped levels' win rates per level, with this level's rate as a line across.</summary>
    private void Curve(float x, float y, float w, float h, IReadOnlyList<PersonaDifficulty> report)
    {
        Box(x, y, w, h, null, new Color(0.95f, 0.95f, 0.98f));
        var n = ShippedCurve.Levels.Count;
        for (var pct = 0; pct <= 100; pct += 25)
        {
            // Screen y grows downwards, so a percentage is taken off the bottom edge: in a chart
            // 400 high, 25 % lies 100 above the bottom.
            var gy = y + h - h * pct / 100f;
            Box(x, gy - 1, w, 2, null, new Color(0.8f, 0.8f, 0.86f));
            Label(x - 56, gy - 14, 50, 28, pct.ToString(CultureInfo.InvariantCulture), 20, UiKit.Ink, TextAnchor.MiddleRight);
        }
        for (var k = 0; k < report.Count; k++)
        {
            var r = report[k];
            var colour = PersonaColour(r.Persona);
            // WinRate is a fraction here, while the shipped rates below are percentages and are
            // divided by 100. Mixing them up would put the line or the dots far off the scale.
            var ly = y + h - h * (float)r.WinRate;
            Box(x, ly - 2, w, 4, null, colour.WithAlpha(0.75f));
            // Side by side, so two rates close together keep both names readable.
            var lx = x + w - 250 - k * 250;
            // The name sits above its line unless that would cross the top of the chart; at a rate
            // of 100 % it goes 4 below the line instead.
            var above = ly - 32 < y ? ly + 4 : ly - 32;
            Label(lx, above, 245, 28, "this level, " + r.Persona, 20, colour, TextAnchor.MiddleRight);
            for (var i = 0; i < n; i++)
            {
                // A shipped level with no rate for this bot leaves a gap; its slot stays, so dots
                // and level numbers still line up.
                if (ShippedCurve.Rate(i, r.Persona) is not { } rate) continue;
                // Half a slot is added to centre the dot: 20 levels across 800 give slots of 40,
                // with the first dot at 20 and the second at 60.
                var px = x + (i + 0.5f) * w / n;
                var py = y + h - h * (float)rate / 100f;
                Box(px - 9, py - 9, 18, 18, ArtNames.FxGlow, colour);
            }
        }
        // Numbers every fifth slot to keep the axis readable. The text is the level's own number
        // from the list, not the slot index.
        for (var i = 0; i < n; i += 5)
            Label(x + (i + 0.5f) * w / n - 20, y + h + 2, 40, 26, ShippedCurve.Levels[i].Level.ToString(CultureInfo.InvariantCulture), 20, UiKit.Ink, TextAnchor.MiddleCenter);
    }
}

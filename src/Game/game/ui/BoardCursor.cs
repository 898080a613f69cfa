using Mosswick.Engine;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.UI;

/// <summary>
/// The board for keys and pads: the arrows move a frame over the cells, Enter or Space taps the
/// cell under it exactly as a pointer's tap there would, and 1 to 4 press the four booster
/// buttons. It has the arrows while the match takes taps; Tab still walks the HUD's buttons.
/// </summary>
public sealed class BoardCursor : Component
{
    public GameScene? scene;
    public InGameBoosters? boosters;
    public int x = -1, y = -1;
    private Func<bool>? _claim;
    private bool _shown;

    /// <summary>The frame shows over the board: the player has used the arrows or Enter since the last pointer press.</summary>
    public bool Shown => _shown;

    protected override void Awake()
    {
        scene ??= GetComponent<GameScene>();
        boosters ??= GetComponent<InGameBoosters>();
        _claim = TakesArrows;
    }

    protected override void OnEnable() => SceneObject.Loop.Focus.ArrowsTaken = _claim;

    protected override void OnDisable()
    {
        var focus = SceneObject.Loop.Focus;
        if (focus.ArrowsTaken == _claim) focus.ArrowsTaken = null;
    }

    private bool TakesArrows() => scene != null && scene.AcceptsInput;

    protected override void Update()
    {
        if (scene == null || !scene.AcceptsInput) return;
        var input = SceneObject.Loop.Input;
        var focus = SceneObject.Loop.Focus;
        if (input.PointerPressedThisFrame && !input.PressFromKeys) _shown = false;
        if (x < 0 || x >= scene.width || y < 0 || y >= scene.height) { x = scene.width / 2; y = scene.height / 2; }

        var dx = input.GetKeyDown(Key.Left) ? -1 : input.GetKeyDown(Key.Right) ? 1 : 0;
        // Rows count from the top, so Up is towards row 0.
        var dy = input.GetKeyDown(Key.Up) ? -1 : input.GetKeyDown(Key.Down) ? 1 : 0;
        if (dx != 0 || dy != 0)
        {
            if (_shown)
            {
                x = Math.Clamp(x + dx, 0, scene.width - 1);
                y = Math.Clamp(y + dy, 0, scene.height - 1);
            }
            _shown = true;
        }
        PressBoosterKeys(input, focus);
        if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) && !focus.PressedThisFrame && focus.Focused == null)
        {
            _shown = true;
            input.QueueTap(scene.CellScreenPoint(x, y));
        }
    }

    private void PressBoosterKeys(InputState input, UiFocus focus)
    {
        if (boosters == null) return;
        var button = input.GetKeyDown(Key.Digit1) ? boosters.buyBooster1Button
            : input.GetKeyDown(Key.Digit2) ? boosters.buyBooster2Button
            : input.GetKeyDown(Key.Digit3) ? boosters.buyBooster3Button
            : input.GetKeyDown(Key.Digit4) ? boosters.buyBooster4Button
            : null;
        if (button == null) return;
        var target = ClickTargetIn(button.SceneObject);
        if (target == null || !focus.IsReachable(target)) return;
        _shown = true;
        focus.Press(target);
    }

    private static SceneObject? ClickTargetIn(SceneObject o)
    {
        if (o.GetComponent<Core.AnimatedButton>() != null) return o;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            if (ClickTargetIn(children[i]) is { } found) return found;
        return null;
    }

    protected override void OnGUI()
    {
        if (!_shown || scene == null || !scene.AcceptsInput) return;
        var focus = SceneObject.Loop.Focus;
        if (!focus.Visible || focus.Focused != null) return;
        var centre = scene.CellScreenPoint(x, y);
        var pitch = CellPitch();
        var h = SceneObject.Loop.Platform.ScreenHeight;
        var half = pitch / 2f;
        Gui.Frame(new Rect(centre.X - half, h - centre.Y - half, pitch, pitch), focus.RingPixels, focus.OuterColor, focus.InnerColor);
    }

    // A cell's size on screen: the distance to a neighbour's centre.
    private float CellPitch()
    {
        if (scene!.width > 1) return MathF.Abs(scene.CellScreenPoint(1, 0).X - scene.CellScreenPoint(0, 0).X);
        if (scene.height > 1) return MathF.Abs(scene.CellScreenPoint(0, 1).Y - scene.CellScreenPoint(0, 0).Y);
        return 48f;
    }
}

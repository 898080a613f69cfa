/*
 * Drives keyboard focus in the UI through a headless engine loop, with no window. Helpers lay out
 * clickable buttons on one canvas and send a key followed by one frame. The tests then read the
 * loop's focus object, the buttons' click counts and the recorded draw list. Input is only acted
 * on when a frame runs, and reachability depends on what was last drawn, so each test lays out,
 * runs a frame, and only then presses keys.
 */
using System.Numerics;
using Mosswick.Engine;

namespace Mosswick.Engine.Tests;

public class UiFocusTests
{
    /// <summary>
    /// xunit builds a new instance of the class for each test, so the host and canvas are never
    /// shared between tests.
    /// </summary>
    private readonly HeadlessHost _host = TestHost.Make();
    private readonly SceneObject _canvas;

    public UiFocusTests()
    {
        _canvas = new SceneObject("Canvas");
        _canvas.AddComponent<Canvas>();
        _canvas.AddComponent<CanvasScaler>();
    }

    /// <summary>
    /// Adding the Image comes first because the RectTransform fetched on the next line is expected
    /// to exist by then. Positions are offsets from the parent with y growing upwards, so y = 300
    /// lies above y = -300. Without a parent the button hangs directly on the canvas.
    /// </summary>
    private (SceneObject obj, Clicks clicks) Button(string name, float x, float y, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent ?? _canvas);
        o.AddComponent<Image>();
        o.GetComponent<RectTransform>()!.sizeDelta = new Vector2(200, 100);
        o.LocalPosition = new Vector3(x, y, 0);
        return (o, o.AddComponent<Clicks>());
    }

    /// <summary>
    /// Shift is set before the press and cleared after the frame, so it covers this one key and
    /// cannot leak into the next. The method's name hides the engine's Key enum inside this class,
    /// which is why callers spell out the enum's full name.
    /// </summary>
    private void Key(Key key, bool shift = false)
    {
        _host.Loop.Input.SetShift(shift);
        _host.Loop.Input.PressKey(key);
        _host.Frame();
        _host.Loop.Input.SetShift(false);
    }

    private UiFocus Focus => _host.Loop.Focus;

    [Fact]
    public void Tab_walks_the_buttons_in_reading_order_and_wraps_and_Shift_Tab_walks_back()
    {
        // Laid out out of order on purpose: rows from the top, left to right in a row.
        var (lowRight, _) = Button("lowRight", 250, -300);
        var (top, _) = Button("top", 0, 300);
        var (lowLeft, _) = Button("lowLeft", -250, -300);
        _host.Frame();

        var seen = new List<string>();
        // Starting from "top", three Tabs give lowLeft, lowRight and then top again by wrapping;
        // Shift+Tab from top wraps the other way, to lowRight.
        Focus.Focus(top);
        for (var i = 0; i < 3; i++) { Key(Mosswick.Engine.Key.Tab); seen.Add(Focus.Focused!.Name); }
        Assert.Equal(["lowLeft", "lowRight", "top"], seen);
        Key(Mosswick.Engine.Key.Tab, shift: true);
        Assert.Same(lowRight, Focus.Focused);
        Assert.True(Focus.Visible);
        _ = (top, lowLeft);
    }

    [Fact]
    public void Arrows_move_to_the_nearest_button_their_way_and_Enter_presses_it_once()
    {
        var (middle, _) = Button("middle", 0, 0);
        var (right, rightClicks) = Button("right", 230, 20);
        var (farRight, _) = Button("farRight", 460, 0);
        var (below, _) = Button("below", 0, -300);
        _host.Frame();

        Key(Mosswick.Engine.Key.Tab);
        Assert.Same(middle, Focus.Focused); // all the same size: the first in reading order
        // Off the screen's edge: out of reach.
        var (offScreen, _) = Button("offScreen", 700, 0);
        _host.Frame();
        Assert.False(Focus.IsReachable(offScreen));
        Key(Mosswick.Engine.Key.Right);
        Assert.Same(right, Focus.Focused);
        Key(Mosswick.Engine.Key.Right);
        Assert.Same(farRight, Focus.Focused);
        Key(Mosswick.Engine.Key.Right); // nothing further: the focus stays
        Assert.Same(farRight, Focus.Focused);
        // Left from farRight lands on "right", the button whose clicks are counted. The extra
        // frame after Enter shows that the press is not repeated while nothing new is typed.
        Key(Mosswick.Engine.Key.Left);
        Key(Mosswick.Engine.Key.Enter);
        Assert.Equal(1, rightClicks.Count);
        Assert.True(Focus.PressedThisFrame);
        _host.Frame();
        Assert.Equal(1, rightClicks.Count);
        // From "right" at (230, 20), "middle" is 20 lower but 230 to the side; the focus must
        // prefer "below", which is 320 lower, so a slight drop does not count as the way down.
        Key(Mosswick.Engine.Key.Down);
        Assert.Same(below, Focus.Focused);
    }

    [Fact]
    public void The_first_key_focuses_the_largest_button_in_reach()
    {
        Button("small", -300, 300);
        var (big, _) = Button("big", 0, 0);
        // 400 x 140 against 200 x 100. "small" is higher and further left, so reading order alone
        // would choose it; size has to win.
        big.GetComponent<RectTransform>()!.sizeDelta = new Vector2(400, 140);
        _host.Frame();
        Key(Mosswick.Engine.Key.Tab);
        Assert.Same(big, Focus.Focused);
    }

    [Fact]
    public void A_dimming_panel_takes_what_lies_under_it_out_of_reach_and_the_focus_moves_into_the_popup()
    {
        var (behind, behindClicks) = Button("behind", 0, 0);
        _host.Frame();
        Key(Mosswick.Engine.Key.Tab);
        Assert.Same(behind, Focus.Focused);

        // Created after "behind", the stretched panel is drawn over it, and the popup after the
        // panel, so OK stays on top.
        var dim = new SceneObject("Dim", _canvas);
        dim.AddComponent<Image>().color = Color.Black.WithAlpha(0.5f);
        dim.GetComponent<RectTransform>()!.Stretch();
        var popup = new SceneObject("Popup", _canvas);
        popup.AddComponent<RectTransform>();
        var (ok, okClicks) = Button("OK", 0, -400, popup);
        // The frame after the popup is first drawn: clicks see what the last frame drew.
        _host.Frame();
        _host.Frame();

        Assert.False(Focus.IsReachable(behind));
        // No key was pressed since the popup appeared: the focus leaves the covered button by
        // itself.
        Assert.Same(ok, Focus.Focused);
        Key(Mosswick.Engine.Key.Enter);
        Assert.Equal(1, okClicks.Count);
        Assert.Equal(0, behindClicks.Count);
    }

    [Fact]
    public void A_pointer_press_hides_the_frame_and_a_key_brings_it_back_drawn_over_everything()
    {
        Button("only", 0, 0);
        _host.Loop.RecordDrawList = true;
        _host.Frame();
        Key(Mosswick.Engine.Key.Tab);
        int withFrame = _host.Loop.DrawList.Commands.Length;
        Assert.Equal(Focus.OuterColor, _host.Loop.DrawList.Commands[withFrame - 1].Tint);

        // The click lands near a corner, away from the button. The focus frame accounts for
        // exactly 8 draw commands, the last in the outer colour, so hiding it must shorten the
        // list by 8.
        _host.Click(new Vector2(10, 10));
        Assert.False(Focus.Visible);
        Assert.Equal(withFrame - 8, _host.Loop.DrawList.Commands.Length);
        Key(Mosswick.Engine.Key.Tab);
        Assert.True(Focus.Visible);
    }

    [Fact]
    public void While_the_board_has_the_arrows_they_take_the_focus_off_the_ui_and_Enter_presses_nothing()
    {
        var (button, clicks) = Button("hud", 0, 0);
        var boardActive = true;
        // The delegate reads the local variable each time it is called, so flipping boardActive
        // below changes the answer without installing it again.
        Focus.ArrowsTaken = () => boardActive;
        _host.Frame();
        Key(Mosswick.Engine.Key.Tab);
        Assert.Same(button, Focus.Focused);
        Key(Mosswick.Engine.Key.Left);
        Assert.Null(Focus.Focused);
        Key(Mosswick.Engine.Key.Enter);
        Assert.Equal(0, clicks.Count);
        Assert.False(Focus.PressedThisFrame);

        boardActive = false;
        // With nothing focused and the arrows free again, an arrow acts like a first key and picks
        // a button.
        Key(Mosswick.Engine.Key.Left);
        Assert.Same(button, Focus.Focused);
    }

    [Fact]
    public void A_tap_queued_by_keys_presses_at_its_point_for_one_frame_and_releases_on_the_next()
    {
        var input = _host.Loop.Input;
        input.QueueTap(new Vector2(120, 340));
        _host.Frame();
        Assert.True(input.PointerPressedThisFrame);
        Assert.True(input.PressFromKeys);
        Assert.Equal(new Vector2(120, 340), input.PointerPosition);
        _host.Frame();
        Assert.False(input.PointerPressedThisFrame);
        Assert.True(input.PointerReleasedThisFrame);
        Assert.False(input.PressFromKeys);
    }
}

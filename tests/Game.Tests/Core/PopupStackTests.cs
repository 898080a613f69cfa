/*
 * Drives a scene's popup stack through a headless game loop, one frame at a time, so that loading,
 * fading, closing and input can be checked at exact frames. The constructor registers an animated
 * and a plain popup template and runs one frame before a test opens anything. A test then calls
 * OpenPopup, runs a frame for the template to load, and reads currentPopups and currentPanels, the
 * two stacks that hold the popups and the dimming panels behind them. A log capture shows the
 * order of pushes and pops, and a journal shared with RecordingPopup shows the order of its
 * lifecycle calls.
 */
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Content;
using static Mosswick.Game.Tests.Core.FrameworkTestKit;

namespace Mosswick.Game.Tests.Core;

public sealed class PopupStackTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is there when the templates
    /// are registered with its resources, and the log is already capturing when the scene is made.
    /// </summary>
    private readonly HeadlessHost _host = NewHost();
    private readonly BaseScene _scene;
    private readonly LogCapture _log = new();

    public PopupStackTests()
    {
        // The two templates differ only in the animator, which decides how a close ends: the
        // animated popup lives on through its closing animation, the plain one is gone after the
        // next frame.
        RecordingPopup.Register(_host.Loop.Resources, "Animated", animated: true);
        RecordingPopup.Register(_host.Loop.Resources, "Plain", animated: false);
        _scene = NewScene();
        // One frame lets the new scene start, so a later frame in a test counts only for what that
        // test did.
        _host.Frame();
    }

    public void Dispose()
    {
        // The journal is reached through the type, not through an instance, so it is cleared here
        // to keep a later test's popups from writing into this test's list.
        RecordingPopup.Journal.Current = null;
        _log.Dispose();
    }

    /// <summary>
    /// Expects a live panel with an Image; without one the null-forgiving access throws and the
    /// test fails.
    /// </summary>
    private static float PanelAlphaOf(SceneObject panel) => panel.GetComponent<Image>()!.color.A;

    [Fact]
    public void Popup_appears_after_the_load_and_onOpened_runs_before_its_first_frame()
    {
        // The list is set before OpenPopup, since the popup writes "awake" into it while the
        // template is being instantiated.
        var journal = RecordingPopup.Journal.Current = new List<string>();
        RecordingPopup? received = null;
        _scene.OpenPopup<RecordingPopup>("Popups/Animated", p =>
        {
            // Writing to the same journal as the popup puts the callback in order with the
            // lifecycle calls. The asserts below run inside the callback, so they show that the
            // parent scene and the stack entry are already set when it is called.
            journal.Add("onOpened");
            received = p;
            Assert.Same(_scene, p.parentScene);
            Assert.Same(p.SceneObject, _scene.currentPopups.Peek());
        });

        // Nothing exists when OpenPopup returns: the template loads on the next frame.
        Assert.Empty(_scene.currentPopups);
        Assert.Empty(_scene.currentPanels);
        Assert.Empty(journal);

        _host.Frame();
        Assert.NotNull(received);
        Assert.Equal(new[] { "awake", "onOpened" }, journal);
        Assert.Same(_scene.canvas!.SceneObject, received!.SceneObject.Parent);
        Assert.NotNull(received.animator);

        // The second frame is the popup's first own frame: "start" and "onOpen" come only now, so
        // a callback may still set the popup up before either runs.
        _host.Frame();
        Assert.Equal(new[] { "awake", "onOpened", "start", "onOpen" }, journal);
    }

    [Fact]
    public void Each_popup_and_its_panel_sort_one_above_the_pair_below_starting_at_105()
    {
        // A frame between the two calls makes the first popup load and take its place before the
        // second is asked for, which fixes which one is at the bottom.
        _scene.OpenPopup<RecordingPopup>("Popups/Plain");
        _host.Frame();
        _scene.OpenPopup<RecordingPopup>("Popups/Animated");
        _host.Frames(2);

        // A stack enumerates from its top, so Reverse puts the bottom pair at index 0 and the
        // index can serve as the sorting offset.
        var popups = _scene.currentPopups.Reverse().ToArray();
        var panels = _scene.currentPanels.Reverse().ToArray();
        // A popup takes the template's short name, while its panel carries the whole path after
        // "Panel_".
        Assert.Equal(new[] { "Plain", "Animated" }, popups.Select(p => p.Name));
        Assert.Equal(new[] { "Panel_Popups/Plain", "Panel_Popups/Animated" }, panels.Select(p => p.Name));
        for (var i = 0; i < 2; i++)
        {
            foreach (var obj in new[] { popups[i], panels[i] })
            {
                var c = obj.GetComponent<Canvas>()!;
                Assert.True(c.overrideSorting);
                // A popup and its own panel share one order: 105 for the first pair, 106 for the
                // second. The second panel therefore lies over the first popup as well as the
                // first panel.
                Assert.Equal(105 + i, c.sortingOrder);
                Assert.Equal("UI", c.sortingLayerName);
            }
            Assert.Same(_scene.canvas!.SceneObject, panels[i].Parent);
            Assert.Equal(100f, panels[i].Position.Z, 3);
            // Anchors from zero to one stretch the panel with its parent, so it covers the canvas
            // at any size.
            var rt = panels[i].RectTransform!;
            Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f)), (rt.anchorMin, rt.anchorMax, rt.pivot));
            // The alpha depends on how far the fade has come, so it is copied from the panel
            // itself and only the black of the colour is really compared.
            Assert.Equal(new Color(0, 0, 0).WithAlpha(PanelAlphaOf(panels[i])), panels[i].GetComponent<Image>()!.color);
        }

        // What the player hits: the front popup's body in the middle, its own panel elsewhere.
        var middle = new Vector2(540, 960);
        Assert.Same(popups[1].FindChild("Body"), _host.Loop.RaycastUi(middle));
        Assert.Same(panels[1], _host.Loop.RaycastUi(new Vector2(40, 40)));
    }

    [Fact]
    public void Dimming_panel_fades_in_and_stops_one_step_short_of_its_target()
    {
        // Steps of 1/16 s make the fade's last step 0.9375 of the way, well clear of rounding.
        var host = NewHost(step: 1f / 16f);
        // The templates of the constructor belong to the other host's resources, so this host
        // needs its own registration before its scene can open the popup.
        RecordingPopup.Register(host.Loop.Resources, "Plain", animated: false);
        var scene = NewScene();
        host.Frame();
        scene.OpenPopup<RecordingPopup>("Popups/Plain");
        host.Frame();
        var panel = scene.currentPanels.Peek();
        // The panel is on the stack after the loading frame but still fully clear; the fade moves
        // it from the next frame on.
        Assert.Equal(0f, PanelAlphaOf(panel));
        host.RunSeconds(1f);
        // The numbers fit a fade of 0.2 s: three steps of 1/16 s make 0.1875 s, which is 0.9375 of
        // the way, and a fourth would pass the end at 1.25. The panel stays at the last step
        // inside the fade, 0.9375 × 0.859375 = 0.8057, however long the game runs on.
        Assert.Equal(0.9375f * 0.859375f, PanelAlphaOf(panel), 4);
    }

    [Fact]
    public void At_sixty_frames_a_second_the_panel_ends_just_below_its_target()
    {
        _scene.OpenPopup<RecordingPopup>("Popups/Plain");
        _host.Frame();
        var panel = _scene.currentPanels.Peek();
        _host.RunSeconds(0.1f);
        var midway = PanelAlphaOf(panel);
        // Half of a 0.2 s fade gives about 0.43; the range leaves room for a frame more or less.
        Assert.InRange(midway, 0.35f, 0.5f);
        _host.RunSeconds(1f);
        var final = PanelAlphaOf(panel);
        Assert.True(final < 0.859375f, $"alpha {final} reached the target");
        // At 60 frames a second the fade has 12 steps, so the last one short of the end is 11/12
        // of the way: 0.859375 × 11/12 = 0.7878. The small allowance is for float rounding.
        Assert.True(final >= 0.859375f * (1f - 1f / 12f) - 1e-4f, $"alpha {final} stopped early");
    }

    [Fact]
    public void Closing_an_animated_popup_unstacks_it_at_once_fades_its_panel_and_destroys_both()
    {
        _scene.OpenPopup<RecordingPopup>("Popups/Animated");
        _host.Frame();
        var popup = _scene.currentPopups.Peek();
        var panel = _scene.currentPanels.Peek();
        // Closing in the middle of the fade-in is deliberate: a fade-out that began from the full
        // alpha would make the panel jump darker, and the check after the next frame would catch
        // it.
        _host.RunSeconds(0.1f);
        var alphaAtClose = PanelAlphaOf(panel);
        Assert.InRange(alphaAtClose, 0.2f, 0.7f);

        var closed = 0;
        popup.GetComponent<Popup>()!.onClose += () => closed++;
        // Drops the two push lines, so the comparison below sees only what Close writes.
        _log.Lines.Clear();
        popup.GetComponent<Popup>()!.Close();

        // No frame has run since Close, so the callback, both pops and the switch to the "Close"
        // state must all happen inside the call itself.
        Assert.Equal(1, closed);
        Assert.Empty(_scene.currentPopups);
        Assert.Empty(_scene.currentPanels);
        Assert.Equal(new[] { "pop-Animated", "pop-Panel_Popups/Animated" }, _log.Lines);
        Assert.Equal("Close", popup.GetComponent<Animator>()!.CurrentState);

        // The fade-out starts from the alpha the panel had and only goes down.
        _host.Frame();
        var previous = PanelAlphaOf(panel);
        Assert.True(previous < alphaAtClose);
        _host.RunSeconds(0.15f);
        Assert.True(PanelAlphaOf(panel) < previous);
        // One frame, 0.15 s and 0.1 s make about 0.27 s since the close: long enough for the panel
        // to be destroyed, too short for the popup's animation. The two objects end on separate
        // timers.
        _host.RunSeconds(0.1f);
        Assert.False(SceneObject.Exists(panel));
        Assert.True(SceneObject.Exists(popup), "popup went before its closing animation ended");

        _host.RunSeconds(0.3f);
        Assert.False(SceneObject.Exists(popup));
    }

    [Fact]
    public void A_popup_without_an_animator_is_gone_by_the_end_of_the_frame()
    {
        _scene.OpenPopup<RecordingPopup>("Popups/Plain");
        // The first frame loads the popup and the second lets it start, so it is closed in its
        // normal running state.
        _host.Frames(2);
        var popup = _scene.currentPopups.Peek();
        Assert.Null(popup.GetComponent<Popup>()!.animator);
        _scene.CloseCurrentPopup();
        // The stack is empty at once, but the object is only checked after a frame has run.
        Assert.Empty(_scene.currentPopups);
        _host.Frame();
        Assert.False(SceneObject.Exists(popup));
    }

    [Fact]
    public void The_stack_writes_push_and_pop_lines_and_closes_last_in_first_out()
    {
        _scene.OpenPopup<RecordingPopup>("Popups/Plain");
        _host.Frame();
        _scene.OpenPopup<RecordingPopup>("Popups/Animated");
        _host.Frame();
        // Both closes run without a frame between them. The second must already find the plain
        // popup on top, which works only because closing takes the animated one off the stack
        // without waiting for its animation.
        _scene.CloseCurrentPopup();
        _scene.CloseCurrentPopup();
        // Each panel goes on before its popup and comes off after it, so the pop lines are the
        // push lines in reverse.
        Assert.Equal(
            new[]
            {
                "push-Panel_Popups/Plain", "push-Plain",
                "push-Panel_Popups/Animated", "push-Animated",
                "pop-Animated", "pop-Panel_Popups/Animated",
                "pop-Plain", "pop-Panel_Popups/Plain",
            },
            _log.Lines);
    }

    [Fact]
    public void Closing_with_nothing_open_does_nothing()
    {
        // Both ways to close are tried on empty stacks; the empty log shows that neither pops nor
        // reports anything.
        _scene.CloseCurrentPopup();
        _scene.ClosePopup();
        _host.Frame();
        Assert.Empty(_log.Lines);
        Assert.Empty(_scene.currentPopups);
    }

    [Fact]
    public void A_missing_template_is_reported_and_leaves_the_stacks_alone()
    {
        _scene.OpenPopup<RecordingPopup>("Popups/Nowhere");
        // The failure shows up when the load runs, not in the OpenPopup call. The second frame
        // shows that nothing is added late.
        _host.Frames(2);
        Assert.Empty(_scene.currentPopups);
        Assert.Empty(_scene.currentPanels);
        Assert.Contains(_log.Lines, l => l.Contains("Popups/Nowhere"));
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("push-"));
    }

    [Fact]
    public void The_dimming_panel_swallows_clicks_meant_for_the_scene_below()
    {
        var clicks = 0;
        var sceneButton = UiKit.Button(_scene.canvas!.SceneObject, "SceneButton", null, Color.White, "Go", new Vector2(200, 100), new Vector2(0, -700), () => clicks++);
        _host.Frame();
        // This first click proves that the button can be hit and is wired up. Without it, the
        // unchanged count at the end could also mean a button that never worked.
        _host.Click(sceneButton.SceneObject);
        _host.RunSeconds(0.2f);
        Assert.Equal(1, clicks);

        _scene.OpenPopup<RecordingPopup>("Popups/Plain");
        _host.Frames(2);
        // The same click at the same place now lands on the full-size panel in front of the
        // button, so the count stays at 1.
        _host.Click(sceneButton.SceneObject);
        _host.RunSeconds(0.2f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Escape_closes_the_frontmost_popup_of_the_current_controller_only()
    {
        _scene.OpenPopup<RecordingPopup>("Popups/Plain");
        _host.Frame();
        _scene.OpenPopup<RecordingPopup>("Popups/Plain");
        _host.Frame();
        Assert.Equal(2, _scene.currentPopups.Count);

        // One key press takes exactly one popup away even though two are open; the second must not
        // see the same press.
        _host.Loop.Input.PressKey(Key.Escape);
        _host.Frame();
        Assert.Single(_scene.currentPopups);

        // A later controller takes over Escape; the first one keeps its popup.
        var second = NewScene("Second");
        _host.Frame();
        second.OpenPopup<RecordingPopup>("Popups/Plain");
        _host.Frame();
        _host.Loop.Input.PressKey(Key.Escape);
        _host.Frame();
        // The second controller became BaseScene.Current when it was made, so this press goes to
        // its stack and the first scene still has the one popup left from before.
        Assert.Empty(second.currentPopups);
        Assert.Single(_scene.currentPopups);
        Assert.Same(second, BaseScene.Current);
    }

    [Fact]
    public void Closing_a_closing_popup_again_leaves_the_popup_under_it_open()
    {
        _scene.OpenPopup<RecordingPopup>("Popups/Plain");
        _host.Frame();
        _scene.OpenPopup<RecordingPopup>("Popups/Animated");
        _host.Frame();
        // The component is kept in a variable because the popup leaves the stack at the first
        // Close and could not be found there again.
        var top = _scene.currentPopups.Peek().GetComponent<Popup>()!;
        var closes = 0;
        top.onClose += () => closes++;

        top.Close();
        // After 0.2 s the popup is off the stack but still playing its closing animation, so the
        // second call reaches a live object. If it popped again, it would take the plain popup,
        // which is now on top.
        _host.RunSeconds(0.2f);
        top.Close();
        _host.Frame();

        Assert.Equal(1, closes);
        Assert.Single(_scene.currentPopups);
        Assert.Single(_scene.currentPanels);
    }

    [Fact]
    public void Escape_closes_nothing_while_an_overlay_above_the_popups_takes_it()
    {
        _scene.OpenPopup<RecordingPopup>("Popups/Plain");
        _host.Frame();
        var overlay = new SceneObject("Overlay");
        // The component has no behaviour of its own, so its presence on a live object is all that
        // holds Escape back from the popups.
        overlay.AddComponent<EscapeTaker>();
        _host.Loop.Input.PressKey(Key.Escape);
        _host.Frame();
        Assert.Single(_scene.currentPopups);

        // A frame follows so that the overlay is really gone before the key is pressed again; the
        // same press then closes the popup, which shows that only the overlay stood in its way.
        SceneObject.Destroy(overlay);
        _host.Frame();
        _host.Loop.Input.PressKey(Key.Escape);
        _host.Frame();
        Assert.Empty(_scene.currentPopups);
    }

    /// <summary>
    /// An empty marker: the interface asks for no members, and the game looks only for a component
    /// that carries it.
    /// </summary>
    private sealed class EscapeTaker : Component, IEscapeOverlay
    {
    }
}

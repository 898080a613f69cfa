/*
 * These tests check that reduced motion and the display scale travel from the settings popup or
 * the command line, through the store, to the running loop. `DisplaySettings.Apply` is the step
 * that makes stored values take effect, so the tests write or delete keys, call it, then read
 * `Stillness.ReducedMotion` and `ScalePercent`. Popups are opened through `PopupRig`, on a
 * headless host whose frames must be run by hand before layout, focus or a click shows a result.
 * The last two tests cover how far a popup may grow: one measures a laid-out panel at real window
 * sizes, the other calls the fitting arithmetic directly.
 */
using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.Popups;
using Mosswick.Game.Screen;

namespace Mosswick.Game.Tests.Progress;

/// <summary>
/// Reduced motion and the display scale: stored on Save and read back safely, applied to the run,
/// reachable by Tab, and a popup grows with the scale only as far as the window has room.
/// </summary>
public sealed class DisplaySettingsTests
{
    /// <summary>
    /// Sets the window size and attaches the scaler fixer first, then runs a frame, so the canvas
    /// already has its new shape when the popup opens. The two frames afterwards let the panel
    /// settle before a caller measures it.
    /// </summary>
    private static SettingsPopup OpenAt(PopupRig rig, int width, int height)
    {
        rig.Host.Loop.Platform.SetScreen(width, height);
        // As every scene's canvas: matched by the window's shape, with the player's display scale.
        var canvas = rig.Scene.canvas!.SceneObject;
        canvas.AddComponent<CanvasScalerFixer>().canvasScaler = canvas.GetComponent<CanvasScaler>();
        rig.Host.Frame();
        var popup = rig.Open<SettingsPopup>(SettingsPopupTemplate.Path);
        rig.Host.Frames(2);
        return popup;
    }

    /// <summary>
    /// The panel's rectangle in window pixels, so it can be compared directly with the window's
    /// width and height.
    /// </summary>
    private static Rect PanelRect(SettingsPopup popup) => popup.SceneObject.FindChild("Panel")!.RectTransform!.ScreenRect();

    /// <summary>
    /// `DisplaySettings` is static but answers for the current loop. Installing the second host
    /// makes its loop current, so the same property reads 150, then 100, then 150 again after
    /// `MakeCurrent`.
    /// </summary>
    [Fact]
    public void The_command_lines_choice_holds_for_its_own_run_only_until_the_player_saves_theirs()
    {
        var flagged = new HeadlessHost(7, 540, 960, new MemorySettingsStore());
        GameBoot.Install(flagged.Loop, new GameBootOptions { Display = new() { ReducedMotionOverride = true, ScaleOverride = 150 } });
        DisplaySettings.Apply(flagged.Loop);
        Assert.True(flagged.Loop.Stillness.ReducedMotion);
        Assert.Equal(150, DisplaySettings.ScalePercent);

        // A second run beside it, with no flags, keeps what its own store says.
        var plain = new HeadlessHost(7, 540, 960, new MemorySettingsStore());
        GameBoot.Install(plain.Loop, new GameBootOptions());
        DisplaySettings.Apply(plain.Loop);
        Assert.False(plain.Loop.Stillness.ReducedMotion);
        Assert.Equal(100, DisplaySettings.ScalePercent);

        flagged.Loop.MakeCurrent();
        Assert.Equal(150, DisplaySettings.ScalePercent);
        // With the overrides dropped, `Apply` falls back to the store. Nothing was ever saved
        // there, so the defaults of no reduced motion and 100 return.
        DisplaySettings.DropOverrides(flagged.Loop);
        DisplaySettings.Apply(flagged.Loop);
        Assert.False(flagged.Loop.Stillness.ReducedMotion);
        Assert.Equal(100, DisplaySettings.ScalePercent);
    }

    [Fact]
    public void Reduced_motion_and_the_scale_are_off_and_100_by_default_and_saved_they_persist_and_apply()
    {
        using var rig = new PopupRig();
        var popup = rig.Open<SettingsPopup>(SettingsPopupTemplate.Path);
        Assert.False(popup.reducedMotionToggle!.isOn);
        Assert.Equal(100, popup.currentScale);
        Assert.True(popup.scaleSelectedMarks[0].ActiveSelf);
        Assert.False(rig.Host.Loop.Stillness.ReducedMotion);

        rig.Host.Click(popup.reducedMotionToggle.SceneObject);
        // The marks follow the order of the scales: index 0 belongs to 100 and index 1 to 125, so
        // one press must light one and clear the other.
        rig.Press(popup, "Scale125Button");
        Assert.True(popup.scaleSelectedMarks[1].ActiveSelf);
        Assert.False(popup.scaleSelectedMarks[0].ActiveSelf);
        // Nothing is stored or applied before Save.
        Assert.False(rig.Store.HasKey("reduced_motion"));
        Assert.False(rig.Host.Loop.Stillness.ReducedMotion);
        rig.Press(popup, "SaveButton");

        Assert.Equal(1, rig.Store.GetInt("reduced_motion", -1));
        Assert.Equal(125, rig.Store.GetInt("display_scale", -1));
        Assert.True(rig.Host.Loop.Stillness.ReducedMotion);
        Assert.Equal(1.25f, DisplaySettings.Scale);

        // Gives the saved popup time to close, so the second one is filled from the store and not
        // from state left in the first.
        rig.Host.RunSeconds(1f);
        var again = rig.Open<SettingsPopup>(SettingsPopupTemplate.Path);
        Assert.True(again.reducedMotionToggle!.isOn);
        Assert.Equal(125, again.currentScale);
        Assert.True(again.scaleSelectedMarks[1].ActiveSelf);
    }

    // A hand-edited or damaged file: the nearest scale the game offers, and motion within 0..1.
    [Theory]
    [InlineData(150, 150)]
    [InlineData(137, 125)]
    [InlineData(110, 100)]
    [InlineData(999, 150)]
    [InlineData(-5, 100)]
    [InlineData(0, 100)]
    public void A_stored_scale_reads_as_the_nearest_offered_one(int stored, int read)
    {
        using var rig = new PopupRig();
        // 137 lies 12 from 125 and 13 from 150, so it reads as 125; 110 lies 10 from 100 and 15
        // from 125, so it reads as 100. Values beyond either end take the end's scale.
        rig.Store.SetInt("display_scale", stored);
        rig.Store.SetInt("reduced_motion", 7);
        DisplaySettings.Apply(rig.Host.Loop);
        Assert.Equal(read, DisplaySettings.ScalePercent);
        Assert.True(rig.Host.Loop.Stillness.ReducedMotion);
        // `Apply` also corrects the store: after a stored 137 the key itself holds 125.
        Assert.Equal(read, rig.Store.GetInt("display_scale", -1));
        rig.Store.DeleteKey("display_scale");
        rig.Store.DeleteKey("reduced_motion");
        DisplaySettings.Apply(rig.Host.Loop);
        Assert.Equal(100, DisplaySettings.ScalePercent);
        Assert.False(rig.Host.Loop.Stillness.ReducedMotion);
    }

    [Fact]
    public void Tab_reaches_the_motion_switch_and_every_scale_button()
    {
        using var rig = new PopupRig();
        var popup = rig.Open<SettingsPopup>(SettingsPopupTemplate.Path);
        var seen = new HashSet<string>();
        // One Tab per frame, since the focus moves only when a frame handles the key. The names go
        // into a set, so the test asks whether an element is reached, not in which order.
        for (var i = 0; i < 30; i++)
        {
            rig.Host.Loop.Input.PressKey(Key.Tab);
            rig.Host.Frame();
            if (rig.Host.Loop.Focus.Focused is { } f) seen.Add(f.Name);
        }
        Assert.Contains("ReducedMotionToggle", seen);
        foreach (var percent in DisplaySettings.Scales) Assert.Contains($"Scale{percent}Button", seen);
        Assert.Contains("SaveButton", seen);
    }

    // Window sizes, the scale asked for, and the least and most the settings panel may then grow.
    [Theory]
    [InlineData(1280, 720, 150, 1.15f, 1.19f)]   // landscape: the height is the limit
    [InlineData(1280, 720, 125, 1.15f, 1.19f)]
    [InlineData(1920, 1080, 100, 1f, 1f)]
    [InlineData(540, 960, 150, 1f, 1.03f)]       // portrait: the width holds it near 100 %
    [InlineData(540, 1200, 150, 1f, 1.03f)]
    [InlineData(720, 960, 150, 1.15f, 1.16f)]     // a wide portrait window: the height again
    public void The_settings_panel_grows_as_far_as_the_window_has_room_and_stays_on_screen(int width, int height, int scale, float least, float most)
    {
        // At 1280x720 both 150 and 125 end in the same range, 1.15 to 1.19, because the window's
        // room is the limit and not the scale asked for.
        using var rig = new PopupRig();
        rig.Store.SetInt("display_scale", scale);
        DisplaySettings.Apply(rig.Host.Loop);
        try
        {
            var popup = OpenAt(rig, width, height);
            var applied = popup.SceneObject.FindChild("Panel")!.GetComponent<DisplayScaled>()!.Applied;
            Assert.InRange(applied, least, most);
            var panel = PanelRect(popup);
            Assert.True(panel.X >= 0 && panel.Y >= 0 && panel.XMax <= width && panel.YMax <= height, $"panel {panel} leaves the {width}x{height} window");
            // The settings say so when the window clamps the scale.
            var note = popup.scaleNote!.text;
            // `FittingScale` is in percent, like `scale`. When it is smaller the note must name
            // the percentage that fits; otherwise the note must be empty.
            var fits = popup.FittingScale();
            if (fits < scale) Assert.Equal(string.Format(SettingsPopup.ScaleClampedNote, fits), note);
            else Assert.Equal("", note);
        }
        finally
        {
            // Runs even when an assertion throws, and before the rig is disposed, so the loop is
            // back at the default scale while it is still usable.
            rig.Store.DeleteKey("display_scale");
            DisplaySettings.Apply(rig.Host.Loop);
        }
    }

    [Fact]
    public void A_small_popup_grows_to_the_full_scale_in_a_landscape_window_but_not_in_a_portrait_one()
    {
        // The window in canvas units, where the height is 1920: 720 / 1920 = 0.375, so 1280x720
        // becomes about 3413x1920. A 900-unit popup at 1.5 needs 1350, which fits both ways.
        var landscape = new Vector2(1280, 720) / (720 / 1920f);
        Assert.Equal(1.5f, DisplayScaled.Fit(1.5f, new Vector2(900, 900), landscape), 1e-4f);
        Assert.Equal(1.25f, DisplayScaled.Fit(1.25f, new Vector2(900, 900), landscape), 1e-4f);
        Assert.Equal(1f, DisplayScaled.Fit(1f, new Vector2(900, 900), landscape), 1e-4f);
        var portrait = new Vector2(1080, 1920);
        // In portrait 1.5 would need 1350 of 1080 units, so the width less a margin on each side
        // decides the scale.
        Assert.Equal((1080 - 2 * DisplayScaled.Margin) / 900f, DisplayScaled.Fit(1.5f, new Vector2(900, 900), portrait), 1e-4f);
    }
}

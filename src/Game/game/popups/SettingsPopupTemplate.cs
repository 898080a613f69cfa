/*
 * Builds the settings popup as a tree of UI nodes and ties it to a SettingsPopup component on the
 * root. Register hands Build to the resource store; when Build runs, it lays out the rows at fixed
 * offsets, keeps the controls in locals, copies them into the popup's fields and then connects the
 * handlers. SwitchRow and ToggleSwitch make two kinds of switch that share the knob constants. The
 * sound and music sliders also get a SliderSwitch, which flips the slider on a click and moves the
 * knob when the value changes.
 */
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Content;

namespace Mosswick.Game.Popups;

/// <summary>
/// The settings popup's template: sound and music switches (two-position sliders), the avatar
/// choice, the reminders, statistics and reduced-motion toggles, the display scale choice with a
/// line saying when the window clamps it, help and about, the progress reset and Save.
/// </summary>
public static class SettingsPopupTemplate
{
    public const string Path = "Popups/SettingsPopup";
    public const string Title = "Settings";
    public const string SoundLabel = "Sound";
    public const string MusicLabel = "Music";
    public const string AvatarLabel = "Avatar";
    public const string GirlLabel = "Girl";
    public const string BoyLabel = "Boy";
    public const string NotificationsLabel = "Reminders";
    public const string ShareStatisticsLabel = "Share statistics";
    public const string ReducedMotionLabel = "Reduced motion";
    public const string DisplayScaleLabel = "Display scale";
    public const string HelpLabel = "Help";
    public const string AboutLabel = "About";
    public const string ResetLabel = "Reset progress";
    public const string SaveLabel = "Save";
    /// <summary>
    /// Half of this is 470 by 780, and the row offsets in Build are literals measured from the
    /// panel's centre. A new size moves the panel's edges but leaves the rows where they are: Save,
    /// 140 high at -680, ends at -750, 30 inside the bottom edge.
    /// </summary>
    public static readonly Vector2 PanelSize = new(940, 1560);

    private static readonly Color Green = new(0.36f, 0.79f, 0.23f);
    private static readonly Color Blue = new(0.23f, 0.61f, 0.94f);
    private static readonly Color Orange = new(0.98f, 0.6f, 0.2f);
    private static readonly Color Red = new(0.9f, 0.28f, 0.3f);
    private static readonly Color Purple = new(0.6f, 0.4f, 0.85f);
    private static readonly Color Groove = new(0.82f, 0.8f, 0.84f);

    public static void Register(ResourceStore resources)
    {
        // Build is passed as a delegate, so registering creates no nodes.
        resources.RegisterTemplate(Path, Build);
        // The progress reset asks first.
        ConfirmPopupTemplate.Register(resources);
    }

    public static SceneObject Build()
    {
        var root = UiKit.PopupRoot("SettingsPopup");
        var panel = UiKit.PopupPanel(root, PanelSize, Purple, Title, out _);

        // Rows 130 apart from under the header down to Save, so the popup keeps its size.
        var (soundIcon, soundSlider) = SwitchRow(panel, "Sound", SoundLabel, ArtNames.IconSoundOn, 545);
        var (musicIcon, musicSlider) = SwitchRow(panel, "Music", MusicLabel, ArtNames.IconMusicOn, 415);

        UiKit.Label(panel, "AvatarLabel", AvatarLabel, 54, UiKit.Ink, new Vector2(300, 90), new Vector2(-250, 285)).alignment = TextAnchor.MiddleLeft;
        var girl = UiKit.Button(panel, "GirlButton", ArtNames.ButtonOrange, Orange, GirlLabel, new Vector2(220, 110), new Vector2(90, 285));
        var boy = UiKit.Button(panel, "BoyButton", ArtNames.ButtonBlue, Blue, BoyLabel, new Vector2(220, 110), new Vector2(330, 285));
        // Centred at (95, 45) and 70 wide, the tick reaches 20 past the right edge and 25 past the
        // top of its 220 by 110 button. Both marks are created here; showing the one that applies
        // is left to the popup.
        var girlMark = SelectedMark(girl.SceneObject);
        var boyMark = SelectedMark(boy.SceneObject);

        // From the avatar row to the scale row the step is 125: 285, 160, 35, -90, -215. A row
        // added between them means moving the lower ones by hand, the scale note included.
        UiKit.Label(panel, "NotificationsLabel", NotificationsLabel, 54, UiKit.Ink, new Vector2(400, 90), new Vector2(-200, 160)).alignment = TextAnchor.MiddleLeft;
        var toggle = ToggleSwitch(panel, "NotificationsToggle", new Vector2(260, 160));
        UiKit.Label(panel, "ShareStatisticsLabel", ShareStatisticsLabel, 54, UiKit.Ink, new Vector2(520, 90), new Vector2(-140, 35)).alignment = TextAnchor.MiddleLeft;
        var shareToggle = ToggleSwitch(panel, "ShareStatisticsToggle", new Vector2(260, 35));
        UiKit.Label(panel, "ReducedMotionLabel", ReducedMotionLabel, 54, UiKit.Ink, new Vector2(520, 90), new Vector2(-140, -90)).alignment = TextAnchor.MiddleLeft;
        var motionToggle = ToggleSwitch(panel, "ReducedMotionToggle", new Vector2(260, -90));

        UiKit.Label(panel, "DisplayScaleLabel", DisplayScaleLabel, 54, UiKit.Ink, new Vector2(360, 90), new Vector2(-220, -215)).alignment = TextAnchor.MiddleLeft;
        // Marks and buttons keep the order of Scales, so index i means the same percentage in both
        // arrays. The popup receives just the marks and has to match them to Scales by that index.
        var scaleMarks = new SceneObject[Screen.DisplaySettings.Scales.Length];
        var scaleButtons = new AnimatedButton[scaleMarks.Length];
        for (var i = 0; i < scaleMarks.Length; i++)
        {
            var percent = Screen.DisplaySettings.Scales[i];
            // An entry of 100 gives the node "Scale100Button" with the caption "100 %", whatever
            // the user's culture. The buttons are 150 wide and 160 apart, with centres at 30, 190
            // and 350; a fourth, at 510, would pass the panel's right edge at 470.
            var button = UiKit.Button(panel, "Scale" + percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Button", ArtNames.ButtonBlue, Blue,
                percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %", new Vector2(150, 100), new Vector2(30 + 160 * i, -215));
            scaleButtons[i] = button;
            // Smaller and nearer the centre than the avatar ticks because this button is 150 by
            // 100; it reaches 10 past the right edge and 15 past the top.
            scaleMarks[i] = UiKit.Image(button.SceneObject, "Selected", ArtNames.IconTick, Green, new Vector2(50, 50), new Vector2(60, 40)).SceneObject;
        }
        // Starts empty but has its own place at -305, so the buttons below stay put whether or not
        // there is a note.
        var scaleNote = UiKit.Label(panel, "DisplayScaleNote", "", 38, UiKit.Ink, new Vector2(840, 60), new Vector2(0, -305));

        var help = UiKit.Button(panel, "HelpButton", ArtNames.ButtonBlue, Blue, HelpLabel, new Vector2(360, 110), new Vector2(-200, -405));
        var about = UiKit.Button(panel, "InfoButton", ArtNames.ButtonOrange, Orange, AboutLabel, new Vector2(360, 110), new Vector2(200, -405));
        var reset = UiKit.Button(panel, "ResetProgressButton", ArtNames.ButtonRed, Red, ResetLabel, new Vector2(760, 110), new Vector2(0, -535));
        var save = UiKit.Button(panel, "SaveButton", ArtNames.ButtonGreen, Green, SaveLabel, new Vector2(460, 140), new Vector2(0, -680));
        var close = UiKit.CloseButton(panel, PanelSize);

        // The component is added once the controls exist, and its fields are filled before the
        // first handler is attached, so a handler can rely on these references. A new control that
        // the popup must read or change needs its field set here too.
        var popup = root.AddComponent<SettingsPopup>();
        popup.soundSlider = soundSlider;
        popup.musicSlider = musicSlider;
        popup.soundIcon = soundIcon;
        popup.musicIcon = musicIcon;
        // The switch rows were built with the "on" icons. The popup gets both sprites of each pair
        // so that it can change an icon without looking up art.
        popup.soundOnSprite = UiKit.ArtSprite(ArtNames.IconSoundOn);
        popup.soundOffSprite = UiKit.ArtSprite(ArtNames.IconSoundOff);
        popup.musicOnSprite = UiKit.ArtSprite(ArtNames.IconMusicOn);
        popup.musicOffSprite = UiKit.ArtSprite(ArtNames.IconMusicOff);
        popup.girlSelectedMark = girlMark;
        popup.boySelectedMark = boyMark;
        popup.notificationsToggle = toggle;
        popup.shareStatisticsToggle = shareToggle;
        popup.reducedMotionToggle = motionToggle;
        popup.scaleSelectedMarks = scaleMarks;
        popup.scaleNote = scaleNote;
        popup.resetProgressButton = reset;
        // The button is built with its red art; its Image goes to the popup together with the grey
        // sprite so that the picture can be swapped.
        popup.resetProgressButtonImage = reset.SceneObject.GetComponent<Image>();
        popup.resetProgressDisabledSprite = UiKit.ArtSprite(ArtNames.ButtonGrey);

        // Build gives the sliders a range but no value, and the toggles no state, so their
        // starting positions have to be set elsewhere.
        soundSlider.onValueChanged += popup.OnSoundSliderValueChanged;
        musicSlider.onValueChanged += popup.OnMusicSliderValueChanged;
        girl.onClick.AddListener(popup.OnGirlAvatarSelected);
        boy.onClick.AddListener(popup.OnBoyAvatarSelected);
        toggle.onValueChanged += popup.OnNotificationsToggleChanged;
        shareToggle.onValueChanged += popup.OnShareStatisticsToggleChanged;
        motionToggle.onValueChanged += popup.OnReducedMotionToggleChanged;
        for (var i = 0; i < scaleButtons.Length; i++)
        {
            // The local is needed because the lambda runs at click time. A for loop has one shared
            // i, which by then equals the array's length, so reading Scales[i] inside the lambda
            // would be out of range.
            var percent = Screen.DisplaySettings.Scales[i];
            scaleButtons[i].onClick.AddListener(() => popup.OnDisplayScaleSelected(percent));
        }
        help.onClick.AddListener(popup.OnHelpButtonPressed);
        about.onClick.AddListener(popup.OnInfoButtonPressed);
        reset.onClick.AddListener(popup.OnResetProgressButtonPressed);
        save.onClick.AddListener(popup.OnSaveButtonPressed);
        close.onClick.AddListener(popup.OnCloseButtonPressed);
        return root;
    }

    // An icon, a label and a two-position slider that a click flips.
    private static (Image Icon, Slider Slider) SwitchRow(SceneObject panel, string name, string label, string iconArt, float y)
    {
        // The name is a prefix: "Sound" gives "SoundIcon", "SoundLabel" and "SoundSlider". The
        // shared y keeps the three in line.
        var icon = UiKit.Image(panel, name + "Icon", iconArt, Blue, new Vector2(100, 100), new Vector2(-360, y));
        UiKit.Label(panel, name + "Label", label, 54, UiKit.Ink, new Vector2(300, 90), new Vector2(-130, y)).alignment = TextAnchor.MiddleLeft;
        // The track takes the click because SliderSwitch sits on this node; the fill turns its own
        // raycast off so as not to cover it.
        var track = UiKit.Image(panel, name + "Slider", ArtNames.SliderTrack, Groove, new Vector2(260, 70), new Vector2(260, y), raycastTarget: true);
        var fillObject = new SceneObject("Fill", track.SceneObject);
        var fillRect = fillObject.AddComponent<RectTransform>();
        fillRect.Stretch();
        var fill = fillObject.AddComponent<Image>();
        UiKit.SetArt(fill, ArtNames.SliderFill, Green);
        fill.raycastTarget = false;
        var knob = UiKit.Image(track.SceneObject, "Knob", ArtNames.ToggleKnob, Color.White, new Vector2(KnobSize, KnobSize));
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.fillRect = fillRect;
        var flip = track.SceneObject.AddComponent<SliderSwitch>();
        // Must be set before Start runs, since Start returns without subscribing when the slider
        // is null.
        flip.slider = slider;
        flip.knob = knob.SceneObject.RectTransform;
        flip.knobTravel = KnobTravel;
        return (icon, slider);
    }

    // A tick badge in the corner of the chosen avatar's button.
    private static SceneObject SelectedMark(SceneObject button) =>
        UiKit.Image(button, "Selected", ArtNames.IconTick, Green, new Vector2(70, 70), new Vector2(95, 45)).SceneObject;

    // A knob a little shorter than its 70-high groove, and its centre far enough from the groove's
    // middle that the whole knob stays inside the rounded end.
    private const float KnobSize = 60f;
    /// <summary>
    /// 130 - 30 - 5 = 95, so the knob's outer edge stops at 125, 5 short of the groove's end. The
    /// 260 repeats the track width written in SwitchRow and ToggleSwitch; change them together.
    /// </summary>
    private const float KnobTravel = 260 / 2f - KnobSize / 2f - 5f;

    // A groove with a green "on" fill and a knob at the right end while on, a knob at the left end while off.
    private static Toggle ToggleSwitch(SceneObject panel, string name, Vector2 position)
    {
        var track = UiKit.Image(panel, name, ArtNames.SliderTrack, Groove, new Vector2(260, 70), position, raycastTarget: true).SceneObject;
        // Only one knob shows: the "off" one goes while the switch is on.
        var offKnob = UiKit.Image(track, "OffKnob", ArtNames.ToggleKnob, Color.White, new Vector2(KnobSize, KnobSize), new Vector2(-KnobTravel, 0)).SceneObject;
        // The fill and its knob form one node, so the toggle can show or hide both through
        // graphic. The "off" knob hangs on the track instead, as it has to show when this node
        // does not.
        var on = UiKit.Stretched("On", track);
        var onImage = on.AddComponent<Image>();
        UiKit.SetArt(onImage, ArtNames.SliderFill, Green);
        onImage.raycastTarget = false;
        UiKit.Image(on, "Knob", ArtNames.ToggleKnob, Color.White, new Vector2(KnobSize, KnobSize), new Vector2(KnobTravel, 0));
        var toggle = track.AddComponent<Toggle>();
        toggle.graphic = on;
        toggle.offGraphic = offKnob;
        return toggle;
    }
}

/// <summary>Makes a slider a two-position switch: a click sends it to the other end, and the knob follows inside the groove.</summary>
public sealed class SliderSwitch : Component, IPointerClickHandler
{
    public Slider? slider;
    /// <summary>
    /// Without a knob a click still flips the value; just the picture stays still.
    /// </summary>
    public RectTransform? knob;
    /// <summary>The knob's centre at the ends, as a distance from the groove's middle.</summary>
    public float knobTravel;

    protected override void Start()
    {
        if (slider == null) return;
        // The handler ignores its argument because PlaceKnob reads the slider itself. The direct
        // call after it covers a value set before this subscription.
        slider.onValueChanged += _ => PlaceKnob();
        PlaceKnob();
    }

    public void OnPointerClick()
    {
        if (slider == null) return;
        // The midpoint decides: with a range of 0 to 1, a value of 0.5 or more goes to 0 and 0.49
        // goes to 1, so a slider left between the ends still lands on one of them.
        slider.value = slider.value >= (slider.minValue + slider.maxValue) / 2f ? slider.minValue : slider.maxValue;
        PlaceKnob();
    }

    private void PlaceKnob()
    {
        if (slider == null || knob == null) return;
        var range = slider.maxValue - slider.minValue;
        // An empty range would divide by zero, so it counts as the left end.
        var t = range > 0 ? (slider.value - slider.minValue) / range : 0f;
        // With a travel of 95, t = 0 gives -95, 0.5 gives 0 and 1 gives 95.
        knob.anchoredPosition = new Vector2(-knobTravel + 2 * knobTravel * t, 0);
    }
}

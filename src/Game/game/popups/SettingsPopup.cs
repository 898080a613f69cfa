using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Content;

namespace Mosswick.Game.Popups;

/// <summary>
/// The player's switches: sound and music (applied as the sliders move), the avatar, the
/// reminder, statistics and reduced-motion switches and the display scale (stored and applied on
/// Save), help and about alerts, and the progress reset.
/// </summary>
public class SettingsPopup : Popup
{
    public const string HelpTitle = "Help";
    public const string HelpText = "Do you need help?";
    public const string AboutTitle = "About";
    public const string CreditLine = "Mosswick Cubes. Puzzles, pictures, sounds and music made by the Mosswick team.";
    public const string ResetTitle = "Reset progress";
    public const string ResetQuestion = "Reset all progress? Your stars and story will start again.";
    public const string ResetConfirm = "Reset";
    public const string DeleteStatisticsTitle = "Share statistics";
    public const string DeleteStatisticsQuestion = "Also delete the statistics this device has already sent?";
    public const string DeleteStatisticsConfirm = "Delete";
    /// <summary>Said under the scale choice when this window has no room for the chosen scale.</summary>
    public const string ScaleClampedNote = "This window fits {0} % at most";

    // Held here until applied or saved.
    public int currentSound;
    public int currentMusic;
    public int currentAvatar;
    public int currentNotifications;
    public int currentShareStatistics;
    public int currentReducedMotion;
    /// <summary>The chosen display scale in per cent.</summary>
    public int currentScale = 100;
    /// <summary>Set when the player, switching statistics off, asked for what was sent to be deleted too.</summary>
    public bool deleteSentStatistics;

    public Slider? soundSlider;
    public Slider? musicSlider;
    public Image? soundIcon;
    public Image? musicIcon;
    public Sprite? soundOnSprite, soundOffSprite, musicOnSprite, musicOffSprite;
    /// <summary>Marks shown on the chosen avatar.</summary>
    public SceneObject? girlSelectedMark;
    public SceneObject? boySelectedMark;
    public Toggle? notificationsToggle;
    public Toggle? shareStatisticsToggle;
    public Toggle? reducedMotionToggle;
    /// <summary>The tick on each display scale button, in the order of <see cref="Screen.DisplaySettings.Scales"/>.</summary>
    public SceneObject[] scaleSelectedMarks = [];
    public Text? scaleNote;
    // The fitting scale the note was last written for, so the text is only made when it changes.
    private int _notedFit = -1;
    public AnimatedButton? resetProgressButton;
    public Image? resetProgressButtonImage;
    public Sprite? resetProgressDisabledSprite;

    // Setting the sliders to the stored values is not a player's move.
    private bool _loadingSliders;

    protected override void Start()
    {
        base.Start();
        currentSound = StoredKeys.SoundEnabled.Get();
        currentMusic = StoredKeys.MusicEnabled.Get();
        _loadingSliders = true;
        if (soundSlider != null) soundSlider.value = currentSound;
        if (musicSlider != null) musicSlider.value = currentMusic;
        _loadingSliders = false;
        ShowSoundIcons();
        // The avatar and reminder controls start from what is stored, so a Save after touching
        // only the sound never flips them.
        currentAvatar = StoredKeys.AvatarSelected.Get() == 1 ? 1 : 0;
        currentNotifications = StoredKeys.NotificationsEnabled.Get() == 1 ? 1 : 0;
        ShowAvatar();
        notificationsToggle?.SetIsOnWithoutNotify(currentNotifications == 1);
        currentShareStatistics = StoredKeys.ShareStatistics.Get();
        shareStatisticsToggle?.SetIsOnWithoutNotify(currentShareStatistics == 1);
        // Motion and scale start from what this run applies (a command-line choice included).
        currentReducedMotion = Screen.DisplaySettings.ReducedMotion ? 1 : 0;
        reducedMotionToggle?.SetIsOnWithoutNotify(currentReducedMotion == 1);
        currentScale = Screen.DisplaySettings.ScalePercent;
        ShowScale();
    }

    protected override void Update()
    {
        base.Update();
        // The window may be resized while the popup is open.
        ShowScaleNote();
    }

    public void OnReducedMotionToggleChanged(bool isOn) => currentReducedMotion = isOn ? 1 : 0;

    public void OnDisplayScaleSelected(int percent)
    {
        currentScale = Screen.DisplaySettings.NearestScale(percent);
        ShowScale();
    }

    /// <summary>The scale this window can show of the chosen one, in per cent: a popup grows only as far as it fits.</summary>
    public int FittingScale()
    {
        var panel = SceneObject.FindChild("Panel")?.GetComponent<DisplayScaled>();
        if (panel == null) return currentScale;
        var fits = panel.FitNow(currentScale / 100f);
        return Math.Min(currentScale, (int)MathF.Floor(fits * 100f + 0.001f));
    }

    private void ShowScale()
    {
        for (var i = 0; i < scaleSelectedMarks.Length && i < Screen.DisplaySettings.Scales.Length; i++)
            scaleSelectedMarks[i].SetActive(Screen.DisplaySettings.Scales[i] == currentScale);
        _notedFit = -1;
        ShowScaleNote();
    }

    private void ShowScaleNote()
    {
        if (scaleNote == null) return;
        var fit = FittingScale();
        if (fit == _notedFit) return;
        _notedFit = fit;
        scaleNote.text = fit < currentScale ? string.Format(System.Globalization.CultureInfo.InvariantCulture, ScaleClampedNote, fit) : "";
    }

    public void OnSoundSliderValueChanged(float value)
    {
        if (_loadingSliders) return;
        currentSound = (int)value;
        ApplySoundAndMusic();
    }

    public void OnMusicSliderValueChanged(float value)
    {
        if (_loadingSliders) return;
        currentMusic = (int)value;
        ApplySoundAndMusic();
    }

    public void OnGirlAvatarSelected()
    {
        currentAvatar = 0;
        ShowAvatar();
    }

    public void OnBoyAvatarSelected()
    {
        currentAvatar = 1;
        ShowAvatar();
    }

    public void OnNotificationsToggleChanged(bool isOn) => currentNotifications = isOn ? 1 : 0;

    /// <summary>Switched off, it offers to delete what was already sent as well; applied on Save.</summary>
    public void OnShareStatisticsToggleChanged(bool isOn)
    {
        currentShareStatistics = isOn ? 1 : 0;
        deleteSentStatistics = false;
        if (!isOn)
            (parentScene ?? BaseScene.Current)?.OpenPopup<ConfirmPopup>(ConfirmPopupTemplate.Path, confirm =>
                confirm.Ask(DeleteStatisticsTitle, DeleteStatisticsQuestion, DeleteStatisticsConfirm, () => deleteSentStatistics = currentShareStatistics == 0));
    }

    public void OnSaveButtonPressed()
    {
        StoredKeys.AvatarSelected.Set(currentAvatar);
        StoredKeys.NotificationsEnabled.Set(currentNotifications);
        StoredKeys.ShareStatistics.Set(currentShareStatistics);
        StoredKeys.ReducedMotion.Set(currentReducedMotion);
        StoredKeys.DisplayScale.Set(currentScale);
        Screen.DisplaySettings.DropOverrides(SceneObject.Loop);
        Screen.DisplaySettings.Apply(SceneObject.Loop);
        // Off stops the client at once and drops what it still had to send.
        Network.NetworkAPI.instance?.SetSharing(currentShareStatistics == 1);
        if (currentShareStatistics == 0) StoredKeys.AnalyticsSessions.Delete();
        if (deleteSentStatistics) Network.NetworkAPI.instance?.DeletePlayer(null);
        ApplySoundAndMusic();
        Close();
    }

    /// <summary>Closes only: sound and music were applied while the sliders moved.</summary>
    public void OnCloseButtonPressed() => Close();

    /// <summary>Asks first: one stray click must not wipe the stars and the story.</summary>
    public void OnResetProgressButtonPressed() =>
        (parentScene ?? BaseScene.Current)?.OpenPopup<ConfirmPopup>(ConfirmPopupTemplate.Path, confirm =>
            confirm.Ask(ResetTitle, ResetQuestion, ResetConfirm, ResetProgress));

    /// <summary>Resets progress; the button then stays disabled while the popup is open.</summary>
    public void ResetProgress()
    {
        if (resetProgressButton is { interactable: false }) return;
        ProgressMigrations.ResetProgress();
        // A map behind the popup still shows the old step; it starts the story over at once.
        if ((parentScene ?? BaseScene.Current) is Mosswick.Game.Scenes.LevelScene map) map.ShowStoryFromStart();
        if (resetProgressButtonImage != null)
        {
            resetProgressButtonImage.sprite = resetProgressDisabledSprite;
            resetProgressButtonImage.color = resetProgressDisabledSprite != null ? Color.White : BuyLivesPopup.DisabledGrey;
            resetProgressButtonImage.type = resetProgressDisabledSprite != null && !resetProgressDisabledSprite.Border.IsZero ? ImageType.Sliced : ImageType.Simple;
        }
        if (resetProgressButton != null) resetProgressButton.interactable = false;
    }

    public void OnHelpButtonPressed() => OpenAlert(HelpTitle, HelpText);

    public void OnInfoButtonPressed() => OpenAlert(AboutTitle, CreditLine);

    private void OpenAlert(string title, string text) =>
        (parentScene ?? BaseScene.Current)?.OpenPopup<AlertPopup>(AlertPopupTemplate.Path, alert =>
        {
            alert.SetTitle(title);
            alert.SetText(text);
        });

    // Effects are on exactly when the held sound value is 1, music exactly when its value is 1.
    private void ApplySoundAndMusic()
    {
        var sound = currentSound == 1;
        var music = currentMusic == 1;
        if (SoundManager.instance is { } manager)
        {
            manager.SetSoundEnabled(sound);
            manager.SetMusicEnabled(music);
        }
        else
        {
            // No sound manager in this run: keep the switches for when there is one.
            StoredKeys.SoundEnabled.Set(sound ? 1 : 0);
            StoredKeys.MusicEnabled.Set(music ? 1 : 0);
        }
        ShowSoundIcons();
    }

    private void ShowSoundIcons()
    {
        if (soundIcon != null && (currentSound == 1 ? soundOnSprite : soundOffSprite) is { } s) soundIcon.sprite = s;
        if (musicIcon != null && (currentMusic == 1 ? musicOnSprite : musicOffSprite) is { } m) musicIcon.sprite = m;
    }

    private void ShowAvatar()
    {
        girlSelectedMark?.SetActive(currentAvatar == 0);
        boySelectedMark?.SetActive(currentAvatar == 1);
    }
}

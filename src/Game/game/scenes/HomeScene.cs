using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Platform;
using Mosswick.Game.Popups;

namespace Mosswick.Game.Scenes;

/// <summary>
/// The start scene's controller. Besides its buttons it does the run's service work: the social
/// network's start-up, the stored-data migration, analytics and (through the backend client) the
/// player's authorisation.
/// </summary>
public class HomeScene : BaseScene
{
    public static readonly string[] ReadPermissions = ["public_profile", "email"];
    public const string SocialInitFailedLine = "The social network SDK failed to initialise.";

    public AnimatedButton? soundButton;
    public AnimatedButton? musicButton;
    public SceneObject? fbButton;

    private ISocialNetwork _social = null!;
    private IAnalytics _analytics = null!;

    protected override void Awake()
    {
        // Migration first: nothing of the scene may read the store in its old layout.
        if (!StoredKeys.StepNew.Has) MakeMigrations();
        base.Awake();
        _social = SceneObject.Loop.Services.Get<ISocialNetwork>();
        _analytics = SceneObject.Loop.Services.Get<IAnalytics>();
        var social = _social;
        if (social.IsInitialized) social.ActivateApp();
        else social.Init(() =>
        {
            if (social.IsInitialized) social.ActivateApp();
            else DebugLog.Log(SocialInitFailedLine);
        }, _ => { });
    }

    protected override void Start()
    {
        base.Start();
        fbButton?.SetActive(_social.SignInAvailable);
        ShowSwitches();
        StartAnalytics();
        StartBackend();
        ShowStoreNotice();
    }

    private void StartAnalytics()
    {
        var analytics = _analytics;
        analytics.CheckAndFixDependencies(status =>
        {
            if (status == 0)
            {
                DebugLog.Log("Enabling data collection.");
                analytics.SetAnalyticsCollectionEnabled(true);
                DebugLog.Log("Set user properties.");
                analytics.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));
            }
            // Said on the debug log itself: Log.e stays silent unless the log outputs were set up.
            else DebugLog.Error("Could not resolve all analytics dependencies: " + status);
        });
    }

    // Only the return counts: a resumed game reports its activation again.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        var social = _social;
        if (social.IsInitialized) social.ActivateApp();
        else social.Init(() => { if (social.IsInitialized) social.ActivateApp(); }, _ => { });
    }

    public const string StoreNoticeTitle = "Saved progress";
    public const string StoreCopiedText = "Your saved progress could not be read; a copy is kept in {0}";
    public const string StoreUntouchedText = "Your saved progress could not be read; it is left as it was in {0}, and this session will not be saved.";
    public const string StoreNotSavedText = "Your progress is loaded, but this session cannot save it: {0}.";

    /// <summary>What a partly read store kept and what went back to its starting value.</summary>
    public static string PartialReadText(int kept, IReadOnlyList<string> reset, string copy, IReadOnlyList<string>? twice = null)
    {
        var keptText = kept == 1 ? "1 saved value was kept" : $"{kept} saved values were kept";
        var names = reset.Select(StoredKeys.Describe).Distinct().ToList();
        var resetText = names.Count == 0 ? "nothing was reset"
            : $"{string.Join(", ", names)} went back to the start";
        var doubled = twice is { Count: > 0 } ? $"; {string.Join(", ", twice.Select(StoredKeys.Describe).Distinct())} appeared twice, the later value was kept" : "";
        return $"Part of your saved progress could not be read: {keptText}; {resetText}{doubled}. The file as it was is kept in {copy}";
    }


    /// <summary>Once a run: the player hears that their progress could not be read, and where it went.</summary>
    public void ShowStoreNotice()
    {
        if (SceneObject.Loop.Store is not JsonFileSettingsStore store || store.ProblemNoticeGiven) return;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        var text = store.ReadOnlyBecause != null ? string.Format(culture, StoreNotSavedText, store.ReadOnlyBecause)
            : store.ReadInPart ? PartialReadText(store.KeptKeyCount, store.DroppedKeys, store.CorruptCopy!, store.TwiceWrittenKeys)
            : store.CorruptCopy != null ? string.Format(culture, StoreCopiedText, store.CorruptCopy)
            : !store.SavesToDisk ? string.Format(culture, StoreUntouchedText, store.FilePath)
            : null;
        if (text == null) return;
        store.ProblemNoticeGiven = true;
        ErrorAlert.Open(this, StoreNoticeTitle, text, null);
    }

    /// <summary>
    /// Makes the run's backend client, whose first request authorises this device; the answer
    /// is logged and then the profile is asked for. Later visits find the client already there.
    /// </summary>
    public void StartBackend()
    {
        if (NetworkAPI != null) return;
        Network.NetworkAPI.Create(OnAuthorized);
        // Sessions the last runs could not deliver wait behind the authorisation.
        Network.SessionStats.SendPending();
    }

    private void OnAuthorized(Network.Response answer)
    {
        Logs.Log.i(answer.ToLogJson());
        NetworkAPI?.GetProfile(profile => Logs.Log.i(profile.ToLogJson()));
    }

    /// <summary>Moves story progress of older versions to today's keys (only while the new key is absent).</summary>
    public void MakeMigrations() => ProgressMigrations.Run();

    public void Login()
    {
        var social = _social;
        if (social.IsLoggedIn) return;
        social.LogInWithReadPermissions(ReadPermissions, () =>
        {
            if (!social.IsLoggedIn) DebugLog.Log("User cancelled login");
        });
    }

    // The settings' sliders switch sound and music too: the corner buttons show it once they close.
    public void OnSettingsButtonPressed() =>
        OpenPopup<SettingsPopup>(Popups.SettingsPopupTemplate.Path, popup => popup.onClose += ShowSwitches);

    public void OnSoundButtonPressed()
    {
        if (SoundManager.instance is { } manager) manager.ToggleSound();
        else StoredKeys.SoundEnabled.Set(1 - StoredKeys.SoundEnabled.Get());
        ShowSwitches();
    }

    public void OnMusicButtonPressed()
    {
        if (SoundManager.instance is { } manager) manager.ToggleMusic();
        else StoredKeys.MusicEnabled.Set(1 - StoredKeys.MusicEnabled.Get());
        ShowSwitches();
    }

    public void OnFacebookButtonPressed() => Login();

    public void OnPlayPressed() => Transition.LoadLevel(SceneNames.Level, 1f, Color.Black);

    // Centres of the help popup's bottom row: Tips (260 wide) on the left, OK (380 wide) on the right, 40 apart.
    private const float TipsRowTipsX = -210f, TipsRowOkX = 150f;

    public void OnHelpPressed() =>
        OpenPopup<AlertPopup>(AlertPopupTemplate.Path, popup =>
        {
            popup.SetTitle(HomeSceneBuilder.HelpTitle);
            popup.SetText(HomeSceneBuilder.HelpText);
            // A second alert can open over the first one. Tips and OK share the bottom row, side by side.
            var panel = popup.SceneObject.FindChild("Panel")!;
            var rowY = -AlertPopupTemplate.PanelSize.Y / 2 + 110;
            if (panel.FindChild("OkButton")?.RectTransform is { } ok) ok.anchoredPosition = new System.Numerics.Vector2(TipsRowOkX, rowY);
            var more = UiKit.Button(panel, "TipsButton", Art.ArtNames.ButtonOrange, new Color(0.98f, 0.6f, 0.2f), "Tips",
                new System.Numerics.Vector2(260, 140), new System.Numerics.Vector2(TipsRowTipsX, rowY));
            more.onClick.AddListener(OnTipsPressed);
        });

    public void OnTipsPressed() =>
        OpenPopup<AlertPopup>(AlertPopupTemplate.Path, popup =>
        {
            popup.SetTitle(HomeSceneBuilder.TipsTitle);
            popup.SetText(HomeSceneBuilder.TipsText);
        });

    // The switches show the stored state, whichever screen last changed it.
    private void ShowSwitches()
    {
        SetSwitchIcon(soundButton, StoredKeys.SoundEnabled.Get() == 1 ? Art.ArtNames.IconSoundOn : Art.ArtNames.IconSoundOff);
        SetSwitchIcon(musicButton, StoredKeys.MusicEnabled.Get() == 1 ? Art.ArtNames.IconMusicOn : Art.ArtNames.IconMusicOff);
    }

    private static void SetSwitchIcon(AnimatedButton? button, string art)
    {
        if (button?.SceneObject.FindChild("Icon")?.GetComponent<Image>() is { } icon) UiKit.SetArt(icon, art, Color.White);
    }
}

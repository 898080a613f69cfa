using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Content;
using Mosswick.Game.Popups;

namespace Mosswick.Game.Scenes;

/// <summary>The start scene's controller.</summary>
public class HomeScene : BaseScene
{
    protected override void Awake()
    {
        base.Awake();
        MakeMigrations();
    }

    public const string StoreNoticeTitle = "Saved progress";
    public const string StoreCopiedText = "Your saved progress could not be read; a copy is kept in {0}";
    public const string StoreUntouchedText = "Your saved progress could not be read; it is left as it was in {0}, and this session will not be saved.";

    protected override void Start()
    {
        base.Start();
        StartBackend();
        ShowStoreNotice();
    }

    /// <summary>Once a run: the player hears that their progress could not be read, and where it went.</summary>
    public void ShowStoreNotice()
    {
        if (SceneObject.Loop.Store is not JsonFileSettingsStore store || store.ProblemNoticeGiven) return;
        var text = store.CorruptCopy != null ? string.Format(System.Globalization.CultureInfo.InvariantCulture, StoreCopiedText, store.CorruptCopy)
            : !store.SavesToDisk ? string.Format(System.Globalization.CultureInfo.InvariantCulture, StoreUntouchedText, store.FilePath)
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
    }

    private void OnAuthorized(Network.Response answer)
    {
        Logs.Log.i(answer.ToLogJson());
        NetworkAPI?.GetProfile(profile => Logs.Log.i(profile.ToLogJson()));
    }

    /// <summary>Moves story progress of older versions to today's keys (only while the new key is absent).</summary>
    public void MakeMigrations() => Common.ProgressMigrations.Run();

    public void OnSettingsPressed() => OpenPopup<SettingsPopup>("Popups/SettingsPopup");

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
}

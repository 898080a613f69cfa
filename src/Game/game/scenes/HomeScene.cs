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

    /// <summary>Moves story progress of older versions to today's keys (only while the new key is absent).</summary>
    public void MakeMigrations() => Common.ProgressMigrations.Run();

    public void OnSettingsPressed() => OpenPopup<SettingsPopup>("Popups/SettingsPopup");

    public void OnPlayPressed() => Transition.LoadLevel(SceneNames.Level, 1f, Color.Black);

    public void OnHelpPressed() =>
        OpenPopup<AlertPopup>(AlertPopupTemplate.Path, popup =>
        {
            popup.SetTitle(HomeSceneBuilder.HelpTitle);
            popup.SetText(HomeSceneBuilder.HelpText);
            // A second alert can open over the first one.
            var panel = popup.SceneObject.FindChild("Panel")!;
            var more = UiKit.Button(panel, "TipsButton", Art.ArtNames.ButtonOrange, new Color(0.98f, 0.6f, 0.2f), "Tips",
                new System.Numerics.Vector2(220, 110), new System.Numerics.Vector2(-AlertPopupTemplate.PanelSize.X / 2 + 160, -AlertPopupTemplate.PanelSize.Y / 2 + 110));
            more.onClick.AddListener(OnTipsPressed);
        });

    public void OnTipsPressed() =>
        OpenPopup<AlertPopup>(AlertPopupTemplate.Path, popup =>
        {
            popup.SetTitle(HomeSceneBuilder.TipsTitle);
            popup.SetText(HomeSceneBuilder.TipsText);
        });
}

/*
 * Builds the yes-or-no popup in code and registers it under Path. The ConfirmPopup component is
 * added before the buttons so that its handlers can be passed to them, and it then receives the
 * texts that Ask fills in. Until Ask runs, the title and question are empty and no answer callback
 * is set.
 */
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Content;

namespace Mosswick.Game.Popups;

/// <summary>The confirmation's template: a red header, the question, a red confirm and a green "Cancel".</summary>
public static class ConfirmPopupTemplate
{
    public const string Path = "Popups/ConfirmPopup";
    public const string CancelLabel = "Cancel";
    public static readonly Vector2 PanelSize = new(900, 700);

    private static readonly Color Red = new(0.9f, 0.28f, 0.3f);
    private static readonly Color Green = new(0.36f, 0.79f, 0.23f);

    public static void Register(ResourceStore resources) => resources.RegisterTemplate(Path, Build);

    public static SceneObject Build()
    {
        var root = UiKit.PopupRoot("ConfirmPopup");
        var panel = UiKit.PopupPanel(root, PanelSize, Red, "", out var title);
        var body = UiKit.Label(panel, "Body", "", 54, UiKit.Ink, new Vector2(PanelSize.X - 120, 270), new Vector2(0, 20));

        var popup = root.AddComponent<ConfirmPopup>();
        // Measured up from the panel's lower edge: -700 / 2 + 120 = -230, so the 140 high buttons
        // end 50 above that edge.
        var buttonY = -PanelSize.Y / 2 + 120;
        var cancel = UiKit.Button(panel, "CancelButton", ArtNames.ButtonGreen, Green, CancelLabel, new Vector2(380, 140), new Vector2(-205, buttonY), popup.OnCancelButtonPressed);
        // "OK" shows only until Ask sets the caller's word, while "Cancel" stays unless Ask is
        // given another.
        var confirm = UiKit.Button(panel, "ConfirmButton", ArtNames.ButtonRed, Red, "OK", new Vector2(380, 140), new Vector2(205, buttonY), popup.OnConfirmButtonPressed);
        // Shares the cancel handler, so the × closes without running the confirm callback.
        UiKit.CloseButton(panel, PanelSize, popup.OnCancelButtonPressed);

        popup.titleText = title;
        popup.bodyText = body;
        popup.confirmLabel = confirm.SceneObject.GetComponentInChildren<Text>();
        popup.cancelLabel = cancel.SceneObject.GetComponentInChildren<Text>();
        return root;
    }
}

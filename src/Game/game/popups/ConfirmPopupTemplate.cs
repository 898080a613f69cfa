using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;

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
        var panel = UiKit.Image(root, "Panel", ArtNames.PanelPopup, new Color(1f, 0.99f, 0.97f), PanelSize, raycastTarget: true).SceneObject;
        var header = UiKit.Image(panel, "Header", ArtNames.PanelHeader, Red, new Vector2(PanelSize.X - 40, 150), new Vector2(0, PanelSize.Y / 2 - 80)).SceneObject;
        var title = UiKit.Label(header, "Title", "", 72, Color.White, new Vector2(PanelSize.X - 200, 130), outline: 5f);
        var body = UiKit.Label(panel, "Body", "", 54, UiKit.Ink, new Vector2(PanelSize.X - 120, 270), new Vector2(0, 20));

        var popup = root.AddComponent<ConfirmPopup>();
        var buttonY = -PanelSize.Y / 2 + 120;
        UiKit.Button(panel, "CancelButton", ArtNames.ButtonGreen, Green, CancelLabel, new Vector2(340, 140), new Vector2(-190, buttonY), popup.OnCancelButtonPressed);
        var confirm = UiKit.Button(panel, "ConfirmButton", ArtNames.ButtonRed, Red, "OK", new Vector2(340, 140), new Vector2(190, buttonY), popup.OnConfirmButtonPressed);
        UiKit.Button(panel, "CloseButton", ArtNames.ButtonClose, new Color(0.94f, 0.27f, 0.35f), UiKit.ArtSprite(ArtNames.ButtonClose) == null ? "X" : "",
            new Vector2(110, 110), new Vector2(PanelSize.X / 2 - 40, PanelSize.Y / 2 - 40), popup.OnCancelButtonPressed);

        popup.titleText = title;
        popup.bodyText = body;
        popup.confirmLabel = confirm.SceneObject.GetComponentInChildren<Text>();
        return root;
    }
}

using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Content;
using Mosswick.Game.Popups;

namespace Mosswick.Game.Content;

/// <summary>
/// The alert popup's template: a white panel with a coloured header band for the title, the body
/// text, a green "OK" button and a round close button. "Popups/AdRewardPopup" reuses it under its
/// own name.
/// </summary>
public static class AlertPopupTemplate
{
    public const string Path = "Popups/AlertPopup";
    public static readonly Vector2 PanelSize = new(900, 640);

    public static void Register(ResourceStore resources, string path = Path, string objectName = "AlertPopup", bool coinIcon = false) =>
        resources.RegisterTemplate(path, () => Build(objectName, coinIcon));

    /// <summary>With <paramref name="coinIcon"/> a coin stands left of the body text (a reward of coins).</summary>
    public static SceneObject Build(string objectName = "AlertPopup", bool coinIcon = false)
    {
        var root = UiKit.PopupRoot(objectName, closeAnimation: false);
        var panel = UiKit.Image(root, "Panel", ArtNames.PanelPopup, Palette.PanelTint, PanelSize, raycastTarget: true).SceneObject;
        var headerY = PanelSize.Y / 2 - 80;
        var header = UiKit.Image(panel, "Header", ArtNames.PanelHeader, Palette.BlueTint, new Vector2(PanelSize.X - 40, 150), new Vector2(0, headerY)).SceneObject;
        var title = UiKit.Label(header, "Title", "", 72, Color.White, new Vector2(PanelSize.X - 200, 130), outline: 5f);
        var body = coinIcon
            ? UiKit.Label(panel, "Body", "", 72, UiKit.Ink, new Vector2(PanelSize.X - 360, 270), new Vector2(70, 10))
            : UiKit.Label(panel, "Body", "", 54, UiKit.Ink, new Vector2(PanelSize.X - 120, 270), new Vector2(0, 10));
        if (coinIcon) UiKit.Image(panel, "CoinIcon", ArtNames.IconCoin, Palette.GoldTint, new Vector2(130, 130), new Vector2(-250, 10));
        var ok = UiKit.Button(panel, "OkButton", ArtNames.ButtonGreen, Palette.GreenTint, "OK", new Vector2(380, 140), new Vector2(0, -PanelSize.Y / 2 + 110));
        var close = UiKit.Button(panel, "CloseButton", ArtNames.ButtonClose, Palette.RedTint, UiKit.ArtSprite(ArtNames.ButtonClose) == null ? "X" : "", new Vector2(110, 110), new Vector2(PanelSize.X / 2 - 40, PanelSize.Y / 2 - 40));

        var popup = root.AddComponent<AlertPopup>();
        popup.titleText = title;
        popup.bodyText = body;
        ok.onClick.AddListener(popup.OnButtonPressed);
        close.onClick.AddListener(popup.OnCloseButtonPressed);
        return root;
    }
}

/*
 * Builds the rating popup and connects its answers to RatePopup. Register ties Build to the
 * popup's path; Build lays out the panel, then gives each button one of the component's handlers.
 * Those handlers all end in the same answer-once step, so the layout needs no guard against a
 * second press.
 */
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Content;

namespace Mosswick.Game.Popups;

/// <summary>The rating question: a green header, a line of text, three stacked answers and the close button.</summary>
public static class RatePopupTemplate
{
    public const string Title = "Enjoying the trip?";
    public const string Body = "If you like Mosswick Cubes, a rating helps us a lot!";
    public const string LoveLabel = "Love it", LaterLabel = "Not now", NeverLabel = "Never";
    public static readonly Vector2 PanelSize = new(900, 980);

    public static void Register(ResourceStore resources) => resources.RegisterTemplate(RatePopup.Path, Build);

    public static SceneObject Build()
    {
        var root = UiKit.PopupRoot("RatePopup");
        var panel = UiKit.PopupPanel(root, PanelSize, Palette.GreenTint, Title, out _);
        // Centres run from -260 to 260 in steps of 130, so the row is symmetrical with gaps of 20
        // between the 110-wide stars.
        for (var i = 0; i < 5; i++)
            UiKit.Image(panel, "Star" + i, ArtNames.IconStar, Palette.GoldTint, new Vector2(110, 110), new Vector2(-260 + i * 130, 230));
        UiKit.Label(panel, "Body", Body, 50, UiKit.Ink, new Vector2(PanelSize.X - 120, 160), new Vector2(0, 80));

        // Added before the buttons because their handlers are methods of this instance.
        var popup = root.AddComponent<RatePopup>();
        // The three answers sit 150 apart at a height of 130, leaving 20 between them; a taller
        // button needs a wider step.
        UiKit.Button(panel, "LoveButton", ArtNames.ButtonGreen, Palette.GreenTint, LoveLabel, new Vector2(520, 130), new Vector2(0, -80), popup.OnLoveButtonPressed);
        UiKit.Button(panel, "LaterButton", ArtNames.ButtonBlue, Palette.BlueTint, LaterLabel, new Vector2(520, 130), new Vector2(0, -230), popup.OnLaterButtonPressed);
        UiKit.Button(panel, "NeverButton", ArtNames.ButtonGrey, new Color(0.6f, 0.6f, 0.65f), NeverLabel, new Vector2(520, 130), new Vector2(0, -380), popup.OnNeverButtonPressed);
        UiKit.CloseButton(panel, PanelSize, popup.OnCloseButtonPressed);
        return root;
    }
}

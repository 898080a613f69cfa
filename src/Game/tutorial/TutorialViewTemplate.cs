using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Content;
using Mosswick.Game.Screen;
using Mosswick.Game.UI;

/// <summary>
/// The tutorial overlay: a dimming layer that takes the continue tap, and two speech panels (top
/// and bottom) where the player's avatar says the message, with the tap-to-continue line under it.
/// </summary>
public static class TutorialViewTemplate
{
    public const string TapToContinueText = "Tap to continue";
    public static readonly Vector2 PanelSize = new(1000, 380);
    public const float TopY = 560, BottomY = -640;
    // A deep blue bubble, so the green words of a message read well against it.
    private static readonly Color Bubble = new(0.16f, 0.27f, 0.55f);

    public static SceneObject Build()
    {
        var root = new SceneObject("TutorialView");
        root.AddComponent<RectTransform>().Stretch();
        var canvas = root.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = TutorialView.SortingOrder;
        canvas.sortingLayerName = SortingLayers.UI;
        var scaler = root.AddComponent<CanvasScaler>();
        root.AddComponent<CanvasScalerFixer>().canvasScaler = scaler;

        var background = UiKit.Image(root, "Background", null, new Color(0f, 0f, 0f, 0.8f), Vector2.Zero, raycastTarget: true).SceneObject;
        background.RectTransform!.Stretch();
        var close = background.AddComponent<AnimatedButton>();

        var top = Panel(root, "TopView", TopY, out var topText);
        var bottom = Panel(root, "BottomView", BottomY, out var bottomText);
        var tap = UiKit.Label(root, "TapToContinue", TapToContinueText, 46, Color.White, new Vector2(800, 70), outline: 4f);

        root.SetActive(false);
        var view = root.AddComponent<TutorialView>();
        view.background = background;
        view.closeButton = close;
        view.topView = top;
        view.bottomView = bottom;
        view.topViewText = topText;
        view.bottomViewText = bottomText;
        view.tapToContinueLabel = tap;
        root.SetActive(true);
        return root;
    }

    private static SceneObject Panel(SceneObject parent, string name, float y, out Text text)
    {
        var panel = UiKit.Image(parent, name, ArtNames.ButtonBlue, Bubble, PanelSize, new Vector2(0, y)).SceneObject;
        panel.GetComponent<Image>()!.color = UiKit.ArtSprite(ArtNames.ButtonBlue) != null ? new Color(0.62f, 0.72f, 1f) : Bubble;
        var avatar = MapWidgetTemplates.LevelAvatar();
        avatar.SetParent(panel, false);
        avatar.RectTransform!.anchoredPosition = new Vector2(-PanelSize.X / 2 + 120, 0);
        avatar.RectTransform.sizeDelta = new Vector2(190, 190);
        // From just right of the avatar to the panel's rounded edge.
        text = UiKit.Label(panel, "Message", "", 48, Color.White, new Vector2(PanelSize.X - 280, PanelSize.Y - 50), new Vector2(110, 0), outline: 4f);
        return panel;
    }
}

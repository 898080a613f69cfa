using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.UI;

/// <summary>Builds the match HUD's booster row and the booster-mode overlay onto a match scene.</summary>
public static class BoosterHud
{
    public const string OverlayText = "Tap a cube to place your booster";

    private static readonly (BoosterType Type, string Art)[] Kinds =
    [
        (BoosterType.HorizontalBomb, ArtNames.BoosterHorizontal),
        (BoosterType.VerticalBomb, ArtNames.BoosterVertical),
        (BoosterType.Dynamite, ArtNames.BoosterDynamite),
        (BoosterType.ColorBomb, ArtNames.BoosterColorBomb),
    ];

    public static InGameBoosters Attach(GameScene scene)
    {
        var canvasObj = scene.canvas?.SceneObject ?? throw new InvalidOperationException("the match scene has no canvas");
        var boosters = scene.SceneObject.AddComponent<InGameBoosters>();

        // The overlay dims the board (world sprites lie under the canvas) but not the booster row.
        var overlay = UiKit.Stretched("IngameBoosterPanel", canvasObj);
        var dim = overlay.AddComponent<Image>();
        dim.color = new Color(0f, 0f, 0f, 0.55f);
        dim.raycastTarget = true;
        var panelGroup = overlay.AddComponent<CanvasGroup>();
        panelGroup.alpha = 0f;
        panelGroup.blocksRaycasts = false;
        var text = UiKit.Label(canvasObj, "IngameBoosterText", OverlayText, 60, Color.White, new Vector2(960, 140), outline: 5f);
        // Hung from the top just under the goal row, over the dimmed board, so the goal counts stay in view.
        text.SceneObject.RectTransform!.Pin(new Vector2(0.5f, 1f), new Vector2(0, -(GoalRowSetup.RowTop + GoalRowTemplates.RowHeight + 80f)));
        var textGroup = text.SceneObject.AddComponent<CanvasGroup>();
        textGroup.alpha = 0f;
        textGroup.blocksRaycasts = false;
        boosters.ingameBoosterPanel = panelGroup;
        boosters.ingameBoosterText = textGroup;

        var row = UiKit.Node("BoosterRow", canvasObj, new Vector2(900, 200));
        var rowRect = row.RectTransform!;
        rowRect.Pin(new Vector2(0.5f, 0f), new Vector2(-60, 118));
        // The board keeps a gap over the row (the buttons are 170 high, centred 118 up).
        scene.hudBottomReserve = MathF.Max(scene.hudBottomReserve, 118f + 85f + GoalRowSetup.BoardGap);

        var buttons = new BuyBoosterButton[4];
        for (var i = 0; i < Kinds.Length; i++)
        {
            var (type, art) = Kinds[i];
            var index = i;
            var animated = UiKit.Button(row, "BuyBooster" + (i + 1) + "Button", ArtNames.ButtonBlue, Palette.BlueTint, "",
                new Vector2(170, 170), new Vector2((i - 1.5f) * 200f, 0));
            var obj = animated.SceneObject;
            UiKit.Image(obj, "Picture", art, new Color(1f, 0.6f, 0.2f), new Vector2(130, 130));
            // A round white badge: the sliced popup panel shrinks to a shapeless speck at this size.
            var amountGroup = UiKit.Image(obj, "AmountGroup", ArtNames.ToggleKnob, Color.White, new Vector2(76, 76), new Vector2(60, -60)).SceneObject;
            var amountText = UiKit.Label(amountGroup, "AmountText", "", 44, UiKit.Ink, new Vector2(76, 70));
            var moreGroup = UiKit.Image(obj, "MoreGroup", ArtNames.IconPlus, Palette.GreenTint, new Vector2(70, 70), new Vector2(60, -60)).SceneObject;
            var button = obj.AddComponent<BuyBoosterButton>();
            button.boosterType = type;
            button.amountGroup = amountGroup;
            button.moreGroup = moreGroup;
            button.amountText = amountText;
            buttons[i] = button;
            animated.onClick.AddListener(index switch
            {
                0 => boosters.OnBooster1ButtonPressed,
                1 => boosters.OnBooster2ButtonPressed,
                2 => boosters.OnBooster3ButtonPressed,
                _ => boosters.OnBooster4ButtonPressed,
            });
        }
        boosters.buyBooster1Button = buttons[0];
        boosters.buyBooster2Button = buttons[1];
        boosters.buyBooster3Button = buttons[2];
        boosters.buyBooster4Button = buttons[3];
        return boosters;
    }
}

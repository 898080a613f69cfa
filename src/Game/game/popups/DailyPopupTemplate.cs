/*
 * Builds the daily bonus popup in code and registers that builder under DailyPopup's path. Build
 * lays out the panel, a content node with one tile per day of the cycle, and the buttons, then
 * hands the references to a DailyPopup component and wires the buttons to its methods. Tile makes
 * one day's object with its DailyItemElement and leaves the day and reward texts empty. The order
 * matters: the tree comes first, and the root is switched off while DailyPopup is added and
 * filled.
 */
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Content;

namespace Mosswick.Game.Popups;

/// <summary>
/// The daily bonus popup: an orange header, seven day tiles (four above, three below, the seventh
/// wide), the plain "Take" and the advert's "x2" claim, and the round close button.
/// </summary>
public static class DailyPopupTemplate
{
    public const string Title = "Daily bonus";
    public const string Hint = "Come back every day: the bonus grows!";
    public const string TakeLabel = "Take";
    public const string DoubleLabel = "x2";
    public static readonly Vector2 PanelSize = new(960, 1180);
    public static readonly Vector2 TileSize = new(200, 250);

    private static readonly Color HeaderColor = new(0.98f, 0.6f, 0.2f);
    private static readonly Color TileColor = new(1f, 0.95f, 0.85f);
    private static readonly Color TodayColor = new(1f, 0.82f, 0.3f);

    public static void Register(ResourceStore resources) => resources.RegisterTemplate(DailyPopup.Path, Build);

    public static SceneObject Build()
    {
        var root = UiKit.PopupRoot("DailyPopup");
        var panel = UiKit.PopupPanel(root, PanelSize, HeaderColor, Title, out _);
        var time = UiKit.Label(panel, "TimeText", Hint, 40, UiKit.Ink, new Vector2(PanelSize.X - 100, 70), new Vector2(0, 380));

        var content = UiKit.Node("Content", panel, new Vector2(PanelSize.X - 60, 580), new Vector2(0, 40));
        var tiles = new List<DailyItemElement>();
        for (var i = 0; i < DailyPopup.DaysInCycle; i++)
        {
            var top = i < 4;
            // Offsets count from the content's centre and step by 220, a 200 tile plus a 20 gap.
            // The upper row gets -330, -110, 110 and 330; the lower one starts again at i = 4 with
            // -220, 0 and 220.
            var x = top ? -330 + i * 220 : -220 + (i - 4) * 220;
            var wide = i == DailyPopup.DaysInCycle - 1;
            var size = wide ? new Vector2(TileSize.X + 60, TileSize.Y) : TileSize;
            // The last tile is 60 wider, so moving its centre by half of that keeps its left edge
            // in place: 220 - 100 and 250 - 130 are both 120, which leaves the 20 gap to its
            // neighbour.
            if (wide) x += 30;
            tiles.Add(Tile(content, i + 1, size, new Vector2(x, top ? 150 : -140)));
        }

        var take = UiKit.Button(panel, "TakeButton", ArtNames.ButtonGreen, Palette.GreenTint, TakeLabel, new Vector2(340, 150), new Vector2(-200, -440));
        // The button's own caption stays empty because the play icon and the label sit side by
        // side, at -80 and 40 from its centre.
        var x2 = UiKit.Button(panel, "X2Button", ArtNames.ButtonPurple, Palette.PurpleTint, "", new Vector2(340, 150), new Vector2(200, -440));
        UiKit.Image(x2.SceneObject, "Icon", ArtNames.IconPlay, Color.White, new Vector2(80, 80), new Vector2(-80, 0));
        UiKit.Label(x2.SceneObject, "Label", DoubleLabel, 68, Color.White, new Vector2(160, 120), new Vector2(40, 0), outline: 4f);
        var close = UiKit.CloseButton(panel, PanelSize);

        // Built switched off so the popup wakes with every field in place.
        root.SetActive(false);
        var popup = root.AddComponent<DailyPopup>();
        popup.dailyItemElements = tiles;
        popup.timeText = time;
        popup.content = content;
        popup.parentRect = panel;
        popup.coinTemplate = Content.LevelSceneBuilder.FlyingCoin;
        take.onClick.AddListener(popup.OnTakeButtonPressed);
        x2.onClick.AddListener(popup.x2RewardClick);
        close.onClick.AddListener(popup.CloseClick);
        root.SetActive(true);
        return root;
    }

    private static DailyItemElement Tile(SceneObject parent, int day, Vector2 size, Vector2 position)
    {
        // Today's glow goes first so the tile draws over it.
        var root = UiKit.Node("Day" + day, parent, size, position);
        // The glow is 24 larger each way, so a rim of 12 shows around the tile, within the 20 gap
        // between neighbours. It is the tile's sibling, not its parent, so hiding it leaves the
        // tile visible.
        var glow = UiKit.Image(root, "ActiveBackground", ArtNames.ButtonOrange, TodayColor, size + new Vector2(24, 24)).SceneObject;
        var tile = UiKit.Image(root, "Tile", ArtNames.PanelGoalRow, TileColor, size).SceneObject;
        var dayText = UiKit.Label(tile, "DayText", "", 38, UiKit.Ink, new Vector2(size.X - 10, 60), new Vector2(0, 85));
        var coinSize = day == DailyPopup.DaysInCycle ? 110 : 90;
        UiKit.Image(tile, "Coin", ArtNames.IconCoin, Palette.GoldTint, new Vector2(coinSize, coinSize), new Vector2(0, 0));
        var reward = UiKit.Label(tile, "RewardText", "", 50, UiKit.Ink, new Vector2(size.X - 10, 64), new Vector2(0, -85));
        var element = root.AddComponent<DailyItemElement>();
        element.dayText = dayText;
        element.rewardText = reward;
        element.activeBackground = glow;
        return element;
    }
}

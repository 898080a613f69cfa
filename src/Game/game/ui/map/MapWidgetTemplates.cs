using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Content;

namespace Mosswick.Game.UI;

/// <summary>
/// Templates of the map's own widgets, in canvas units: a level button, the avatar, a road dot,
/// the lives bar and the coin bar. The map places them; each is a UI object centred on its anchor.
/// </summary>
public static class MapWidgetTemplates
{
    public const float ButtonSize = 150f;
    public const float StarSize = 54f;
    public const float DotSize = 26f;
    public const float AvatarSize = 130f;
    public static readonly Vector2 BarSize = new(330f, 110f);
    /// <summary>Canvas pixels per world unit of the art; the avatar's bob is scaled by it.</summary>
    public const float PixelsPerUnit = 100f;

    private static readonly Color Cream = new(1f, 0.98f, 0.93f, 0.95f);
    private static readonly Color Green = new(0.36f, 0.79f, 0.23f);
    private static readonly Color Gold = new(1f, 0.82f, 0.25f);
    private static readonly Color Heart = new(0.93f, 0.33f, 0.42f);

    /// <summary>One level button: the node picture, the hidden number, the shine and the star row.</summary>
    public static SceneObject LevelButton()
    {
        var root = UiKit.Node("LevelButton", null, new Vector2(ButtonSize, ButtonSize));
        var shine = UiKit.Image(root, "Shine", ArtNames.FxGlow, new Color(1f, 0.95f, 0.6f, 0.8f), new Vector2(ButtonSize * 1.7f, ButtonSize * 1.7f)).SceneObject;
        AddPulse(shine);
        shine.SetActive(false);

        var node = UiKit.Image(root, "Node", ArtNames.MapNodeLocked, new Color(0.6f, 0.6f, 0.65f), new Vector2(ButtonSize, ButtonSize), raycastTarget: true);
        node.preserveAspect = true;
        var number = UiKit.Label(root, "Number", "", 64f, Color.White, new Vector2(ButtonSize, ButtonSize * 0.6f), outline: 4f);
        number.wrap = false;

        var starsGroup = UiKit.Node("Stars", root, new Vector2(ButtonSize * 1.3f, StarSize), new Vector2(0f, -ButtonSize * 0.5f - 4f));
        var stars = new List<Image>();
        for (var i = 0; i < 3; i++)
        {
            // The middle star sits a little higher, as on the win popup.
            var y = i == 1 ? 8f : 0f;
            stars.Add(UiKit.Image(starsGroup, "Star" + (i + 1), ArtNames.IconStarEmpty, Gold, new Vector2(StarSize, StarSize), new Vector2((i - 1) * (StarSize + 2f), y)));
        }
        starsGroup.SetActive(false);

        UiKit.AddPressAnimation(root);
        var pressTarget = root.AddComponent<AnimatedButton>();
        var button = root.AddComponent<LevelButton>();
        button.numLevelText = number;
        button.buttonImage = node;
        button.shineAnimation = shine;
        button.currentButtonSprite = UiKit.ArtSprite(ArtNames.MapNodeCurrent);
        button.playedButtonSprite = UiKit.ArtSprite(ArtNames.MapNodePlayed);
        button.lockedButtonSprite = UiKit.ArtSprite(ArtNames.MapNodeLocked);
        button.yellowStarSprite = UiKit.ArtSprite(ArtNames.IconStar);
        button.emptyStarSprite = UiKit.ArtSprite(ArtNames.IconStarEmpty);
        button.starsGroup = starsGroup;
        button.starImages = stars;
        pressTarget.onClick.AddListener(button.OnButtonPressed);
        return root;
    }

    /// <summary>The avatar portrait; its bob is the world-unit motion scaled to canvas pixels.</summary>
    public static SceneObject LevelAvatar()
    {
        var root = UiKit.Node("LevelAvatar", null, new Vector2(AvatarSize, AvatarSize));
        var image = root.AddComponent<Image>();
        image.sprite = MapWidgetArt.GirlAvatar;
        image.raycastTarget = false;
        image.preserveAspect = true;
        var avatar = root.AddComponent<LevelAvatar>();
        avatar.avatarImage = image;
        avatar.girlAvatarSprite = MapWidgetArt.GirlAvatar;
        avatar.boyAvatarSprite = MapWidgetArt.BoyAvatar;
        avatar.floatAmplitude = 0.002f * PixelsPerUnit;
        return root;
    }

    /// <summary>One dot of the road between level buttons.</summary>
    public static SceneObject PathDot()
    {
        var root = UiKit.Node("Dot", null, new Vector2(DotSize, DotSize));
        var image = root.AddComponent<Image>();
        image.sprite = MapWidgetArt.Dot;
        image.raycastTarget = false;
        return root;
    }

    /// <summary>The lives bar: heart with the count on it, the countdown and the green plus.</summary>
    public static SceneObject BuyLivesBar()
    {
        var root = UiKit.Node("BuyLivesBar", null, BarSize);
        var back = root.AddComponent<Image>();
        back.color = Cream;
        back.raycastTarget = true;
        var framed = UiKit.ArtSprite(ArtNames.PanelGoalRow);
        if (framed != null) { back.sprite = framed; back.type = ImageType.Sliced; }

        var heart = UiKit.Image(root, "Life", ArtNames.IconHeart, Heart, new Vector2(120f, 120f), new Vector2(-BarSize.X / 2 + 40f, 0f));
        var lives = UiKit.Label(heart.SceneObject, "NumLives", "", 52f, Color.White, new Vector2(100f, 80f), outline: 4f);
        lives.wrap = false;
        var time = UiKit.Label(root, "TimeToNextLife", "", 48f, UiKit.Ink, new Vector2(180f, 80f), new Vector2(10f, 0f));
        time.wrap = false;

        var plus = UiKit.Image(root, "PlusButton", ArtNames.IconPlus, Green, new Vector2(74f, 74f), new Vector2(BarSize.X / 2 - 30f, 0f)).SceneObject;

        UiKit.AddPressAnimation(root);
        var button = root.AddComponent<AnimatedButton>();
        var bar = root.AddComponent<BuyLivesBar>();
        bar.lifeImage = heart;
        bar.enabledLifeSprite = UiKit.ArtSprite(ArtNames.IconHeart);
        bar.disabledLifeSprite = UiKit.ArtSprite(ArtNames.IconHeartEmpty);
        bar.numLivesText = lives;
        bar.timeToNextLifeText = time;
        bar.buttonImage = plus.GetComponent<Image>();
        bar.enabledButtonSprite = UiKit.ArtSprite(ArtNames.IconPlus);
        // The plus is hidden at the cap anyway; its disabled look is the same badge.
        bar.disabledButtonSprite = UiKit.ArtSprite(ArtNames.IconPlus);
        bar.plusButton = plus;
        button.onClick.AddListener(bar.OnBuyButtonPressed);
        return root;
    }

    /// <summary>The coin bar: the coin icon (tagged "Coin", where late coins land) and the balance.</summary>
    public static SceneObject BuyCoinsBar()
    {
        var root = UiKit.Node("BuyCoinsBar", null, BarSize);
        var back = root.AddComponent<Image>();
        back.color = Cream;
        back.raycastTarget = false;
        var framed = UiKit.ArtSprite(ArtNames.PanelGoalRow);
        if (framed != null) { back.sprite = framed; back.type = ImageType.Sliced; }

        var coin = UiKit.Image(root, "Coin", ArtNames.IconCoin, Gold, new Vector2(110f, 110f), new Vector2(-BarSize.X / 2 + 40f, 0f)).SceneObject;
        coin.Tag = global::Mosswick.Game.UI.BuyCoinsBar.CoinTag;
        var amount = UiKit.Label(root, "NumCoins", "", 54f, UiKit.Ink, new Vector2(220f, 80f), new Vector2(40f, 0f));
        amount.wrap = false;

        var bar = root.AddComponent<global::Mosswick.Game.UI.BuyCoinsBar>();
        bar.numCoinsText = amount;
        bar.coinIcon = coin;
        return root;
    }

    // The next level's shine breathes slowly while the map is open.
    private static void AddPulse(SceneObject shine)
    {
        shine.AddComponent<MapShinePulse>();
    }
}

/// <summary>A slow swell and shrink of the next level's highlight.</summary>
public class MapShinePulse : Component
{
    public float period = 1.6f;
    public float depth = 0.12f;
    private float _t;

    protected override void Update()
    {
        if (Decoration.Still) return;
        _t += Time.deltaTime;
        var s = 1f + MathF.Sin(_t * MathF.Tau / period) * depth;
        SceneObject.LocalScale = new Vector3(s, s, 1f);
    }
}

using Mosswick.Core;
using Mosswick.Engine;

namespace Mosswick.Game.UI;

/// <summary>
/// A button that costs coins: grey with its price in red while the player cannot afford it. It
/// still takes presses, so a press can say why nothing was bought ("Not enough coins") instead of
/// doing nothing, silently on a machine without sound.
/// </summary>
public sealed class CoinPriceButton : Component
{
    public const string NotEnoughCoinsText = "Not enough coins";
    public const float NoticeSeconds = 2.5f;
    public static readonly Color PriceTooDear = new(0.9f, 0.16f, 0.2f);
    public static readonly Color GreyTint = new(0.62f, 0.62f, 0.64f);

    public Image? buttonImage;
    public Text? costText;
    /// <summary>Shown for a while after a press the player cannot pay for.</summary>
    public Text? notice;
    public Sprite? greySprite;

    private Sprite? _sprite;
    private Color _imageColor;
    private Color _costColor;
    private float _costOutline;
    private Color _costOutlineColor;
    private bool _captured;
    private Routine? _hideNotice;

    /// <summary>
    /// Makes <paramref name="button"/> a priced button: its image greys, <paramref name="cost"/>
    /// turns red, and the notice shows at <paramref name="noticePosition"/> in <paramref name="noticeParent"/>.
    /// </summary>
    public static CoinPriceButton Attach(AnimatedButton button, Text cost, SceneObject noticeParent, System.Numerics.Vector2 noticePosition, float noticeWidth = 700f)
    {
        var price = button.SceneObject.AddComponent<CoinPriceButton>();
        price.buttonImage = button.SceneObject.GetComponent<Image>();
        price.costText = cost;
        price.greySprite = Content.UiKit.ArtSprite(Art.ArtNames.ButtonGrey);
        price.notice = Content.UiKit.Label(noticeParent, "NotEnoughCoins", NotEnoughCoinsText, 46, PriceTooDear, new System.Numerics.Vector2(noticeWidth, 64), noticePosition, outline: 4f);
        price.notice.outlineColor = Color.White;
        price.notice.SceneObject.SetActive(false);
        return price;
    }

    /// <summary>True while the shown price is more than the coins held.</summary>
    public bool TooDear { get; private set; }

    private void Capture()
    {
        if (_captured) return;
        _captured = true;
        _sprite = buttonImage?.sprite;
        _imageColor = buttonImage?.color ?? Color.White;
        _costColor = costText?.color ?? Color.White;
        _costOutline = costText?.outline ?? 0f;
        _costOutlineColor = costText?.outlineColor ?? Color.Black;
    }

    /// <summary>Shows the button as affordable or not for <paramref name="price"/> with <paramref name="coins"/> held.</summary>
    public void Show(int price, int coins)
    {
        Capture();
        TooDear = coins < price;
        if (buttonImage != null)
        {
            var grey = TooDear && greySprite != null;
            buttonImage.sprite = grey ? greySprite : _sprite;
            buttonImage.color = TooDear ? (greySprite != null ? Color.White : GreyTint) : _imageColor;
        }
        if (costText != null)
        {
            costText.color = TooDear ? PriceTooDear : _costColor;
            // Red on grey needs a light edge to read.
            costText.outline = TooDear ? MathF.Max(_costOutline, 4f) : _costOutline;
            costText.outlineColor = TooDear ? Color.White : _costOutlineColor;
        }
    }

    /// <summary>Says why the press bought nothing.</summary>
    public void SayNotEnoughCoins(string text = NotEnoughCoinsText)
    {
        if (notice == null) return;
        notice.text = text;
        notice.SceneObject.SetActive(true);
        _hideNotice?.Stop();
        _hideNotice = StartRoutine(HideNoticeLater());
    }

    /// <summary>True while the notice is on screen.</summary>
    public bool NoticeShown => notice != null && notice.SceneObject.ActiveSelf;

    private System.Collections.IEnumerator HideNoticeLater()
    {
        yield return Wait.Seconds(NoticeSeconds);
        notice?.SceneObject.SetActive(false);
    }
}

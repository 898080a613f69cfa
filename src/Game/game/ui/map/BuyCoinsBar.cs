using System.Globalization;
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;

namespace Mosswick.Game.UI;

/// <summary>
/// The coin bar at the top of the map: the balance with thousands separators, kept up to date
/// from the coins system from its first frame until it is destroyed. Its coin icon is tagged
/// "Coin": the map's late coins fly there.
/// </summary>
public class BuyCoinsBar : Component
{
    /// <summary>Tag of the bar's coin icon, the landing point of flying coins.</summary>
    public const string CoinTag = "Coin";

    /// <summary>The scene the bar belongs to; set by the map.</summary>
    public BaseScene? levelScene;
    public Text? numCoinsText;
    /// <summary>The coin icon (tagged <see cref="CoinTag"/>).</summary>
    public SceneObject? coinIcon;

    private CoinsSystem? _subscribed;

    public bool IsSubscribed => _subscribed != null;

    protected override void Start()
    {
        ShowBalance(StoredKeys.NumCoins.Get());
        if (PuzzleMatchManager.instance?.coinsSystem is { } coins)
        {
            _subscribed = coins;
            coins.Subscribe(ShowBalance);
        }
    }

    protected override void OnDestroy()
    {
        _subscribed?.Unsubscribe(ShowBalance);
        _subscribed = null;
    }

    private void ShowBalance(int balance)
    {
        if (numCoinsText != null) numCoinsText.text = Format(balance);
    }

    /// <summary>A balance as the bar shows it: "n0", thousands separated, no decimals.</summary>
    public static string Format(int balance) => balance.ToString("n0", CultureInfo.InvariantCulture);

    /// <summary>Where flying coins land, in the same space as <see cref="SceneObject.Position"/> (the icon's position; the bar's own without one).</summary>
    public Vector3 CoinTargetPosition => (coinIcon ?? SceneObject).Position;

    /// <summary>The centre of the coin icon in screen pixels (origin lower-left).</summary>
    public Vector2 CoinScreenPoint()
    {
        var rect = (coinIcon ?? SceneObject).RectTransform;
        return rect != null ? rect.ScreenCenter() : new Vector2(CoinTargetPosition.X, CoinTargetPosition.Y);
    }
}

/*
 * Keeps two counts on the map's screen: the coin label changes when the coin system calls back,
 * while the lives label is read again from the stored value on each update.
 */
using System.Globalization;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Popups;
using Mosswick.Game.Scenes;

namespace Scenario;

/// <summary>The map's coin counter: shows the balance and follows every change of it.</summary>
public class MapCoinsBar : Component, ILevelSceneBar
{
    public Text? amountText;
    public LevelScene? levelScene { get; set; }
    private CoinsSystem? _coins;

    protected override void Start()
    {
        _coins = PuzzleMatchManager.instance?.coinsSystem;
        _coins?.Subscribe(OnCoinsUpdated);
        // Fills the label from the stored balance, so it has a number even when no manager exists
        // to subscribe to.
        OnCoinsUpdated(StoredKeys.NumCoins.Get());
    }

    /// <summary>
    /// Leaves the same system that Start joined, whatever the manager's instance is by now.
    /// </summary>
    protected override void OnDestroy() => _coins?.Unsubscribe(OnCoinsUpdated);

    private void OnCoinsUpdated(int balance)
    {
        if (amountText != null) amountText.text = balance.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The map's lives counter; a press opens the refill popup.</summary>
public class MapLivesBar : Component, ILevelSceneBar
{
    public Text? amountText;
    public LevelScene? levelScene { get; set; }

    protected override void Update()
    {
        if (amountText != null) amountText.text = StoredKeys.NumLives.Get().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Without a levelScene a press does nothing.
    /// </summary>
    public void OnPressed() => levelScene?.OpenPopup<BuyLivesPopup>("Popups/BuyLivesPopup");
}

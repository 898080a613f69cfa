using Mosswick.Engine;

namespace Mosswick.Game.Common;

/// <summary>
/// The coin balance, on the persistent manager's object, and the pot of late coins: coins earned
/// in a match, the daily bonus or an advert that the level map credits later with its animation.
/// </summary>
public class CoinsSystem : Component
{
    /// <summary>Raised with the new balance whenever it is written.</summary>
    public readonly ListenerList<Action<int>> onCoinsUpdated = new();

    /// <summary>The balance as stored.</summary>
    public static int Balance => StoredKeys.NumCoins.Get();

    /// <summary>Adds coins; the one way coins are credited.</summary>
    public void BuyCoins(int amount) => WriteBalance(Mosswick.Core.SaturatingMath.Add(StoredKeys.NumCoins.Get(), amount));

    /// <summary>Removes coins; the balance stops at 0. Callers check the balance first.</summary>
    public void SpendCoins(int amount) => WriteBalance(Mosswick.Core.SaturatingMath.Add(StoredKeys.NumCoins.Get(), -Math.Max(amount, -int.MaxValue)));

    /// <summary>Puts coins aside for the map to credit; the balance and its listeners are not touched.</summary>
    public void LateRewardCoins(int amount) => StoredKeys.LateCoins.Set(Mosswick.Core.SaturatingMath.Add(StoredKeys.LateCoins.Get(), amount));

    public int GetLateCoins() => StoredKeys.LateCoins.Get();

    /// <summary>
    /// Credits every late coin and returns how many. The credit and the emptied pot go to disk in
    /// one flush: flushing the emptied pot before the credit is written would lose the coins to a
    /// crash in between.
    /// </summary>
    public int ApplyLateCoins()
    {
        var n = StoredKeys.LateCoins.Get();
        BuyCoins(n);
        StoredKeys.LateCoins.Delete();
        StoredSettings.Save();
        return n;
    }

    /// <summary>Adds a listener; nothing is raised until the balance next changes.</summary>
    public void Subscribe(Action<int> callback) => onCoinsUpdated.Add(callback);

    public void Unsubscribe(Action<int> callback) => onCoinsUpdated.Remove(callback);

    private void WriteBalance(int balance)
    {
        balance = Math.Max(balance, 0);
        StoredKeys.NumCoins.Set(balance);
        foreach (var listener in onCoinsUpdated.Snapshot()) listener(balance);
    }
}

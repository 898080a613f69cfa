using Mosswick.Core;
using Mosswick.Game.Common;

namespace Mosswick.Game.Tests.EndOfMatch;

/// <summary>
/// Lives and coins straight on the stored keys, for a loop that plays a match without the
/// persistent manager: the keys change as the manager's own systems change them.
/// </summary>
public sealed class StoredEconomy(int timeToNextLife) : IEconomy
{
    public void RemoveLife()
    {
        StoredKeys.NumLives.Set(Math.Max(StoredKeys.NumLives.Get() - 1, 0));
        StoredKeys.NextLifeTime.Set(SaturatingMath.Add(Epoch.Current, timeToNextLife));
    }

    public void SpendCoins(int amount) =>
        StoredKeys.NumCoins.Set(Math.Max(SaturatingMath.Add(StoredKeys.NumCoins.Get(), -Math.Max(amount, -int.MaxValue)), 0));

    public void LateRewardCoins(int amount) => StoredKeys.LateCoins.Set(SaturatingMath.Add(StoredKeys.LateCoins.Get(), amount));
}

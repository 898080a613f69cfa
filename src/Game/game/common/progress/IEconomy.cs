namespace Mosswick.Game.Common;

/// <summary>
/// Lives and coins as the end of a match, the shops and the adverts change them. The persistent
/// manager answers on its loop's registry.
/// </summary>
public interface IEconomy
{
    /// <summary>One life less; the next life is then a full interval away.</summary>
    void RemoveLife();
    void SpendCoins(int amount);
    /// <summary>Puts coins aside; the map credits them later.</summary>
    void LateRewardCoins(int amount);
}

/*
 * Reports a life refill's cost to the statistics service.
 */
using Network;

namespace Mosswick.Game.Common;

public partial class LivesSystem
{
    /// <summary>
    /// Without a current loop or registered service, nothing is sent.
    /// </summary>
    partial void SendLivesBought(int cost) => Mosswick.Engine.EngineLoop.Current?.Services.TryGet<IStatistics>()?.StatsBuyLives(cost);
}

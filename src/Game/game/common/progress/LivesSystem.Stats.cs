using Network;

namespace Mosswick.Game.Common;

public partial class LivesSystem
{
    partial void SendLivesBought(int cost) => NetworkAPI.instance?.StatsBuyLives(cost);
}

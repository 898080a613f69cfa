using System.Globalization;
using Mosswick.Engine;
using Mosswick.Game.Common;

namespace Mosswick.Game.UI;

/// <summary>A HUD booster button: the count owned, or a badge offering more when none is left.</summary>
public class BuyBoosterButton : Component
{
    public BoosterType boosterType;
    public SceneObject? amountGroup;
    public SceneObject? moreGroup;
    public Text? amountText;

    public void UpdateAmount(int amount)
    {
        if (amount != 0)
        {
            amountGroup?.SetActive(true);
            if (amountText != null) amountText.text = amount.ToString(CultureInfo.InvariantCulture);
            moreGroup?.SetActive(false);
        }
        else
        {
            amountGroup?.SetActive(false);
            moreGroup?.SetActive(true);
        }
    }
}

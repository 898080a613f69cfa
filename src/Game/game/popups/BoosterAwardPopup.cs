using System.Collections;
using Mosswick.Core;
using Mosswick.Engine;

namespace Mosswick.Game.Popups;

/// <summary>Shown when a won level turns its moves left into boosters; closes itself after 1.5 s.</summary>
public class BoosterAwardPopup : Popup
{
    public const string Path = "Popups/BoosterAwardPopup";

    public const float ShowSeconds = 1.5f;

    protected override void Start()
    {
        base.Start();
        StartRoutine(CloseLater());
    }

    private IEnumerator CloseLater()
    {
        yield return Wait.Seconds(ShowSeconds);
        Close();
    }
}

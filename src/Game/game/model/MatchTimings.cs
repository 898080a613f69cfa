namespace Mosswick.Game.Model;

/// <summary>
/// The waits of the match, in seconds: the scene's routines and the headless run use the same
/// ones, so a tap settles after the same game time on screen and off it.
/// </summary>
public static class MatchTimings
{
    /// <summary>From a move to the fall.</summary>
    public const float BeforeFall = 0.1f;
    /// <summary>From the fall to the duck check and the end check.</summary>
    public const float AfterFall = 0.5f;
    /// <summary>Between two units of a penalty.</summary>
    public const float PenaltyStep = 0.1f;
    /// <summary>One tick of a time level's clock.</summary>
    public const float ClockStep = 1f;
    /// <summary>Idle seconds before a hint.</summary>
    public const float HintIdle = 5f;
    /// <summary>From a stuck board's popup to the new cubes.</summary>
    public const float RegenerateDelay = 2f;
    /// <summary>From the win to the award popup, and the popup's time on screen.</summary>
    public const float AwardStart = 1f, AwardPopup = 1.5f;
    /// <summary>Between two awarded boosters, and between two of them going off.</summary>
    public const float AwardStep = 0.25f, AwardFire = 0.5f;
    /// <summary>An awarded booster's coin pops up for this long before it flies (the award phase waits for it, and one frame more).</summary>
    public const float CoinPop = 0.1f;
    /// <summary>From the end decision to the end popup.</summary>
    public const float EndPopupDelay = 0.75f;
}

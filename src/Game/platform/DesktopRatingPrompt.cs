using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Popups;

namespace Mosswick.Game.Platform;

/// <summary>
/// The desktop's rating prompt, a popup of our own. It asks at most once every 30 days, never
/// before the fifth win and never in the first three days after the first start; "Love it" and
/// "Never" end the asking for good.
/// </summary>
public sealed class DesktopRatingPrompt : IRatingPrompt
{
    public const string EventsKey = "rating_events";
    public const string FirstSeenKey = "rating_first_seen";
    public const string LastAskedKey = "rating_last_asked";
    public const string AnswerKey = "rating_answer";

    public const string AnswerLove = "love";
    public const string AnswerLater = "later";
    public const string AnswerNever = "never";

    public const int MinEvents = 5;
    public const int QuietSecondsAfterFirstStart = 3 * 86400;
    public const int SecondsBetweenAsks = 30 * 86400;

    public DesktopRatingPrompt()
    {
        if (!StoredSettings.HasKey(FirstSeenKey)) StoredSettings.SetInt(FirstSeenKey, Epoch.Current);
    }

    public void CountCustomEvent() => StoredSettings.SetInt(EventsKey, Mosswick.Core.SaturatingMath.Add(StoredSettings.GetInt(EventsKey), 1));

    public bool CanShowNow()
    {
        var answer = StoredSettings.GetString(AnswerKey);
        if (answer is AnswerLove or AnswerNever) return false;
        if (StoredSettings.GetInt(EventsKey) < MinEvents) return false;
        var now = Epoch.Current;
        if (now - StoredSettings.GetInt(FirstSeenKey, now) < QuietSecondsAfterFirstStart) return false;
        return !StoredSettings.HasKey(LastAskedKey) || now - StoredSettings.GetInt(LastAskedKey) >= SecondsBetweenAsks;
    }

    public void Show(Action? onClose)
    {
        // The map asks while it wakes, before it is the current scene.
        var scene = BaseScene.Current ?? EngineLoop.Current?.FindObjectOfType<BaseScene>();
        if (scene == null) { onClose?.Invoke(); return; }
        // Counted as asked when shown, so a quit while it is open does not ask again tomorrow.
        StoredSettings.SetInt(LastAskedKey, Epoch.Current);
        StoredSettings.Save();
        scene.OpenPopup<RatePopup>(RatePopup.Path, popup => { if (onClose != null) popup.onClose += onClose; });
    }

    /// <summary>Keeps the player's answer.</summary>
    public static void Answer(string answer)
    {
        StoredSettings.SetString(AnswerKey, answer);
        StoredSettings.Save();
    }
}

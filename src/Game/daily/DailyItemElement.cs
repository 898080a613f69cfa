using System.Globalization;
using Mosswick.Engine;

/// <summary>One day tile of the daily bonus: the day (or "TODAY"), its coins, the highlight on today.</summary>
public class DailyItemElement : Component
{
    public const string TodayText = "TODAY";

    /// <summary>One row of the daily reward table.</summary>
    public sealed record DailyItemData(int day, int reward);

    public DailyItemData? dailyItemData;
    public Text? dayText;
    public Text? rewardText;
    public SceneObject? activeBackground;
    public Action? callback;

    public bool IsToday { get; private set; }

    public void Init(DailyItemData data, bool isToday)
    {
        dailyItemData = data;
        IsToday = isToday;
        if (dayText != null) dayText.text = isToday ? TodayText : "DAY " + data.day.ToString(CultureInfo.InvariantCulture);
        activeBackground?.SetActive(isToday);
        if (rewardText != null) rewardText.text = data.reward.ToString(CultureInfo.InvariantCulture);
    }
}

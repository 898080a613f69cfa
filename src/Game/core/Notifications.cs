namespace Mosswick.Core;

/// <summary>
/// The game's door to the platform's local-notification service: the one the composition root
/// registered on the loop. With none (tests, the simulator, a desktop without a notification
/// service) every call does nothing, and the game relies on no result from any of them.
/// </summary>
public static class Notifications
{
    /// <summary>The running loop's service; null, nothing is ever scheduled.</summary>
    public static INotificationCenter? Center => Mosswick.Engine.EngineLoop.Current?.Services.TryGet<INotificationCenter>();

    public static void RegisterNotification() => Center?.Register();

    public static void CreateNotifications(string[] messages, bool isMorning) => Center?.Schedule(messages, isMorning);

    public static void Clear() => Center?.Clear();
}

/// <summary>What a platform's local-notification service offers the game.</summary>
public interface INotificationCenter
{
    void Register();
    /// <summary>Schedules one reminder per message, for mornings or for other times of day.</summary>
    void Schedule(IReadOnlyList<string> messages, bool isMorning);
    /// <summary>Cancels every reminder the game scheduled.</summary>
    void Clear();
}

using Mosswick.Core;
using Mosswick.Engine;

namespace Mosswick.Game.Platform;

/// <summary>One reminder waiting for its time.</summary>
public readonly record struct Reminder(DateTimeOffset Due, string Message, bool IsMorning);

/// <summary>
/// Reminders on the desktop. A desktop game cannot wake itself, so a reminder is shown only when it
/// comes due while the game runs minimised, and only while the player's reminder switch is on; one
/// that comes due while the game is in front is dropped, since the player is already here.
/// Morning reminders fall at <see cref="MorningHour"/> on the following days, one a day; the others
/// start <see cref="FirstOtherDelay"/> after the visit and follow a day apart.
/// </summary>
public sealed class DesktopReminders : INotificationCenter
{
    public const int MorningHour = 9;
    public static readonly TimeSpan FirstOtherDelay = TimeSpan.FromHours(4);
    public const string Title = "Mosswick Cubes";

    private readonly IClock _clock;
    private readonly IDesktopNotifier _notifier;
    private readonly TimeZoneInfo _zone;
    private readonly List<Reminder> _scheduled = new();

    public DesktopReminders(IClock clock, IDesktopNotifier notifier, TimeZoneInfo? zone = null)
    {
        _clock = clock;
        _notifier = notifier;
        _zone = zone ?? TimeZoneInfo.Local;
    }

    public bool Registered { get; private set; }
    public IReadOnlyList<Reminder> Scheduled => _scheduled;

    public void Register() => Registered = true;

    public void Schedule(IReadOnlyList<string> messages, bool isMorning)
    {
        // Where the desktop has no notification service there is nothing to schedule for.
        if (_notifier.State == NotifierState.Unavailable) return;
        var now = _clock.UtcNow;
        for (var i = 0; i < messages.Count; i++)
            _scheduled.Add(new Reminder(isMorning ? Morning(now, i + 1) : now + FirstOtherDelay + TimeSpan.FromDays(i), messages[i], isMorning));
    }

    public void Clear() => _scheduled.Clear();

    /// <summary>
    /// Shows what has come due (the host calls this about once a second). Due reminders leave the
    /// schedule whether or not they could be shown.
    /// </summary>
    public int Poll(bool minimised, bool enabled)
    {
        if (_notifier.State == NotifierState.Unavailable)
        {
            _scheduled.Clear();
            return 0;
        }
        var now = _clock.UtcNow;
        var shown = 0;
        for (var i = 0; i < _scheduled.Count;)
        {
            var reminder = _scheduled[i];
            if (reminder.Due > now) { i++; continue; }
            _scheduled.RemoveAt(i);
            if (minimised && enabled && _notifier.State == NotifierState.Available)
            {
                _notifier.Show(Title, reminder.Message);
                shown++;
            }
        }
        return shown;
    }

    // The given number of days after today, at the morning hour of the player's own time zone.
    private DateTimeOffset Morning(DateTimeOffset now, int daysAhead)
    {
        var local = TimeZoneInfo.ConvertTime(now, _zone);
        var day = local.Date.AddDays(daysAhead).AddHours(MorningHour);
        return new DateTimeOffset(day, _zone.GetUtcOffset(day)).ToUniversalTime();
    }
}

public enum NotifierState { Probing, Available, Unavailable }

/// <summary>Shows a desktop notification.</summary>
public interface IDesktopNotifier
{
    NotifierState State { get; }
    void Show(string title, string body);
}

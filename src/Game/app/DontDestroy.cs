using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;

/// <summary>
/// Run-long work tied to the application rather than to a scene: counts launches, registers for
/// reminders once per launch, and replaces the scheduled reminders whenever the game is paused or
/// resumed, so the next reminder is always counted from the player's last visit.
/// </summary>
public class DontDestroy : Component
{
    public static readonly string[] MorningMessages = ["Adventures awaits us", "I miss you so much"];
    public static readonly string[] OtherMessages = ["Puzzle time!", "Adventures is waiting"];

    /// <summary>The live component of the running loop, or null.</summary>
    public static DontDestroy? instance => LoopServices.Live<DontDestroy>();

    protected override void Awake()
    {
        // A copy that comes with a reloaded scene goes before it counts a second launch.
        if (PersistentInstance.DiscardIfDuplicate(this)) return;
        StoredKeys.AppLaunchCounter.Set(Mosswick.Core.SaturatingMath.Add(StoredKeys.AppLaunchCounter.Get(), 1));
        Notifications.RegisterNotification();
    }

    protected override void OnDestroy()
    {
        LoopServices.Release(this);
    }

    // Pause and resume alike: the flag is not looked at.
    protected override void OnApplicationPause(bool paused)
    {
        Notifications.Clear();
        Notifications.CreateNotifications(MorningMessages, true);
        Notifications.CreateNotifications(OtherMessages, false);
    }

    /// <summary>Scene data: the run's "DontDestroy" object.</summary>
    public static DontDestroy Create() => new SceneObject("DontDestroy").AddComponent<DontDestroy>();
}

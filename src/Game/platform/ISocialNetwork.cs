namespace Mosswick.Game.Platform;

/// <summary>What the game asks of a social network: start-up, app activation, sign-in and app events.</summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }
    /// <summary>False where this platform offers no sign-in at all; the sign-in button hides then.</summary>
    bool SignInAvailable { get; }
    /// <summary>Starts the network; <paramref name="onInitComplete"/> runs once the attempt is over, whatever its outcome.</summary>
    void Init(Action onInitComplete, Action<bool> onHide);
    void ActivateApp();
    bool IsLoggedIn { get; }
    /// <summary>Signs in; <paramref name="onResult"/> runs when the attempt ends, signed in or not.</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action onResult);
    void LogAppEvent(string name, IReadOnlyDictionary<string, object> parameters);
}

/// <summary>
/// The desktop build has no social network: it never initialises, offers no sign-in, and an app
/// event goes nowhere. Every call answers at once, so the flows that wait on it still finish.
/// </summary>
public sealed class DesktopSocialNetwork : ISocialNetwork
{
    public bool IsInitialized => false;
    public bool SignInAvailable => false;
    public bool IsLoggedIn => false;
    public void Init(Action onInitComplete, Action<bool> onHide) => onInitComplete();
    public void ActivateApp() { }
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action onResult) => onResult();
    public void LogAppEvent(string name, IReadOnlyDictionary<string, object> parameters) { }
}

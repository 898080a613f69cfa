namespace Mosswick.Game.Platform;

/// <summary>
/// The platform layers of this run, set by the composition root (the app installs its desktop
/// ones); tests swap in doubles. Unset, the game runs as on a desktop without a backend.
/// </summary>
public static class GamePlatform
{
    public static ISocialNetwork Social { get; set; } = new DesktopSocialNetwork();
    public static IAnalytics Analytics { get; set; } = new BackendAnalytics(new Engine.SystemClock(), null);

    /// <summary>Puts the defaults back (between tests).</summary>
    public static void Reset()
    {
        Social = new DesktopSocialNetwork();
        Analytics = new BackendAnalytics(new Engine.SystemClock(), null);
    }
}

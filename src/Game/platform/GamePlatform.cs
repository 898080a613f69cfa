using Mosswick.Core;

namespace Mosswick.Game.Platform;

/// <summary>
/// The platform layers of this run, set by the composition root (the app installs its desktop
/// ones); tests swap in doubles. Unset, the game runs as on a desktop without a backend.
/// </summary>
public static class GamePlatform
{
    // Kept per loop: a hook set by one run (or one test) is never seen by another.
    private sealed class Hooks
    {
        public ISocialNetwork Social = new DesktopSocialNetwork();
        public IAnalytics Analytics = new BackendAnalytics(new Engine.SystemClock(), null);
    }

    private static Hooks State => LoopServices.Of<Hooks>();

    public static ISocialNetwork Social { get => State.Social; set => State.Social = value; }
    public static IAnalytics Analytics { get => State.Analytics; set => State.Analytics = value; }

    /// <summary>Puts the defaults back (between tests).</summary>
    public static void Reset() => Engine.EngineLoop.Current?.Services.Remove<Hooks>();
}

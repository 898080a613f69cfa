using Mosswick.Engine;

namespace Mosswick.Game.Platform;

/// <summary>
/// The platform layers of a loop. The composition root (the app, a test) may register its own on
/// the loop before the game is installed; what it leaves unset runs as on a desktop without a backend.
/// </summary>
public static class GamePlatform
{
    /// <summary>Registers the desktop's social network and an analytics client without a backend where none was set.</summary>
    public static void RegisterDefaults(EngineLoop loop)
    {
        if (loop.Services.TryGet<ISocialNetwork>() == null) loop.Services.Set<ISocialNetwork>(new DesktopSocialNetwork());
        if (loop.Services.TryGet<IAnalytics>() == null) loop.Services.Set<IAnalytics>(new BackendAnalytics(new SystemClock(), null));
    }
}

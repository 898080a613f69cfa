using Mosswick.Game.Platform;

namespace Mosswick.Game.Common;

// The manager owns the rating prompt for the run.
public partial class PuzzleMatchManager
{
    private IRatingPrompt? _ratingPrompt;

    /// <summary>The loop's rating prompt: the one the composition root registered, else the desktop's, registered the first time it is asked for.</summary>
    public IRatingPrompt ratingPrompt => _ratingPrompt ??= RatingPromptOf(SceneObject.Loop.Services);

    private static IRatingPrompt RatingPromptOf(Mosswick.Engine.ServiceRegistry services)
    {
        if (services.TryGet<IRatingPrompt>() is { } registered) return registered;
        var made = new DesktopRatingPrompt();
        services.Set<IRatingPrompt>(made);
        return made;
    }
}

using Mosswick.Core;
using Mosswick.Game.Platform;

namespace Mosswick.Game.Common;

// The manager owns the rating prompt for the run.
public partial class PuzzleMatchManager
{
    // Kept per loop: a factory set by one run (or one test) is never seen by another.
    private sealed class RatingHooks
    {
        public Func<IRatingPrompt>? ratingPromptFactory;
    }

    /// <summary>Makes the rating prompt; unset, the desktop's own.</summary>
    public static Func<IRatingPrompt>? ratingPromptFactory
    {
        get => LoopServices.Of<RatingHooks>().ratingPromptFactory;
        set => LoopServices.Of<RatingHooks>().ratingPromptFactory = value;
    }

    private IRatingPrompt? _ratingPrompt;

    public IRatingPrompt ratingPrompt => _ratingPrompt ??= ratingPromptFactory?.Invoke() ?? new DesktopRatingPrompt();
}

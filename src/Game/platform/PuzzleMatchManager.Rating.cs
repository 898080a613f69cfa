using Mosswick.Game.Platform;

namespace Mosswick.Game.Common;

// The manager owns the rating prompt for the run.
public partial class PuzzleMatchManager
{
    /// <summary>Makes the rating prompt; unset, the desktop's own.</summary>
    public static Func<IRatingPrompt>? ratingPromptFactory { get; set; }

    private IRatingPrompt? _ratingPrompt;

    public IRatingPrompt ratingPrompt => _ratingPrompt ??= ratingPromptFactory?.Invoke() ?? new DesktopRatingPrompt();
}

namespace Mosswick.Game.Platform;

/// <summary>The app-rating prompt as the game uses it: it counts events, decides when it may ask, and asks.</summary>
public interface IRatingPrompt
{
    /// <summary>One event that speaks for a happy player (a won level).</summary>
    void CountCustomEvent();

    /// <summary>Whether the prompt may be shown now.</summary>
    bool CanShowNow();

    /// <summary>Shows the prompt; <paramref name="onClose"/> runs when it is gone.</summary>
    void Show(Action? onClose);
}

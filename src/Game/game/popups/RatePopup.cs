using Mosswick.Core;
using Mosswick.Game.Platform;

namespace Mosswick.Game.Popups;

/// <summary>Asks whether the player enjoys the game; each answer is kept and closes the popup.</summary>
public class RatePopup : Popup
{
    public const string Path = "Popups/RatePopup";

    private bool _answered;

    public void OnLoveButtonPressed() => AnswerAndClose(DesktopRatingPrompt.AnswerLove);
    public void OnLaterButtonPressed() => AnswerAndClose(DesktopRatingPrompt.AnswerLater);
    public void OnNeverButtonPressed() => AnswerAndClose(DesktopRatingPrompt.AnswerNever);

    // Closing by × or Esc counts as "Not now".
    public void OnCloseButtonPressed() => AnswerAndClose(DesktopRatingPrompt.AnswerLater);

    private void AnswerAndClose(string answer)
    {
        if (_answered) return;
        _answered = true;
        DesktopRatingPrompt.Answer(answer);
        Close();
    }
}

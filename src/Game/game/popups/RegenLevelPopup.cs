/*
 * Shows a waiting message by running two independent routines from Start, one cycling the dots and
 * one closing the popup. Closing depends on elapsed time alone, not on the new board being ready.
 */
using System.Collections;
using Mosswick.Core;
using Mosswick.Engine;

namespace Mosswick.Game.Popups;

/// <summary>Covers the board while a board with nothing to play is dealt again; closes itself after 3 s.</summary>
public class RegenLevelPopup : Popup
{
    public const string Path = "Popups/RegenLevelPopup";

    public const float DotSeconds = 0.4f;
    /// <summary>
    /// 100 cycles of three 0.4 s frames last 120 s, so the animation cannot run out before
    /// ShowSeconds.
    /// </summary>
    public const int Cycles = 100;
    public const float ShowSeconds = 3f;

    private static readonly string[] Frames = ["Regenerating level.", "Regenerating level..", "Regenerating level..."];

    public Text? text;

    protected override void Start()
    {
        base.Start();
        StartRoutine(AnimateText());
        StartRoutine(CloseLater());
    }

    private IEnumerator AnimateText()
    {
        for (var cycle = 0; cycle < Cycles; cycle++)
        {
            foreach (var frame in Frames)
            {
                if (text != null) text.text = frame;
                yield return Wait.Seconds(DotSeconds);
            }
        }
    }

    private IEnumerator CloseLater()
    {
        yield return Wait.Seconds(ShowSeconds);
        Close();
    }
}

/// <summary>Where a tutorial message is shown.</summary>
public enum TutorialPanel { None, Top, Bottom }

/// <summary>What a tutorial step points at above the dimming.</summary>
public enum TutorialHighlight
{
    /// <summary>
    /// Nothing is lifted above the dimming, so the only way on that the line itself offers is a tap
    /// on the dimming. The lines with this value are bus, collectPhotos, ice and duck, and each
    /// pairs it with a continue action other than Nothing and with TapLabel true. Keep that pairing
    /// when adding a line: None together with TutorialContinue.Nothing would leave a message with
    /// no button to press and no tap that answers. The Cubes lines can use Nothing because there
    /// the player has cubes to tap.
    /// </summary>
    None,
    /// <summary>Its marked element is lifted and its button moves the script on.</summary>
    ElementWired,
    /// <summary>Its marked element is lifted only.</summary>
    Element,
    /// <summary>The board's flagged cubes (the match lifts them).</summary>
    Cubes,
}

/// <summary>What a tap on the dimming does.</summary>
public enum TutorialContinue { Nothing, BusToNext, PhotosToPlayGame, CloseGoals, NextClicked, Hide }

/// <summary>One line of the tutorial script.</summary>
public sealed record TutorialLine(TutorialPanel Panel, string Message, TutorialHighlight Highlight, TutorialContinue Continue, bool TapLabel);

/// <summary>The hero's messages, step by step, and how the script moves on.</summary>
public static class TutorialScript
{
    /// <summary>
    /// Holds one line for each step but finish, which has no message, so look a step up with
    /// TryGetValue or rule out finish first. TapLabel is true on exactly the lines whose Continue
    /// is not Nothing, so the label promises a tap only where a tap does something; change the two
    /// together. The \n breaks are part of the layout: TutorialView shrinks such a message from 48
    /// towards 38 to keep its lines whole, so a longer line means smaller text. Only goals, ice and
    /// duck speak from the bottom panel.
    /// </summary>
    public static readonly IReadOnlyDictionary<TutorialStep, TutorialLine> Lines = new Dictionary<TutorialStep, TutorialLine>
    {
        [TutorialStep.bus] = new(TutorialPanel.Top, "Hi, I've always wanted\nto visit the whole world!", TutorialHighlight.None, TutorialContinue.BusToNext, true),
        [TutorialStep.next] = new(TutorialPanel.Top, "I already bought a bus ticket\nfrom Texas! The journey begins!", TutorialHighlight.ElementWired, TutorialContinue.Nothing, false),
        [TutorialStep.collectPhotos] = new(TutorialPanel.Top, "While traveling the world you will collect photos. You always can find them in archive. ", TutorialHighlight.None, TutorialContinue.PhotosToPlayGame, true),
        [TutorialStep.playGame] = new(TutorialPanel.Top, "To help me travel along the world you have to complete levels and collect cubes. Try the first one!", TutorialHighlight.ElementWired, TutorialContinue.Nothing, false),
        [TutorialStep.collect] = new(TutorialPanel.Top, "Tap two or more cubes to collect them.", TutorialHighlight.Cubes, TutorialContinue.Nothing, false),
        [TutorialStep.goals] = new(TutorialPanel.Bottom, "In the top block you can find goals for current level and number of moves to achieve them.", TutorialHighlight.Element, TutorialContinue.CloseGoals, true),
        [TutorialStep.doubleRewards] = new(TutorialPanel.Top, "You can double rewards by watching ad!", TutorialHighlight.ElementWired, TutorialContinue.NextClicked, true),
        [TutorialStep.rocket] = new(TutorialPanel.Top, "If you put together a <color='green'>five-cubes</color>\nchain,you get a <color='green'>rocket</color>.", TutorialHighlight.Cubes, TutorialContinue.Nothing, false),
        [TutorialStep.bomb] = new(TutorialPanel.Top, "If you collect <color='green'>7 cubes</color>,\nyou get the <color='green'>bomb</color>!", TutorialHighlight.Cubes, TutorialContinue.Nothing, false),
        [TutorialStep.bubble] = new(TutorialPanel.Top, "To pop the bubbles collect cubes near them!", TutorialHighlight.Cubes, TutorialContinue.Nothing, false),
        [TutorialStep.disco] = new(TutorialPanel.Top, "Collect <color='green'>9 cubes</color>, you get a <color='green'>disco ball</color>\nthat collects all the cubes of the same color.", TutorialHighlight.Cubes, TutorialContinue.Nothing, false),
        [TutorialStep.ice] = new(TutorialPanel.Bottom, "To destroy ice - collect cubes under it!", TutorialHighlight.None, TutorialContinue.Hide, true),
        [TutorialStep.duck] = new(TutorialPanel.Bottom, "To finish this level you must bring the ducks to the bottom of the level.", TutorialHighlight.None, TutorialContinue.Hide, true),
        [TutorialStep.kansas] = new(TutorialPanel.Top, "Oklahoma is great, I even took some photos for the archive.", TutorialHighlight.ElementWired, TutorialContinue.Nothing, false),
        [TutorialStep.visitCanada] = new(TutorialPanel.Top, "Some more photos from the U.S. Well, now it's time to visit Canada!", TutorialHighlight.ElementWired, TutorialContinue.Nothing, false),
        [TutorialStep.vancouver] = new(TutorialPanel.Top, "The capital of Canada is visited!", TutorialHighlight.ElementWired, TutorialContinue.Nothing, false),
        [TutorialStep.nature] = new(TutorialPanel.Top, "The nature here is just great!", TutorialHighlight.ElementWired, TutorialContinue.Nothing, false),
        [TutorialStep.visitMexico] = new(TutorialPanel.Top, "Vancouver is one of the biggest cities in Canada that deserves to be photographed and placed to the archive! Now it is time to visit Mexico!", TutorialHighlight.ElementWired, TutorialContinue.Nothing, false),
    };

    /// <summary>Where a press of the highlighted button (or <c>OnNextClicked</c>) leads; steps not listed stay.</summary>
    public static readonly IReadOnlyDictionary<TutorialStep, TutorialStep> NextSteps = new Dictionary<TutorialStep, TutorialStep>
    {
        [TutorialStep.next] = TutorialStep.collectPhotos,
        [TutorialStep.playGame] = TutorialStep.collect,
        [TutorialStep.doubleRewards] = TutorialStep.rocket,
        [TutorialStep.kansas] = TutorialStep.duck,
        [TutorialStep.visitCanada] = TutorialStep.vancouver,
        [TutorialStep.vancouver] = TutorialStep.nature,
        [TutorialStep.nature] = TutorialStep.visitMexico,
        [TutorialStep.visitMexico] = TutorialStep.finish,
        [TutorialStep.collectPhotos] = TutorialStep.playGame,
    };

    /// <summary>
    /// Returns the step itself when NextSteps has no entry, so a caller sees that the script waits
    /// by comparing the result with its argument. After(next) gives collectPhotos, then playGame,
    /// then collect, and After(collect) is collect again, because that step ends in play and not by
    /// a button. Each entry leads to a step further on in Order, so following the results cannot
    /// loop. Stored values do not show this: collectPhotos is 17 and leads to playGame, which is 2,
    /// so compare steps with IsLater and not by number.
    /// </summary>
    public static TutorialStep After(TutorialStep step) => NextSteps.TryGetValue(step, out var to) ? to : step;

    /// <summary>The steps in the order a player meets them (not the order of their stored values).</summary>
    public static readonly TutorialStep[] Order =
    [
        TutorialStep.bus, TutorialStep.next, TutorialStep.collectPhotos, TutorialStep.playGame, TutorialStep.collect, TutorialStep.goals,
        TutorialStep.doubleRewards, TutorialStep.rocket, TutorialStep.bomb, TutorialStep.bubble, TutorialStep.disco, TutorialStep.ice,
        TutorialStep.kansas, TutorialStep.duck, TutorialStep.visitCanada, TutorialStep.vancouver, TutorialStep.nature, TutorialStep.visitMexico,
        TutorialStep.finish,
    ];

    /// <summary>True when <paramref name="step"/> comes after <paramref name="than"/> in the script.</summary>
    public static bool IsLater(TutorialStep step, TutorialStep than) => Array.IndexOf(Order, step) > Array.IndexOf(Order, than);
}

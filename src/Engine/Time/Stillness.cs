namespace Mosswick.Engine;

/// <summary>
/// Knows when the player has looked away: no input for <see cref="After"/>, or the game paused
/// (its window lost focus or was hidden). Decoration then holds still (<see cref="Decoration"/>),
/// and the desktop window paints only what still changes, such as a countdown, so a still screen
/// costs next to nothing. The next input wakes it.
/// </summary>
public sealed class Stillness
{
    public static readonly TimeSpan DefaultAfter = TimeSpan.FromSeconds(20);

    private DateTimeOffset? _lastInput;

    /// <summary>How long without input before the screen goes still.</summary>
    public TimeSpan After { get; set; } = DefaultAfter;

    /// <summary>True while decoration holds still.</summary>
    public bool Still { get; private set; }

    /// <summary>
    /// The player asked for reduced motion: decoration holds still for good (the window still paints
    /// at its pace), and falls, flights and bursts run short (<see cref="Decoration.Short"/>).
    /// </summary>
    public bool ReducedMotion { get; set; }

    /// <summary>Frames this run has been still for, counted from the frame it went still (0 while awake).</summary>
    public int StillFrames { get; private set; }

    /// <summary>One frame's look at the player: whether any input came, and whether the game is paused.</summary>
    public void Observe(DateTimeOffset now, bool input, bool paused)
    {
        // The first frame counts as input: a run starts awake.
        if (input || _lastInput == null) _lastInput = now;
        Still = paused || now - _lastInput.Value >= After;
        StillFrames = Still ? StillFrames + 1 : 0;
    }
}

/// <summary>
/// Game-time access for decorative motion (bobbing, pulsing, spinning): it stops while the screen is
/// still or the player asked for reduced motion.
/// </summary>
public static class Decoration
{
    /// <summary>What a fall, flight or burst lasts with reduced motion, as a share of its usual time.</summary>
    public const float ShortShare = 0.5f;

    /// <summary>True while decoration holds still: the player looked away, or asked for reduced motion.</summary>
    public static bool Still => EngineLoop.Current?.Stillness is { } s && (s.Still || s.ReducedMotion);

    /// <summary>True while the player has looked away (no input for a while, or the window out of focus).</summary>
    public static bool Away => EngineLoop.Current?.Stillness.Still ?? false;

    /// <summary>True while the player asked for reduced motion.</summary>
    public static bool Reduced => EngineLoop.Current?.Stillness.ReducedMotion ?? false;

    /// <summary>The frame's time for decoration: 0 while still, so it resumes where it stopped.</summary>
    public static float deltaTime => Still ? 0f : Time.deltaTime;

    /// <summary>A fall's, flight's or burst's time: as given, or shortened with reduced motion.</summary>
    public static float Short(float seconds) => Reduced ? seconds * ShortShare : seconds;

    /// <summary>A burst's particle count: as given, or about half (at least one) with reduced motion.</summary>
    public static int Fewer(int count) => Reduced && count > 1 ? (count + 1) / 2 : count;
}

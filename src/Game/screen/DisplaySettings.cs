using Mosswick.Engine;
using Mosswick.Game.Common;

namespace Mosswick.Game.Screen;

/// <summary>
/// The player's display settings as the running game applies them: reduced motion and the display
/// scale. Read from the stored settings when a scene starts and when the settings are saved; a
/// command-line choice holds over the stored one for the run without being stored.
/// </summary>
public static class DisplaySettings
{
    /// <summary>The display scales the player can choose, in per cent.</summary>
    public static readonly int[] Scales = [100, 125, 150];


    /// <summary>The display scale the running game asked for, as a factor (1, 1.25, 1.5); a popup may clamp it to what fits.</summary>
    public static float Scale => ScalePercent / 100f;
    /// <summary>The display scale the running game asked for, in per cent (100 until settings are applied).</summary>
    public static int ScalePercent => EngineLoop.Current?.Services.TryGet<DisplayChoice>()?.ScalePercent ?? 100;
    /// <summary>Reduced motion as the running game applies it.</summary>
    public static bool ReducedMotion => EngineLoop.Current?.Stillness.ReducedMotion ?? false;


    /// <summary>One of <see cref="Scales"/>, the nearest to <paramref name="percent"/>.</summary>
    public static int NearestScale(int percent)
    {
        var best = Scales[0];
        foreach (var s in Scales)
            if (Math.Abs(s - percent) < Math.Abs(best - percent)) best = s;
        return best;
    }

    /// <summary>Reads the settings (or this run's overrides) and applies them to the loop.</summary>
    public static void Apply(EngineLoop? loop)
    {
        if (loop == null) return;
        var choice = loop.Services.GetOrAdd<DisplayChoice>();
        loop.Stillness.ReducedMotion = choice.ReducedMotionOverride ?? StoredKeys.ReducedMotion.Get() == 1;
        choice.ScalePercent = NearestScale(choice.ScaleOverride ?? StoredKeys.DisplayScale.Get());
    }

    /// <summary>The player's own saved choice now holds over this run's command line.</summary>
    public static void DropOverrides(EngineLoop loop)
    {
        if (loop.Services.TryGet<DisplayChoice>() is not { } choice) return;
        choice.ReducedMotionOverride = null;
        choice.ScaleOverride = null;
    }
}

/// <summary>One run's display settings, kept on its loop: the command line's choice and the scale applied.</summary>
public sealed class DisplayChoice
{
    /// <summary>Set by <c>--reduced-motion</c>: on for this run whatever is stored.</summary>
    public bool? ReducedMotionOverride { get; set; }
    /// <summary>Set by <c>--scale N</c>: this run's display scale in per cent, whatever is stored.</summary>
    public int? ScaleOverride { get; set; }
    /// <summary>The scale applied, in per cent.</summary>
    public int ScalePercent { get; set; } = 100;

    /// <summary>A loop's own copy of the command line's choice.</summary>
    public DisplayChoice ForLoop() => new() { ReducedMotionOverride = ReducedMotionOverride, ScaleOverride = ScaleOverride };
}

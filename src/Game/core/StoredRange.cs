using System.Globalization;
using Mosswick.Engine;

namespace Mosswick.Core;

/// <summary>Reads a stored integer that must stay in a range: a value outside it is logged, clamped and written back.</summary>
public static class StoredRange
{
    public static int Read(string name, int readDefault, int min, int max)
    {
        var value = StoredSettings.GetInt(name, readDefault);
        max = Math.Max(max, min);
        if (value >= min && value <= max) return value;
        var kept = Math.Clamp(value, min, max);
        DebugLog.Warning($"settings: {name} held {value.ToString(CultureInfo.InvariantCulture)}, outside {Range(min, max)}; using {kept.ToString(CultureInfo.InvariantCulture)}");
        StoredSettings.KeepOriginalAside();
        StoredSettings.SetInt(name, kept);
        return kept;
    }

    private static string Range(int min, int max) =>
        max == int.MaxValue ? $"{min.ToString(CultureInfo.InvariantCulture)} and up" : $"{min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}";
}

namespace Mosswick.Engine.Raylib;

/// <summary>A rectangle of the desktop in pixels: a monitor's area, or a window's place and size.</summary>
public readonly record struct DesktopRect(int X, int Y, int Width, int Height)
{
    public bool Contains(DesktopRect other) =>
        other.X >= X && other.Y >= Y && other.X + other.Width <= X + Width && other.Y + other.Height <= Y + Height;
}

/// <summary>
/// Where the window opens: the size asked for on the command line, else the place it had last time
/// if that still lies on a monitor, else a portrait 9:16 window that fits the monitor.
/// </summary>
public static class WindowPlacement
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    /// <summary>The first window takes at most this share of the monitor's height, leaving room for panels and title bar.</summary>
    public const float MonitorShare = 0.9f;
    public const int MinimumSize = 100;

    /// <summary>
    /// The first window's size on a monitor <paramref name="monitorHeight"/> pixels high: 9:16, at
    /// most 90 % of that height and never above 540 × 960. The width is rounded up, so the window
    /// is never taller than 16:9 and the layouts fit it by its height.
    /// </summary>
    public static (int Width, int Height) FirstSize(int monitorHeight)
    {
        var height = monitorHeight > 0 ? Math.Min(DefaultHeight, (int)(monitorHeight * MonitorShare)) : DefaultHeight;
        height = Math.Max(MinimumSize * 16 / 9, height);
        var width = (int)Math.Ceiling(height * 9 / 16.0);
        return (width, height);
    }

    /// <summary>A remembered place is kept only if the whole window lies on one of the monitors.</summary>
    public static bool FitsAMonitor(DesktopRect window, IReadOnlyList<DesktopRect> monitors)
    {
        if (window.Width < MinimumSize || window.Height < MinimumSize) return false;
        foreach (var m in monitors)
            if (m.Contains(window)) return true;
        return false;
    }

    /// <summary>
    /// Chooses the window's size and, when known, its place. <paramref name="requested"/> is the
    /// command line's size; <paramref name="remembered"/> the last run's window;
    /// <paramref name="current"/> the monitor the window opened on. A null place leaves it to the desktop.
    /// </summary>
    public static (int Width, int Height, (int X, int Y)? Place) Choose((int Width, int Height)? requested, DesktopRect? remembered,
        IReadOnlyList<DesktopRect> monitors, DesktopRect current)
    {
        if (requested is { } asked) return (asked.Width, asked.Height, null);
        if (remembered is { } last && FitsAMonitor(last, monitors)) return (last.Width, last.Height, (last.X, last.Y));
        var (w, h) = FirstSize(current.Height);
        // Centred on its monitor.
        return (w, h, current.Width > 0 ? (current.X + (current.Width - w) / 2, current.Y + (current.Height - h) / 2) : null);
    }
}

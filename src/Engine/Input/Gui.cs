using System.Numerics;

namespace Mosswick.Engine;

/// <summary>The immediate-mode label, drawn over the screen in window pixels (origin top-left).</summary>
public static class Gui
{
    public static void Label(Rect windowRect, string text, float fontSize, Color color) =>
        EngineLoop.Current?.DrawList.AddLabel(text, new Vector2(windowRect.X, windowRect.Y), fontSize, color);

    /// <summary>A two-colour ring around a rectangle in window pixels (origin top-left), as the focus frame is drawn.</summary>
    public static void Frame(Rect windowRect, float ringPixels, Color outer, Color inner) =>
        EngineLoop.Current?.DrawList.AddFrame(windowRect, ringPixels, outer, inner);
}

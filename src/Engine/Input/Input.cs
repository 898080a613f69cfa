using System.Numerics;

namespace Mosswick.Engine;

/// <summary>Static access to this frame's pointer and keys.</summary>
public static class Input
{
    private static InputState? State => EngineLoop.Current?.Input;
    /// <summary>Pointer in screen pixels, origin lower-left.</summary>
    public static Vector2 mousePosition => State?.PointerPosition ?? Vector2.Zero;
    public static bool GetMouseButtonDown(int button) => button == 0 && (State?.PointerPressedThisFrame ?? false);
    public static bool GetMouseButtonUp(int button) => button == 0 && (State?.PointerReleasedThisFrame ?? false);
    public static bool GetMouseButton(int button) => button == 0 && (State?.PointerHeld ?? false);
    /// <summary>Mouse-wheel notches this frame; positive scrolls up.</summary>
    public static float mouseScrollDelta => State?.ScrollDelta ?? 0f;
    public static bool GetKeyDown(Key key) => State?.GetKeyDown(key) ?? false;
}

/// <summary>The immediate-mode label, drawn over the screen in window pixels (origin top-left).</summary>
public static class Gui
{
    public static void Label(Rect windowRect, string text, float fontSize, Color color) =>
        EngineLoop.Current?.DrawList.AddLabel(text, new Vector2(windowRect.X, windowRect.Y), fontSize, color);
}

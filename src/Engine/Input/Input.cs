using System.Numerics;

namespace Mosswick.Engine;

/// <summary>Static access to this frame's pointer and keys.</summary>
public static class Input
{
    private static InputState? State => EngineLoop.Current?.Input;
    /// <summary>Pointer in screen pixels, origin lower-left.</summary>
    public static Vector2 mousePosition => State?.PointerPosition ?? Vector2.Zero;
    /// <summary>Button 0 is the primary button, 1 the secondary (right) one.</summary>
    public static bool GetMouseButtonDown(int button) => button switch
    {
        0 => State?.PointerPressedThisFrame ?? false,
        1 => State?.SecondaryPressedThisFrame ?? false,
        _ => false,
    };
    public static bool GetMouseButtonUp(int button) => button == 0 && (State?.PointerReleasedThisFrame ?? false);
    public static bool GetMouseButton(int button) => button switch
    {
        0 => State?.PointerHeld ?? false,
        1 => State?.SecondaryHeld ?? false,
        _ => false,
    };
    public static bool ControlHeld => State?.ControlHeld ?? false;
    public static bool ShiftHeld => State?.ShiftHeld ?? false;
    /// <summary>Mouse-wheel notches this frame; positive scrolls up.</summary>
    public static float mouseScrollDelta => State?.ScrollDelta ?? 0f;
    public static bool GetKeyDown(Key key) => State?.GetKeyDown(key) ?? false;
}


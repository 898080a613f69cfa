using System.Numerics;

namespace Mosswick.Engine;

/// <summary>
/// Pointer and key state for one frame. Hosts feed raw window events; game code reads it through
/// <see cref="Input"/>. Screen points have their origin at the lower-left corner, y up.
/// </summary>
public sealed class InputState
{
    private bool _down;
    private bool _secondaryDown, _pendingSecondaryPress;
    private bool _pendingPress, _pendingRelease;
    private readonly HashSet<Key> _keysPending = new();
    private readonly HashSet<Key> _keysThisFrame = new();
    private float _screenHeight;
    private float _pendingScroll;
    private Vector2? _pendingTap;
    private bool _releaseTap;

    /// <summary>Pointer position in screen pixels, origin lower-left.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld => _down;
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    /// <summary>This frame's press is a tap made by keys (<see cref="QueueTap"/>), not by the pointer.</summary>
    public bool PressFromKeys { get; private set; }
    /// <summary>Mouse-wheel notches turned this frame; positive turns away from the player (scroll up).</summary>
    public float ScrollDelta { get; private set; }
    /// <summary>The secondary (right) button is held.</summary>
    public bool SecondaryHeld => _secondaryDown;
    public bool SecondaryPressedThisFrame { get; private set; }
    /// <summary>Control (or Command) is held now.</summary>
    public bool ControlHeld { get; private set; }
    /// <summary>Shift is held now; Shift+Tab walks the focus backwards.</summary>
    public bool ShiftHeld { get; private set; }

    /// <summary>Host side: the pointer in window pixels (origin top-left, y down).</summary>
    public void SetPointerFromWindow(Vector2 windowPixels, float windowHeight)
    {
        _screenHeight = windowHeight;
        PointerPosition = new Vector2(windowPixels.X, windowHeight - windowPixels.Y);
    }

    /// <summary>Host side: the pointer in screen pixels (origin lower-left).</summary>
    public void SetPointer(Vector2 screenPoint) => PointerPosition = screenPoint;

    /// <summary>Host side: the primary button went down (seen on the next frame even if released at once).</summary>
    public void Press() { _pendingPress = true; _down = true; }
    public void Release() { _pendingRelease = true; _down = false; }
    public void PressKey(Key key) => _keysPending.Add(key);
    /// <summary>Host side: Shift alone (a pad's shoulder button walks the focus back as Shift+Tab does).</summary>
    public void SetShift(bool held) => ShiftHeld = held;

    /// <summary>
    /// A press at a screen point on the next frame and its release on the one after, as a tap of
    /// the pointer there would be: how keys tap what a pointer would (the board under its cursor).
    /// </summary>
    public void QueueTap(Vector2 screenPoint) => _pendingTap = screenPoint;
    public void PressSecondary() { _pendingSecondaryPress = true; _secondaryDown = true; }
    public void ReleaseSecondary() => _secondaryDown = false;
    /// <summary>Host side: the modifier keys as they are held now.</summary>
    public void SetModifiers(bool control, bool shift) { ControlHeld = control; ShiftHeld = shift; }
    /// <summary>Host side: the wheel turned by this many notches (summed until the next frame).</summary>
    public void Scroll(float notches) => _pendingScroll += notches;

    /// <summary>Called by the loop at the start of a frame.</summary>
    internal void BeginFrame()
    {
        PointerPressedThisFrame = _pendingPress;
        PointerReleasedThisFrame = _pendingRelease;
        _pendingPress = _pendingRelease = false;
        PressFromKeys = false;
        if (_releaseTap)
        {
            PointerReleasedThisFrame = true;
            _releaseTap = false;
        }
        if (_pendingTap is { } tap)
        {
            PointerPosition = tap;
            PointerPressedThisFrame = true;
            PressFromKeys = true;
            _pendingTap = null;
            _releaseTap = true;
        }
        SecondaryPressedThisFrame = _pendingSecondaryPress;
        _pendingSecondaryPress = false;
        ScrollDelta = _pendingScroll;
        _pendingScroll = 0f;
        _keysThisFrame.Clear();
        foreach (var k in _keysPending) _keysThisFrame.Add(k);
        _keysPending.Clear();
    }

    public bool GetKeyDown(Key key) => _keysThisFrame.Contains(key);
    /// <summary>Input fed since the last frame began, waiting for the next one to see it.</summary>
    /// <summary>Whether this frame saw a press, a release, a held pointer, a wheel turn or a key.</summary>
    internal bool HadInputThisFrame => PointerPressedThisFrame || PointerReleasedThisFrame || _down || SecondaryPressedThisFrame || ScrollDelta != 0f || _keysThisFrame.Count > 0;
    internal bool HasPending => _pendingPress || _pendingRelease || _pendingSecondaryPress || _keysPending.Count > 0 || _pendingTap != null || _releaseTap;
    internal float ScreenHeight => _screenHeight;
}

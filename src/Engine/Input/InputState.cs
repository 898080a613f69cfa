using System.Numerics;

namespace Mosswick.Engine;

/// <summary>
/// Pointer and key state for one frame. Hosts feed raw window events; game code reads it through
/// <see cref="Input"/>. Screen points have their origin at the lower-left corner, y up.
/// </summary>
public sealed class InputState
{
    private bool _down;
    private bool _pendingPress, _pendingRelease;
    private readonly HashSet<Key> _keysPending = new();
    private readonly HashSet<Key> _keysThisFrame = new();
    private float _screenHeight;
    private float _pendingScroll;

    /// <summary>Pointer position in screen pixels, origin lower-left.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld => _down;
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    /// <summary>Mouse-wheel notches turned this frame; positive turns away from the player (scroll up).</summary>
    public float ScrollDelta { get; private set; }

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
    /// <summary>Host side: the wheel turned by this many notches (summed until the next frame).</summary>
    public void Scroll(float notches) => _pendingScroll += notches;

    /// <summary>Called by the loop at the start of a frame.</summary>
    internal void BeginFrame()
    {
        PointerPressedThisFrame = _pendingPress;
        PointerReleasedThisFrame = _pendingRelease;
        _pendingPress = _pendingRelease = false;
        ScrollDelta = _pendingScroll;
        _pendingScroll = 0f;
        _keysThisFrame.Clear();
        foreach (var k in _keysPending) _keysThisFrame.Add(k);
        _keysPending.Clear();
    }

    public bool GetKeyDown(Key key) => _keysThisFrame.Contains(key);
    /// <summary>Input fed since the last frame began, waiting for the next one to see it.</summary>
    /// <summary>Whether this frame saw a press, a release, a held pointer, a wheel turn or a key.</summary>
    internal bool HadInputThisFrame => PointerPressedThisFrame || PointerReleasedThisFrame || _down || ScrollDelta != 0f || _keysThisFrame.Count > 0;
    internal bool HasPending => _pendingPress || _pendingRelease || _keysPending.Count > 0;
    internal float ScreenHeight => _screenHeight;
}

using Mosswick.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mosswick.Engine.Raylib;

/// <summary>
/// The first gamepad as keys: the d-pad or the left stick are the arrows, A (the lower face
/// button) presses, B (the right one) closes like Escape, and the shoulder buttons walk the focus
/// like Tab and Shift+Tab. A stick held over to one side repeats its arrow, as a held key would.
/// raylib reads pads through its built-in copy of the common controller mappings.
/// </summary>
internal sealed class GamepadInput
{
    private const int Pad = 0;
    private const float StickThreshold = 0.5f;
    private const double FirstRepeat = 0.4, NextRepeat = 0.15;

    private static readonly GamepadButton[] Buttons =
    [
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightTrigger1, GamepadButton.LeftTrigger1,
    ];

    private Key _stickKey = Key.None;
    private double _stickRepeatAt;

    /// <summary>Feeds this frame's pad presses into the input; true when the pad did anything.</summary>
    public bool Poll(InputState input)
    {
        if (!IsGamepadAvailable(Pad)) return false;
        var any = false;
        foreach (var b in Buttons)
        {
            if (!IsGamepadButtonPressed(Pad, b)) continue;
            any = true;
            if (b == GamepadButton.LeftTrigger1) input.SetShift(true);
            input.PressKey(Map(b));
        }
        return Stick(input) || any;
    }

    private bool Stick(InputState input)
    {
        var x = GetGamepadAxisMovement(Pad, GamepadAxis.LeftX);
        var y = GetGamepadAxisMovement(Pad, GamepadAxis.LeftY);
        var key = MathF.Abs(x) >= MathF.Abs(y)
            ? x <= -StickThreshold ? Key.Left : x >= StickThreshold ? Key.Right : Key.None
            : y <= -StickThreshold ? Key.Up : y >= StickThreshold ? Key.Down : Key.None;
        var now = GetTime();
        if (key == Key.None) { _stickKey = Key.None; return false; }
        if (key != _stickKey)
        {
            _stickKey = key;
            _stickRepeatAt = now + FirstRepeat;
            input.PressKey(key);
            return true;
        }
        if (now < _stickRepeatAt) return false;
        _stickRepeatAt = now + NextRepeat;
        input.PressKey(key);
        return true;
    }

    internal static Key Map(GamepadButton b) => b switch
    {
        GamepadButton.LeftFaceUp => Key.Up,
        GamepadButton.LeftFaceDown => Key.Down,
        GamepadButton.LeftFaceLeft => Key.Left,
        GamepadButton.LeftFaceRight => Key.Right,
        GamepadButton.RightFaceDown => Key.Enter,
        GamepadButton.RightFaceRight => Key.Escape,
        GamepadButton.RightTrigger1 or GamepadButton.LeftTrigger1 => Key.Tab,
        _ => Key.None,
    };
}

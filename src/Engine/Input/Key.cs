namespace Mosswick.Engine;

public enum Key
{
    None, Escape, F11, Enter, Space, Back, Left, Right, Up, Down,
    Tab, Digit1, Digit2, Digit3, Digit4,
    // The level editor's shortcuts.
    F1, F5, F6, S, Y, Z,
}

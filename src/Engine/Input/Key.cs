/*
 * Names the keys that InputState gathers per frame and Input.GetKeyDown looks up.
 */
namespace Mosswick.Engine;

public enum Key
{
    None, Escape, F11, Enter, Space, Back, Left, Right, Up, Down,
}

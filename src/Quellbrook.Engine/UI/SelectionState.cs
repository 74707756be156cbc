/*
 * Selectable works out its value on every read, testing Disabled first, then Pressed.
 */
namespace Quellbrook.Engine;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/*
 * Four mutually exclusive states; an unset field reads as Normal.
 */
namespace Demolition.Engine.UI;

public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Disabled = 3,
}

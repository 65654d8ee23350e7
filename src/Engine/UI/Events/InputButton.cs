/*
 * Names pointer buttons for event data; EventSystem's presses set Left.
 */
namespace Demolition.Engine.UI;

public enum InputButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

namespace KestrelGame.UI;

/// <summary>A stick whose base stays where it is placed.</summary>
public sealed class FixedJoystick : Joystick
{
}

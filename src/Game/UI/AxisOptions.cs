namespace KestrelGame.UI;

/// <summary>Restricts a stick's deflection to one axis.</summary>
public enum AxisOptions
{
    Both = 0,
    Horizontal = 1,
    Vertical = 2,
}

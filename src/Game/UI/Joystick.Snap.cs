using System.Numerics;
using Demolition.Engine.Scene;

namespace KestrelGame.UI;

public partial class Joystick
{
    /// <summary>
    /// A reported component as -1, 0 or 1. With both axes free, the direction's angle from straight up decides: the
    /// horizontal component is 0 within 22.5 degrees of the vertical, the vertical one is 0 within 22.5 degrees of
    /// the horizontal. With one axis only, the sign alone.
    /// </summary>
    private float SnapFloat(float value, AxisOptions snapAxis)
    {
        if (value == 0) return value;
        if (axisOptions == AxisOptions.Both)
        {
            float angle = MathUtil.Angle(input, new Vector2(0, 1));
            if (snapAxis == AxisOptions.Horizontal)
                return angle < 22.5f || angle > 157.5f ? 0 : Sign(value);
            if (snapAxis == AxisOptions.Vertical)
                return angle > 67.5f && angle < 112.5f ? 0 : Sign(value);
            return value;
        }
        return Sign(value);
    }

    private static float Sign(float value) => value > 0 ? 1 : value < 0 ? -1 : 0;
}

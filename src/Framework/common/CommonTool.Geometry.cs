using System.Numerics;

namespace KestrelBasic.Common;

public static partial class CommonTool
{
    /// <summary>
    /// Where the line through <paramref name="point"/> along <paramref name="direct"/> meets the plane through
    /// <paramref name="planePoint"/> with normal <paramref name="planeNormal"/>. A line parallel to the plane has no
    /// such point: the answer is <paramref name="point"/> itself.
    /// </summary>
    public static Vector3 PointOfLineAndPlane(Vector3 point, Vector3 direct, Vector3 planeNormal, Vector3 planePoint)
    {
        var d = Vector3.Normalize(direct);
        float along = Vector3.Dot(d, planeNormal);
        if (MathF.Abs(along) < 1e-8f || float.IsNaN(along)) return point;
        return point + d * (Vector3.Dot(planePoint - point, planeNormal) / along);
    }
}

using System.Numerics;

namespace Demolition.App.Rendering;

/// <summary>The six planes of a view-projection (row-vector convention, OpenGL clip z in [-w, w]), normals inward.</summary>
internal struct Frustum
{
    private Vector4 _l, _r, _b, _t, _n, _f;

    public static Frustum From(in Matrix4x4 vp)
    {
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        return new Frustum
        {
            _l = Norm(c4 + c1),
            _r = Norm(c4 - c1),
            _b = Norm(c4 + c2),
            _t = Norm(c4 - c2),
            _n = Norm(c4 + c3),
            _f = Norm(c4 - c3),
        };
    }

    private static Vector4 Norm(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }

    private static bool Outside(in Vector4 p, Vector3 c, float r) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r;

    public readonly bool Equals(in Frustum o) => _l == o._l && _r == o._r && _b == o._b && _t == o._t && _n == o._n && _f == o._f;

    /// <summary>Metres a point lies past the near plane (negative in front of it, where nothing is drawn).</summary>
    public readonly float PastNear(Vector3 p) => _n.X * p.X + _n.Y * p.Y + _n.Z * p.Z + _n.W;

    public readonly bool SphereVisible(Vector3 c, float r) =>
        !(Outside(_l, c, r) || Outside(_r, c, r) || Outside(_b, c, r) || Outside(_t, c, r) || Outside(_n, c, r) || Outside(_f, c, r));
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Rendering;

/// <summary>
/// Casts rays against what is drawn: every live <see cref="MeshRenderer"/> as its shape in the node's local space
/// (cube, plane and sphere exactly; cylinder, cone and capsule by their bounding boxes). For marks and picking where
/// no physics collider exists; the physics raycast is the truth for gameplay.
/// </summary>
public static class RenderRaycast
{
    /// <summary>
    /// Works out the ray bounds of every live renderer now, so that the first cast after a level is built (the first
    /// shot's mark) does not do it for ten thousand pieces at once.
    /// </summary>
    public static void Prepare(World world) => RenderBounds.Of(world).Update(world);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // walks every piece: optimised from its first call
    public static bool Cast(World world, Ray ray, float maxDistance, int layerMask, Node? ignore, out SurfaceHit hit)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        var set = world.MeshRenderers;
        var bounds = RenderBounds.Of(world);
        int count = bounds.Update(world);
        for (int i = 0; i < count; i++)
        {
            if (!bounds.MayHit(i, ray, best)) continue;
            var r = set[i];
            var node = r.Node;
            if ((layerMask & (1 << node.Layer)) == 0) continue;
            if (ignore != null && IsInside(node, ignore)) continue;
            var m = node.Transform.LocalToWorld;
            if (!MayHit(ray, m, BoundRadius(r.Shape), best)) continue;
            if (!Matrix4x4.Invert(m, out var inv)) continue;
            var o = Vector3.Transform(ray.Origin, inv);
            var d = Vector3.TransformNormal(ray.Direction, inv);
            if (!CastLocal(r.Shape, o, d, out float t, out var nLocal) || t > best || t < 0) continue;
            var n = Vector3.TransformNormal(nLocal, Matrix4x4.Transpose(inv));
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -ray.Direction;
            if (Vector3.Dot(n, ray.Direction) > 0) n = -n;
            best = t;
            hit = new SurfaceHit(ray.GetPoint(t), n, t, node);
            found = true;
        }
        return found;
    }

    private static bool IsInside(Node node, Node root)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n == root) return true;
        return false;
    }

    /// <summary>Radius of the shape's bounding sphere in local units.</summary>
    public static float BoundRadius(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Sphere => 0.5f,
        PrimitiveShape.Capsule => 1.1180340f,
        PrimitiveShape.Plane => 0.7071068f,
        _ => 0.8660254f,
    };

    /// <summary>Rejects by the world-space bounding sphere before the matrix inverse.</summary>
    private static bool MayHit(Ray ray, in Matrix4x4 m, float localRadius, float maxDistance) =>
        SphereMayHit(ray, m.Translation, localRadius * LargestScale(m), maxDistance);

    /// <summary>The largest scale of the matrix's axes.</summary>
    internal static float LargestScale(in Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    /// <summary>Whether the ray may meet the sphere within <paramref name="maxDistance"/>.</summary>
    internal static bool SphereMayHit(in Ray ray, Vector3 center, float radius, float maxDistance)
    {
        var toCenter = center - ray.Origin;
        float along = Vector3.Dot(toCenter, ray.Direction);
        if (along < -radius || along > maxDistance + radius) return false;
        float distSq = toCenter.LengthSquared() - along * along;
        return distSq <= radius * radius;
    }

    private static bool CastLocal(PrimitiveShape shape, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        switch (shape)
        {
            case PrimitiveShape.Sphere:
                return CastSphere(o, d, 0.5f, out t, out normal);
            case PrimitiveShape.Plane:
                return CastPlane(o, d, out t, out normal);
            case PrimitiveShape.Capsule:
                return CastBox(o, d, new Vector3(0.5f, 1f, 0.5f), out t, out normal);
            default:
                return CastBox(o, d, new Vector3(0.5f), out t, out normal);
        }
    }

    private static bool CastBox(Vector3 o, Vector3 d, Vector3 half, out float t, out Vector3 normal)
    {
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float h = a == 0 ? half.X : a == 1 ? half.Y : half.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -h || oa > h) { t = 0; normal = default; return false; }
                continue;
            }
            float t1 = (-h - oa) / da, t2 = (h - oa) / da;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tMin) { tMin = t1; axis = a; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) { t = 0; normal = default; return false; }
        }
        if (tMax < 0 || axis < 0) { t = 0; normal = default; return false; }
        // A ray starting inside hits where it leaves; the mark goes on the far face then.
        t = tMin >= 0 ? tMin : tMax;
        normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }

    private static bool CastPlane(Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        normal = new Vector3(0, 1, 0);
        t = 0;
        if (MathF.Abs(d.Y) < 1e-12f) return false;
        t = -o.Y / d.Y;
        if (t < 0) return false;
        var p = o + d * t;
        return MathF.Abs(p.X) <= 0.5f && MathF.Abs(p.Z) <= 0.5f;
    }

    private static bool CastSphere(Vector3 o, Vector3 d, float r, out float t, out Vector3 normal)
    {
        float a = Vector3.Dot(d, d);
        float b = Vector3.Dot(o, d);
        float c = Vector3.Dot(o, o) - r * r;
        float disc = b * b - a * c;
        t = 0;
        normal = default;
        if (disc < 0 || a < 1e-12f) return false;
        float sq = MathF.Sqrt(disc);
        t = (-b - sq) / a;
        if (t < 0) t = (-b + sq) / a;
        if (t < 0) return false;
        normal = o + d * t;
        return true;
    }
}

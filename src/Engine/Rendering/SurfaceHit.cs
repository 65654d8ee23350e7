using System.Numerics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Rendering;

/// <summary>A point on a surface found by a ray: world point, unit normal facing the ray, distance along it.</summary>
public readonly record struct SurfaceHit(Vector3 Point, Vector3 Normal, float Distance, Node? Node);

/// <summary>Casts <paramref name="ray"/> up to <paramref name="maxDistance"/> against nodes on the layers of <paramref name="layerMask"/>.</summary>
public delegate bool SurfaceQuery(Ray ray, float maxDistance, int layerMask, Node? ignore, out SurfaceHit hit);

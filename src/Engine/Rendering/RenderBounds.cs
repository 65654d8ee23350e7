using System.Numerics;
using System.Runtime.CompilerServices;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Rendering;

/// <summary>
/// World bounding spheres of a world's live mesh renderers, in the order of <see cref="World.MeshRenderers"/>, kept
/// for ray casts: a sphere is worked out again only when its transform's <see cref="Transform.Version"/> moved, so a
/// cast over ten thousand still pieces reads one number per piece instead of its renderer, node and matrix. The
/// spheres hold every primitive shape (the largest bound), so they only reject. Main thread.
/// </summary>
internal sealed class RenderBounds
{
    /// <summary>Bounding radius of the largest primitive in local units.</summary>
    private static readonly float MaxLocalRadius = Enum.GetValues<PrimitiveShape>().Max(RenderRaycast.BoundRadius);

    private int _setVersion = -1;
    private int _count;
    private Transform[] _transforms = [];
    private int[] _versions = [];
    private Vector4[] _spheres = [];

    public static RenderBounds Of(World world) => world.Services.GetOrAdd(static () => new RenderBounds());

    /// <summary>Brings the spheres up to date with the set and the transforms; returns how many there are.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // walks every piece: optimised from its first call
    public int Update(LiveSet<MeshRenderer> set)
    {
        if (set.Version != _setVersion || set.Count != _count)
        {
            _setVersion = set.Version;
            _count = set.Count;
            if (_transforms.Length < _count)
            {
                int size = Math.Max(_count, _transforms.Length * 2);
                Array.Resize(ref _transforms, size);
                Array.Resize(ref _versions, size);
                Array.Resize(ref _spheres, size);
            }
            // The set moves only what joins and the last item into a gap: the other spheres stay good.
            for (int i = 0; i < _count; i++)
            {
                var t = set[i].Node.Transform;
                if (_transforms[i] == t) continue;
                _transforms[i] = t;
                _versions[i] = t.Version - 1;
            }
            // Let go of transforms of renderers no longer in the set.
            Array.Clear(_transforms, _count, _transforms.Length - _count);
        }
        for (int i = 0; i < _count; i++)
        {
            var t = _transforms[i];
            int v = t.Version;
            if (v == _versions[i]) continue;
            _versions[i] = v;
            var m = t.LocalToWorld;
            _spheres[i] = new Vector4(m.Translation, MaxLocalRadius * RenderRaycast.LargestScale(m));
        }
        return _count;
    }

    /// <summary>Whether the ray may meet renderer <paramref name="i"/>'s bounds within <paramref name="maxDistance"/>.</summary>
    public bool MayHit(int i, in Ray ray, float maxDistance)
    {
        var s = _spheres[i];
        return RenderRaycast.SphereMayHit(ray, new Vector3(s.X, s.Y, s.Z), s.W, maxDistance);
    }
}

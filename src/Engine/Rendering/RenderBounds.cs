using System.Numerics;
using System.Runtime.CompilerServices;
using Demolition.Engine.Platform;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Rendering;

/// <summary>
/// World bounding spheres of a world's live mesh renderers, in the order of <see cref="World.MeshRenderers"/>, kept
/// for ray casts: a sphere is worked out again only when the set put another renderer at its index
/// (<see cref="LiveSet{T}.Touched"/>) or its transform's pose changed (<see cref="World.ChangedTransforms"/>), so an
/// update over ten thousand still pieces reads nothing of them. The spheres hold every primitive shape (the largest
/// bound), so they only reject. Main thread.
/// </summary>
internal sealed class RenderBounds : IDisposable
{
    /// <summary>Bounding radius of the largest primitive in local units.</summary>
    private static readonly float MaxLocalRadius = Enum.GetValues<PrimitiveShape>().Max(RenderRaycast.BoundRadius);

    private int _count;
    private Transform[] _transforms = [];
    private Vector4[] _spheres = [];
    /// <summary>The transform's version each sphere was worked out from.</summary>
    private int[] _versions = [];
    private ChangeJournal<int>.Reader? _setChanges;
    private ChangeJournal<Transform>.Reader? _poseChanges;
    /// <summary>Some transform is shared by two renderers: its <see cref="Transform.RenderSlot"/> names only one, so every sphere is worked out each time.</summary>
    private bool _shared;

    public static RenderBounds Of(World world) => world.Services.GetOrAdd(static () => new RenderBounds());

    /// <summary>Brings the spheres up to date with the world's renderers and their transforms; returns how many there are.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // may walk every piece: optimised from its first call
    public int Update(World world)
    {
        var set = world.MeshRenderers;
        if (_setChanges == null || _poseChanges == null)
        {
            _setChanges = set.Touched.Open();
            _poseChanges = world.ChangedTransforms.Open();
            Resync(set);
            return _count;
        }
        if (!_setChanges.Read(out var touched))
        {
            _poseChanges.Read(out _);
            Resync(set);
            return _count;
        }
        int count = set.Count;
        Grow(count);
        if (count < _count) Array.Clear(_transforms, count, _count - count);
        _count = count;
        foreach (int i in touched)
            if (i < count) Assign(i, set[i].Node.Transform);
        bool listed = _poseChanges.Read(out var moved);
        if (!listed || _shared)
        {
            for (int i = 0; i < _count; i++) Refit(i);
            return _count;
        }
        if (moved.Length > _count / 4)
        {
            // Many moved (a collapse): going through them in the set's order, which mostly follows where they lie in
            // memory, costs less than following the list to each.
            // Each transform is a wait for memory: loaded a few renderers ahead, the waits overlap.
            var transforms = _transforms;
            for (int i = 0; i < _count; i++)
            {
                if (i + 16 < _count) CacheLines.Prefetch(transforms[i + 16], 2);
                if (transforms[i].Version != _versions[i]) Refit(i);
            }
            return _count;
        }
        foreach (var t in moved)
        {
            int i = t.RenderSlot;
            if ((uint)i < (uint)_count && _transforms[i] == t) Refit(i);
        }
        return _count;
    }

    /// <summary>Takes every renderer and sphere afresh.</summary>
    private void Resync(LiveSet<MeshRenderer> set)
    {
        _count = set.Count;
        Grow(_count);
        Array.Clear(_transforms);
        _shared = false;
        for (int i = 0; i < _count; i++) Assign(i, set[i].Node.Transform);
    }

    private void Grow(int count)
    {
        if (_transforms.Length >= count) return;
        int size = Math.Max(count, _transforms.Length * 2);
        Array.Resize(ref _transforms, size);
        Array.Resize(ref _spheres, size);
        Array.Resize(ref _versions, size);
    }

    private void Assign(int i, Transform t)
    {
        int slot = t.RenderSlot;
        if (slot != i && (uint)slot < (uint)_count && _transforms[slot] == t) _shared = true;
        t.RenderSlot = i;
        _transforms[i] = t;
        Refit(i);
    }

    private void Refit(int i)
    {
        var t = _transforms[i];
        _versions[i] = t.Version;
        var m = t.LocalToWorld;
        _spheres[i] = new Vector4(m.Translation, MaxLocalRadius * RenderRaycast.LargestScale(m));
    }

    /// <summary>Whether the ray may meet renderer <paramref name="i"/>'s bounds within <paramref name="maxDistance"/>.</summary>
    public bool MayHit(int i, in Ray ray, float maxDistance)
    {
        var s = _spheres[i];
        return RenderRaycast.SphereMayHit(ray, new Vector3(s.X, s.Y, s.Z), s.W, maxDistance);
    }

    public void Dispose()
    {
        _setChanges?.Dispose();
        _poseChanges?.Dispose();
        _setChanges = null;
        _poseChanges = null;
    }
}

using Demolition.Engine.Destruction;
using Demolition.Engine.Physics;
using World = Demolition.Engine.Scene.World;

namespace Demolition.App.Rendering;

/// <summary>
/// The faces of loose structure pieces that neighbours carried by the same body cover: a falling section moves
/// rigidly, so the faces between its pieces never show. Each piece's answer is kept and worked out again only when its
/// own carrier changed, or a neighbour's did, or a neighbour went; not for every piece of a section each time the
/// section takes on or loses one (a section of thousands of pieces does that frame after frame while it breaks up).
/// An answer may lag by a frame only toward leaving out fewer faces: a face that can show is always drawn. Main thread.
/// </summary>
internal sealed class GroupCover(Func<Shard, MergedPiece?> entryOf)
{
    /// <summary>Loose pieces seen so far by their nodes (each with its carrier at the last look), and those to work out again.</summary>
    private readonly Dictionary<Demolition.Engine.Scene.Node, MergedPiece> _tracked = new(ReferenceEqualityComparer.Instance);
    private readonly List<MergedPiece> _stale = new();
    private readonly List<MergedPiece> _gone = new();
    private int _carrierRevision = -1;
    private PhysicsWorld? _physics;

    /// <summary>Frames that looked again at the tracked pieces' carriers, since the start.</summary>
    public int Looked { get; private set; }

    /// <summary>Frames that had to look at every tracked piece (the physics world no longer listed all the changes), since the start.</summary>
    public int LookedAtAll { get; private set; }

    /// <summary>Pieces whose faces were worked out in the last frame.</summary>
    public int LastWorkedOut { get; private set; }

    /// <summary>
    /// Before the frame's walk: when bodies started or stopped carrying pieces (a carried piece that goes counts), looks
    /// again at the tracked pieces the physics world names as changed since the last look (or, when it no longer lists
    /// them all, at every tracked piece), and works out again those whose carrier changed or that went, and their
    /// neighbours. A piece carried by nothing counts for no other, so its going alone changes nothing.
    /// </summary>
    public void BeginFrame(World world)
    {
        _physics = world.Physics;
        LastWorkedOut = 0;
        if (_physics.CarrierRevision != _carrierRevision)
        {
            Looked++;
            if (_carrierRevision >= 0 && _physics.CarrierChangesSince(_carrierRevision, out var changed))
            {
                foreach (var node in changed)
                    if (_tracked.TryGetValue(node, out var e)) LookAgain(e, checkedRevision: false);
            }
            else
            {
                LookedAtAll++;
                foreach (var e in _tracked.Values) LookAgain(e, checkedRevision: true);
            }
            _carrierRevision = _physics.CarrierRevision;
            foreach (var e in _gone) Forget(e);
            _gone.Clear();
        }
        foreach (var e in _stale)
        {
            e.GroupStale = false;
            if (!e.GroupTracked) continue;
            e.GroupHidden = WorkOut(e);
            LastWorkedOut++;
        }
        _stale.Clear();
    }

    /// <summary>
    /// Finds whether a tracked piece's carrier changed or it went; if so marks it and the neighbours that could count
    /// it as cover. With <paramref name="checkedRevision"/> a piece whose carrier's carried revision did not move is
    /// passed over (that body still carries it).
    /// </summary>
    private void LookAgain(MergedPiece e, bool checkedRevision)
    {
        var was = e.Carrier;
        bool gone = e.Shard!.IsDestroyed || e.Renderer.IsDestroyed;
        if (checkedRevision && !gone && was is { IsDestroyed: false } && was.CarriedRevision == e.CarrierRevision) return;
        var now = gone ? null : _physics!.CarrierOf(e.Shard.Node);
        e.CarrierRevision = now?.CarriedRevision ?? 0;
        if (now == was && !gone) return;
        e.Carrier = now;
        MarkAround(e, was, now);
        if (gone) _gone.Add(e);
        else MarkStale(e);
    }

    /// <summary>Stops tracking a piece (it went, or the renderer let go of it).</summary>
    public void Forget(MergedPiece e)
    {
        if (!e.GroupTracked) return;
        e.GroupTracked = false;
        _tracked.Remove(e.Shard!.Node);
    }

    /// <summary>The faces (bit per face index) of a loose piece that its carried neighbours cover; tracks it from now on.</summary>
    public int Hidden(MergedPiece e)
    {
        if (!e.GroupTracked)
        {
            e.GroupTracked = true;
            _tracked[e.Shard!.Node] = e;
            e.Carrier = _physics?.CarrierOf(e.Shard!.Node);
            e.CarrierRevision = e.Carrier?.CarriedRevision ?? 0;
            e.GroupHidden = WorkOut(e);
            LastWorkedOut++;
            // Neighbours carried with it may leave out the faces toward it from the next frame on.
            MarkAround(e, null, e.Carrier);
        }
        else if (e.Carrier is { IsDestroyed: true })
        {
            var was = e.Carrier;
            e.Carrier = null;
            e.GroupHidden = 0;
            MarkAround(e, was, null);
        }
        return e.GroupHidden;
    }

    /// <summary>Forgets every piece (the world changed).</summary>
    public void Clear()
    {
        foreach (var e in _tracked.Values) e.GroupTracked = e.GroupStale = false;
        _tracked.Clear();
        _stale.Clear();
        _gone.Clear();
        _carrierRevision = -1;
    }

    private static int WorkOut(MergedPiece e) =>
        e.Cover != null && e.Carrier != null ? FaceCover.HiddenFacesInGroup(e.Cover, e.Carrier.Node) : 0;

    /// <summary>Marks the tracked neighbours carried by <paramref name="was"/> or <paramref name="now"/>: only they can count this piece as cover.</summary>
    private void MarkAround(MergedPiece e, RigidBody? was, RigidBody? now)
    {
        if (was == null && now == null) return;
        foreach (var n in e.Shard!.neighbours)
        {
            if (n == null || entryOf(n) is not { GroupTracked: true } ne) continue;
            if (ne.Carrier != null && (ne.Carrier == was || ne.Carrier == now)) MarkStale(ne);
        }
    }

    private void MarkStale(MergedPiece e)
    {
        if (e.GroupStale) return;
        e.GroupStale = true;
        _stale.Add(e);
    }
}

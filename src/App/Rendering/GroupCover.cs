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
    /// <summary>Loose pieces seen so far (each with its carrier at the last look), and those to work out again.</summary>
    private readonly List<MergedPiece> _tracked = new();
    private readonly List<MergedPiece> _stale = new();
    private int _carrierRevision = -1;
    private PhysicsWorld? _physics;

    /// <summary>Frames that looked again at the tracked pieces' carriers, since the start.</summary>
    public int Looked { get; private set; }

    /// <summary>Pieces whose faces were worked out in the last frame.</summary>
    public int LastWorkedOut { get; private set; }

    /// <summary>
    /// Before the frame's walk: when bodies started or stopped carrying pieces (a carried piece that goes counts), finds
    /// the tracked pieces whose carrier changed or that went, and works out again those pieces and their neighbours. A
    /// piece carried by nothing counts for no other, so its going alone changes nothing.
    /// </summary>
    public void BeginFrame(World world)
    {
        _physics = world.Physics;
        LastWorkedOut = 0;
        if (_physics.CarrierRevision != _carrierRevision)
        {
            _carrierRevision = _physics.CarrierRevision;
            Looked++;
            for (int i = _tracked.Count - 1; i >= 0; i--)
            {
                var e = _tracked[i];
                var was = e.Carrier;
                bool gone = e.Shard!.IsDestroyed || e.Renderer.IsDestroyed;
                // A body's revision moves whenever it takes on or drops a piece: an unchanged one still carries this.
                if (!gone && was is { IsDestroyed: false } && was.CarriedRevision == e.CarrierRevision) continue;
                var now = gone ? null : _physics.CarrierOf(e.Shard.Node);
                e.CarrierRevision = now?.CarriedRevision ?? 0;
                if (now == was && !gone) continue;
                e.Carrier = now;
                MarkAround(e, was, now);
                if (!gone)
                {
                    MarkStale(e);
                    continue;
                }
                e.GroupTracked = false;
                _tracked[i] = _tracked[^1];
                _tracked.RemoveAt(_tracked.Count - 1);
            }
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

    /// <summary>The faces (bit per face index) of a loose piece that its carried neighbours cover; tracks it from now on.</summary>
    public int Hidden(MergedPiece e)
    {
        if (!e.GroupTracked)
        {
            e.GroupTracked = true;
            _tracked.Add(e);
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
        foreach (var e in _tracked) e.GroupTracked = e.GroupStale = false;
        _tracked.Clear();
        _stale.Clear();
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

using System.Runtime.InteropServices;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Physics;

/// <summary>
/// The nodes behind the last bumps of <see cref="PhysicsWorld.CarrierRevision"/>, one entry per bump, oldest first: a
/// reader that remembers the revision it last saw finds what changed since without looking at every carried node. Only
/// the latest entries are kept (a reader too far behind is told so and looks at everything). Main thread.
/// </summary>
internal sealed class CarrierLog
{
    /// <summary>Entries kept at most; past it the older half goes.</summary>
    private const int Capacity = 16384;
    private readonly List<Node> _nodes = new();
    /// <summary>The revision before the first entry.</summary>
    private int _start;

    /// <summary>Records <paramref name="node"/> as the change that made the revision <paramref name="revision"/>.</summary>
    public void Add(Node node, int revision)
    {
        if (_nodes.Count == 0) _start = revision - 1;
        _nodes.Add(node);
        if (_nodes.Count <= Capacity) return;
        int drop = _nodes.Count / 2;
        _nodes.RemoveRange(0, drop);
        _start += drop;
    }

    /// <summary>
    /// The nodes changed since <paramref name="revision"/> up to <paramref name="current"/> (a node may come more than
    /// once); false when they are no longer all kept.
    /// </summary>
    public bool Since(int revision, int current, out ReadOnlySpan<Node> nodes)
    {
        nodes = default;
        if (revision == current) return true;
        int from = revision - _start;
        if (revision > current || from < 0 || _start + _nodes.Count != current) return false;
        nodes = CollectionsMarshal.AsSpan(_nodes)[from..];
        return true;
    }

    public void Clear()
    {
        _nodes.Clear();
        _start = 0;
    }
}

using Demolition.Engine.Scene;

namespace Demolition.Engine.Rendering;

/// <summary>
/// An unordered set of live components kept for the renderer: add and remove are O(1) (the last item moves into
/// the gap), iteration is a plain indexed loop with no allocation. Main thread only.
/// </summary>
public sealed class LiveSet<T> where T : class
{
    private readonly List<T> _items = new();
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;
    public T this[int i] => _items[i];

    /// <summary>Bumped whenever an item joins or leaves.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The indices whose item changed (an item joined there, or the last one moved into a gap there) or that went
    /// (at or past <see cref="Count"/> now), for readers that look only at those.
    /// </summary>
    public ChangeJournal<int> Touched => _touched ??= new();

    private ChangeJournal<int>? _touched;

    public bool Contains(T item) => _index.ContainsKey(item);

    public void Add(T item)
    {
        if (_index.ContainsKey(item)) return;
        _index[item] = _items.Count;
        _touched?.Append(_items.Count);
        _items.Add(item);
        Version++;
    }

    public void Remove(T item)
    {
        if (!_index.Remove(item, out int i)) return;
        int last = _items.Count - 1;
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            _index[moved] = i;
        }
        _items.RemoveAt(last);
        _touched?.Append(i);
        Version++;
    }
}

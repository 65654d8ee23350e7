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

    public bool Contains(T item) => _index.ContainsKey(item);

    public void Add(T item)
    {
        if (_index.ContainsKey(item)) return;
        _index[item] = _items.Count;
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
        Version++;
    }
}

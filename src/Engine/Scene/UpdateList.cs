/*
 * Keeps components in insertion order and calls back those that are live and started. Remove
 * leaves a null hole so that indices stay valid during Run, and Compact closes the holes
 * afterwards. The index map holds each component's slot, so list and map must change together.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Demolition.Engine.Scene;

/// <summary>Components that take a per-frame call, safe to change while it runs (removals are skipped, additions run next frame).</summary>
internal sealed class UpdateList
{
    private static readonly ConcurrentDictionary<(Type, string), bool> s_overrides = new();
    private readonly List<Component?> _items = new();
    private readonly Dictionary<Component, int> _index = new(ReferenceEqualityComparer.Instance);
    private bool _running;
    private int _holes;

    public static bool Overrides(Type type, string method) =>
        s_overrides.GetOrAdd((type, method), static k =>
        {
            // An inherited method reports the class that last overrode it, so Component here means
            // no override.
            var m = k.Item1.GetMethod(k.Item2, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m != null && m.DeclaringType != typeof(Component);
        });

    public void Add(Component c)
    {
        if (_index.ContainsKey(c)) return;
        _index[c] = _items.Count;
        _items.Add(c);
    }

    public void Remove(Component c)
    {
        // An absent component is ignored, so World.SetLive can remove from both of its lists
        // without checking.
        if (!_index.Remove(c, out int i)) return;
        _items[i] = null;
        _holes++;
        if (!_running) Compact();
    }

    public void Run(Action<Component> call)
    {
        _running = true;
        try
        {
            int count = _items.Count;
            for (int i = 0; i < count; i++)
            {
                var c = _items[i];
                if (c == null || !c.Live || !c.Started) continue;
                World.Guard(c, call);
            }
        }
        finally
        {
            _running = false;
            Compact();
        }
    }

    private void Compact()
    {
        if (_holes == 0) return;
        // w never passes r, so no unread slot is overwritten: [A, null, B] moves B to slot 1 and
        // cuts the tail.
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            _items[w] = c;
            _index[c] = w;
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}

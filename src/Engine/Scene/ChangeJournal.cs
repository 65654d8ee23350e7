using System.Runtime.InteropServices;

namespace Demolition.Engine.Scene;

/// <summary>
/// An append-only list of changes for any number of readers, each reading from where it last stopped, so that a reader
/// looks at what changed instead of at everything. Entries every reader has passed are dropped. Nothing is appended
/// while no reader is open (a world nobody reads pays one check). When the entries kept grow past <see cref="Capacity"/>
/// those of the readers furthest behind are dropped, and each of them is told so once (it then looks at everything). One thread:
/// the one that makes the changes (the world's main thread).
/// </summary>
public sealed class ChangeJournal<T>
{
    /// <summary>Unread entries kept at most for a reader that falls behind.</summary>
    public const int Capacity = 1 << 18;
    private readonly List<T> _items = new();
    private readonly List<Reader> _readers = new();
    /// <summary>The number of the first entry kept; entries are numbered from 0 in the order they came.</summary>
    private long _base;

    /// <summary>The number the next entry gets.</summary>
    public long End => _base + _items.Count;

    /// <summary>The furthest any reader has read: an entry numbered at least this is still to come for every reader.</summary>
    public long Frontier { get; private set; }

    /// <summary>Whether any reader is open (else <see cref="Append"/> keeps nothing).</summary>
    public bool HasReaders => _readers.Count > 0;

    /// <summary>Adds an entry for every open reader; returns its number (-1 when no reader is open).</summary>
    public long Append(T item)
    {
        if (_readers.Count == 0) return -1;
        long at = End;
        _items.Add(item);
        if (_items.Count > Capacity) Overflow();
        return at;
    }

    /// <summary>A reader of the entries added from now on; dispose it to stop reading.</summary>
    public Reader Open()
    {
        var r = new Reader(this, End);
        _readers.Add(r);
        // An entry before this point is not for the new reader: an item with one must be added again when it changes.
        Frontier = End;
        return r;
    }

    /// <summary>Readers more than half the capacity behind stop there: told once that they lost entries, they read on from the end.</summary>
    private void Overflow()
    {
        foreach (var r in _readers)
        {
            if (End - r.Cursor <= Capacity / 2) continue;
            r.Lost = true;
            r.Cursor = End;
        }
        Frontier = End;
        Trim();
    }

    /// <summary>Drops the entries every reader has passed.</summary>
    private void Trim()
    {
        long min = End;
        foreach (var r in _readers) min = Math.Min(min, r.Cursor);
        int drop = (int)(min - _base);
        if (drop <= 0) return;
        _items.RemoveRange(0, drop);
        _base = min;
    }

    private void Close(Reader r)
    {
        _readers.Remove(r);
        if (_readers.Count == 0)
        {
            _base = End;
            _items.Clear();
        }
    }

    /// <summary>Reads the entries of one journal from where it last stopped.</summary>
    public sealed class Reader : IDisposable
    {
        private readonly ChangeJournal<T> _journal;
        private bool _closed;

        internal Reader(ChangeJournal<T> journal, long cursor)
        {
            _journal = journal;
            Cursor = cursor;
        }

        internal long Cursor { get; set; }
        internal bool Lost { get; set; }

        /// <summary>
        /// The entries added since the last read (an item may come more than once), now counted as read; false when
        /// some were dropped before this reader read them (look at everything instead). The span is good until the
        /// next change is added.
        /// </summary>
        public bool Read(out ReadOnlySpan<T> items)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            var j = _journal;
            items = default;
            bool whole = !Lost;
            Lost = false;
            if (whole && Cursor < j.End)
            {
                // Entries before the oldest reader's place go first (cheap: they are mostly this reader's own, read last time).
                if (j._items.Count > 1024) j.Trim();
                items = CollectionsMarshal.AsSpan(j._items)[(int)(Cursor - j._base)..];
            }
            Cursor = j.End;
            if (Cursor > j.Frontier) j.Frontier = Cursor;
            return whole;
        }

        public void Dispose()
        {
            if (_closed) return;
            _closed = true;
            _journal.Close(this);
        }
    }
}

using System.Globalization;
using Demolition.Engine.Logging;

namespace KestrelBasic.Common;

/// <summary>
/// An ordered list of stored objects kept in the store as a chain: the list key L holds "L_Origin" (the first
/// element's key) and "L_MaxId" (the next element number); element n lives under "L_n" and its links under
/// "L_n_n" (next) and "L_n_p" (previous). Every change writes only the links that changed. Reading follows the
/// chain from the origin; a damaged chain (a cycle, a link to a key that is no element of this list) is cut at the
/// last sound element, repaired in the store and logged.
/// </summary>
public sealed partial class SLinkList<T> : SBase where T : SBase, new()
{
    public const string OriginStrFormat = "{0}_Origin";
    public const string NextFormat = "{0}_n";
    public const string PreviousFormat = "{0}_p";
    public const string KeyFormat = "{0}_{1}";
    public const string MaxIdFormat = "{0}_MaxId";

    private Node? _first;
    private Node? last;
    private string originkey = "";
    private string? m_origin;
    private int maxid;
    private string MaxIDKey = "";

    public int Count { get; private set; }

    private Node? first
    {
        get => _first;
        set
        {
            if (ReferenceEquals(_first, value)) return;
            _first = value;
            if (value != null)
            {
                m_origin = value.Key;
                sb!.SetSrting(originkey, value.Key);
            }
            else
            {
                m_origin = null;
                sb!.Delete(originkey);
            }
        }
    }

    protected override void Write() { }

    public T AddLast()
    {
        var node = new Node(sb!, CeartNew());
        if (last != null)
        {
            last.Next = node;
            node.Previous = last;
        }
        else first = node;
        last = node;
        Count++;
        return node.Data;
    }

    public T AddFirst()
    {
        var node = new Node(sb!, CeartNew());
        if (_first != null)
        {
            _first.Previous = node;
            node.Next = _first;
            first = node;
        }
        else
        {
            first = node;
            last = node;
        }
        Count++;
        return node.Data;
    }

    public void Remove(T d)
    {
        var node = FindNode(d);
        if (node == null) return;
        node.Previous?.Next = node.Next;
        node.Next?.Previous = node.Previous;
        if (ReferenceEquals(node, _first)) first = node.Next;
        if (ReferenceEquals(node, last)) last = node.Previous;
        Count--;
        DeleteNode(node);
    }

    public List<T> ToList()
    {
        var list = new List<T>(Count);
        for (var n = _first; n != null; n = n.Next) list.Add(n.Data);
        return list;
    }

    public T? Find(Predicate<T> match)
    {
        for (var n = _first; n != null; n = n.Next)
            if (match(n.Data)) return n.Data;
        return null;
    }

    /// <summary>Calls <paramref name="action"/> on the elements in order until it returns false.</summary>
    public void ForEach(Func<T, bool> action)
    {
        for (var n = _first; n != null; n = n.Next)
            if (!action(n.Data)) return;
    }

    /// <summary>
    /// Moves <paramref name="d"/> in front of the element now at <paramref name="index"/> (positions before the move:
    /// in A B C D, A to 2 gives B A C D). Moving an element onto its own index changes nothing.
    /// </summary>
    public void MoveTo(T d, int index)
    {
        if (index < 0 || index >= Count) return;
        var node = FindNode(d);
        var target = GetNode(index);
        if (node == null || target == null || ReferenceEquals(node, target)) return;
        var order = Nodes();
        order.Remove(node);
        order.Insert(order.IndexOf(target), node);
        Relink(order);
    }

    /// <summary>Exchanges the places of two elements; nothing when either is missing or both are the same.</summary>
    public void Switch(T d1, T d2)
    {
        var a = FindNode(d1);
        var b = FindNode(d2);
        if (a == null || b == null || ReferenceEquals(a, b)) return;
        var order = Nodes();
        int ia = order.IndexOf(a), ib = order.IndexOf(b);
        order[ia] = b;
        order[ib] = a;
        Relink(order);
    }

    /// <summary>Deletes every element and the list's own entries; element numbers keep counting up afterwards.</summary>
    public override void Delete()
    {
        if (sb == null) return;
        for (var n = _first; n != null;)
        {
            var next = n.Next;
            DeleteNode(n);
            n = next;
        }
        first = null;
        sb.Delete(originkey);
        last = null;
        sb.Delete(MaxIDKey);
        Count = 0;
    }

    private int MaxID()
    {
        int id = maxid;
        maxid++;
        sb!.SetInt(MaxIDKey, maxid);
        return id;
    }

    private T CeartNew()
    {
        if (sb == null) throw new InvalidOperationException("The list is not bound to a store; call Init first.");
        var data = new T();
        data.Init(sb, ElementKey(MaxID()));
        return data;
    }

    private string ElementKey(int number) => string.Format(CultureInfo.InvariantCulture, KeyFormat, key, number);

    private Node? FindNode(T d)
    {
        if (d == null) return null;
        for (var n = _first; n != null; n = n.Next)
            if (n.Key == d.Key) return n;
        return null;
    }

    private Node? GetNode(int index)
    {
        if (index < 0 || index >= Count) return null;
        var n = _first;
        for (int i = 0; i < index && n != null; i++) n = n.Next;
        return n;
    }

    private List<Node> Nodes()
    {
        var list = new List<Node>(Count);
        for (var n = _first; n != null; n = n.Next) list.Add(n);
        return list;
    }

    // Puts the nodes in the given order; the link setters write only the links that differ.
    private void Relink(List<Node> order)
    {
        for (int i = 0; i < order.Count; i++)
        {
            order[i].Previous = i > 0 ? order[i - 1] : null;
            order[i].Next = i + 1 < order.Count ? order[i + 1] : null;
        }
        first = order.Count > 0 ? order[0] : null;
        last = order.Count > 0 ? order[^1] : null;
    }

    private void DeleteNode(Node node)
    {
        node.Data.Delete();
        sb!.Delete(string.Format(NextFormat, node.Key));
        sb.Delete(string.Format(PreviousFormat, node.Key));
    }
}

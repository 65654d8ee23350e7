using Demolition.Engine.Logging;
using Demolition.Engine.Scene;

namespace Demolition.Engine.UI;

public sealed partial class EventSystem
{
    /// <summary>The first node from <paramref name="start"/> upward with a live handler of type T, or none.</summary>
    public static Node? GetEventHandler<T>(Node? start) where T : class, IEventSystemHandler
    {
        for (var n = start; n != null; n = n.Parent)
            if (HasHandler<T>(n)) return n;
        return null;
    }

    private static bool HasHandler<T>(Node n) where T : class
    {
        if (!n.ActiveInHierarchy) return false;
        foreach (var c in n.Components)
            if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Sends the event to every live handler on the node; true when there was one.</summary>
    private bool Execute<T>(Node node, Action<T, PointerEventData> send) where T : class, IEventSystemHandler
    {
        if (!node.IsAlive() || !node.ActiveInHierarchy) return false;
        bool any = false;
        foreach (var c in node.Components.ToArray())
        {
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            any = true;
            try { send(h, _data); }
            catch (Exception e) { EngineLog.Exception(e, $"{c.GetType().Name} on {node.Name} handling {typeof(T).Name}"); }
        }
        return any;
    }

    private Node? ExecuteHierarchy<T>(Node start, Action<T, PointerEventData> send) where T : class, IEventSystemHandler
    {
        var n = GetEventHandler<T>(start);
        if (n == null) return null;
        Execute(n, send);
        return n;
    }
}

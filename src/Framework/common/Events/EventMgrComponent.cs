using Demolition.Engine.Scene;

namespace KestrelBasic.Common;

/// <summary>Ties event handles to a node: when the node is destroyed they are released (and pooled at the next call of their ids).</summary>
public sealed class EventMgrComponent : Component
{
    /// <summary>Registrations belong to the node that made them, not to its copies.</summary>
    [RunTimeState] public List<EventHandle> handles = new();

    /// <summary>The node's component, added when it has none.</summary>
    public static EventMgrComponent Rigist(Node go) => go.GetComponent<EventMgrComponent>() ?? go.AddComponent<EventMgrComponent>();

    public void AddHandle(EventHandle handle) => handles.Add(handle);

    protected override void OnDestroy()
    {
        foreach (var h in handles) h.Release();
        handles.Clear();
    }
}

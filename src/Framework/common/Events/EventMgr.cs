using Demolition.Engine.Scene;

namespace KestrelBasic.Common;

/// <summary>
/// String-keyed event registry of the current world. <see cref="Regist"/> gives a live handle whose action
/// <see cref="Call"/> runs, in registration order; a released handle is dropped lazily, at the next call of its id,
/// and pooled for reuse. <see cref="Init"/> must run once before anything else. Main thread only.
/// </summary>
public static class EventMgr
{
    private static EventMgrState S => World.Current.Services.GetOrAdd(static () => new EventMgrState());

    /// <summary>Scratch stacks for values passed along with an event; the manager never touches them.</summary>
    public static Stack<int>[] IntS => S.IntS;
    public static Stack<float>[] FloatS => S.FloatS;
    public static Stack<object>[] ObjS => S.ObjS;

    public static void Init()
    {
        var s = S;
        s.handleDic = new Dictionary<string, List<EventHandle>>();
        s.handlePool = new Queue<EventHandle>();
    }

    private static Dictionary<string, List<EventHandle>> Dic =>
        S.handleDic ?? throw new InvalidOperationException("EventMgr.Init has not been called in this world.");

    private static Queue<EventHandle> Pool =>
        S.handlePool ?? throw new InvalidOperationException("EventMgr.Init has not been called in this world.");

    public static EventHandle Regist(string id)
    {
        var dic = Dic;
        if (!dic.TryGetValue(id, out var list))
        {
            list = new List<EventHandle>(16);
            dic.Add(id, list);
        }
        var h = CreatHandle();
        h._OnInit();
        list.Add(h);
        return h;
    }

    public static void Call(string id) => ForeachHandles(id, static h => h._DoFun());

    /// <summary>
    /// Visits the live handles of <paramref name="id"/> in order; released ones are taken out and pooled on the way.
    /// The list's length is read at every step, so handles registered under this id by a visited action are visited too.
    /// </summary>
    public static void ForeachHandles(string id, Action<EventHandle> fun)
    {
        if (!Dic.TryGetValue(id, out var list)) return;
        int i = 0;
        while (i < list.Count)
        {
            var h = list[i];
            if (h.State == 2)
            {
                list.RemoveAt(i);
                ReleaseHandle(h);
                continue;
            }
            if (h.State == 1) fun(h);
            i++;
        }
    }

    public static EventHandle CreatHandle() => Pool.TryDequeue(out var h) ? h : new EventHandle();

    public static void ReleaseHandle(EventHandle handle)
    {
        handle.Release();
        Pool.Enqueue(handle);
    }
}

/*
 * Holds one world's event registry, created on first access by EventMgr; handleDic and handlePool
 * stay null until EventMgr.Init, and registering or calling an event before that throws.
 */
namespace KestrelBasic.Common;

/// <summary>What <see cref="EventMgr"/> keeps for one world.</summary>
internal sealed class EventMgrState
{
    public readonly Stack<int>[] IntS = NewStacks<int>(8);
    public readonly Stack<float>[] FloatS = NewStacks<float>(8);
    public readonly Stack<object>[] ObjS = NewStacks<object>(4);
    public Dictionary<string, List<EventHandle>>? handleDic;
    public Queue<EventHandle>? handlePool;

    private static Stack<T>[] NewStacks<T>(int n)
    {
        var a = new Stack<T>[n];
        for (int i = 0; i < n; i++) a[i] = new Stack<T>(8);
        return a;
    }
}

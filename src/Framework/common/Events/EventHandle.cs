namespace KestrelBasic.Common;

/// <summary>
/// One registration with <see cref="EventMgr"/>. State −1: new, never registered; 1: live; 2: released. Handles are
/// pooled: a released handle goes back to the pool at the next call of its id and is handed out again by a later
/// <see cref="EventMgr.Regist"/>, so its owner must stop using it once released.
/// </summary>
public sealed class EventHandle
{
    private Action? _action;
    private int _state = -1;

    public int State
    {
        get => _state;
        set => _state = value;
    }

    /// <summary>Sets what the handle runs; returns the handle so that registration reads <c>Regist(id).OnDo(...)</c>.</summary>
    public EventHandle OnDo(Action? action)
    {
        _action = action;
        return this;
    }

    public void Release()
    {
        State = 2;
        _action = null;
    }

    public void _OnInit() => State = 1;

    public void _DoFun() => _action?.Invoke();
}

using KestrelBasic.Diagnostics;

namespace KestrelBasic.Common;

/// <summary>
/// A keyed state machine: states registered by id, at most one current. Hooks run only through
/// <see cref="GoState"/> (end of the old state, then enter of the new) and <see cref="OnUpdate"/>.
/// </summary>
public class StateMachine<T> where T : notnull
{
    private const uint SysKey = 0x40000;
    private const uint DevKey = 1;

    protected readonly Dictionary<T, StateBase<T>> stateDic = new();
    protected StateBase<T>? curState;

    public StateBase<T>? CurState => curState;

    /// <summary>The current state's id, or T's default when there is none.</summary>
    public T? StateId => curState != null ? curState.Id : default;

    public IReadOnlyDictionary<T, StateBase<T>> States => stateDic;

    /// <summary>Registers a state under its id; a second state with a registered id is ignored (logged under the system tag).</summary>
    public void AddState(StateBase<T>? state)
    {
        if (state == null) return;
        if (stateDic.TryAdd(state.Id, state))
        {
            state.Machine = this;
        }
        else if (XDebug.Active(SysKey))
        {
            XDebug.LogError("StateMachine Contains State:" + state.Id, SysKey);
        }
    }

    public void RemoveState(StateBase<T>? state)
    {
        if (state != null) RemoveState(state.Id);
    }

    /// <summary>Unregisters <paramref name="id"/>; if it is current, the machine is left without a state and no hook runs.</summary>
    public void RemoveState(T id)
    {
        if (!stateDic.Remove(id)) return;
        if (curState != null && IsCurrent(id)) curState = null;
    }

    public void Clear()
    {
        stateDic.Clear();
        curState = null;
    }

    public void ResetState() => curState = null;

    public void OnUpdate() => curState?.OnUpdate();

    public void GoState(T id)
    {
        if (!stateDic.TryGetValue(id, out var next))
        {
            XDebug.LogError("StateMachine no state:" + id, DevKey);
            return;
        }
        if (curState != null)
        {
            if (IsCurrent(id)) return;
            curState.OnEnd();
        }
        curState = next;
        next.OnEnter();
    }

    private bool IsCurrent(T id) => curState != null && EqualityComparer<T>.Default.Equals(curState.Id, id);
}

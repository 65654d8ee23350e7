using Demolition.Engine.Logging;

namespace KestrelBasic.FSM;

/// <summary>
/// A machine of named states, itself a state, so that it can be a state of another machine. Started once with
/// <see cref="MachineStart"/>; from then on every raise of <see cref="StateUpdate"/>'s update event runs the
/// machine's own update handlers, its transition checks (the current state's transitions in order, then the
/// any-state ones; the first whose condition holds is taken) and the current state's update handler.
/// A machine entered as a state of another starts the same way (its enter handler gets the state it came from),
/// and a machine that is left takes its current state's update handler off the event with its own.
/// </summary>
public class StateMachine : State, IStateMachine
{
    private IState? _current;
    private IState? _default;
    private readonly List<IState> allStates = new();
    private readonly List<ITransition> anyStateTransitions = new();
    private bool _checksAdded;

    public StateMachine(string name) : base(name) { }

    public virtual IState? Current { set => _current = value; get => _current; }
    public virtual IState? Default { set => _default = value; get => _default; }
    public virtual List<IState> AllStates => allStates;

    public virtual void AddState(IState s)
    {
        if (s == null || allStates.Contains(s)) return;
        if (allStates.Count == 0) Default = s;
        s.Parent = this;
        allStates.Add(s);
    }

    /// <summary>Unregisters a state; the current state is refused silently.</summary>
    public virtual void RemoveState(IState s)
    {
        if (s == null || s == Current) return;
        if (!allStates.Remove(s)) return;
        s.Parent = null;
    }

    public virtual IState? FindStateWithName(string name)
    {
        foreach (var s in allStates)
            if (s.StateName == name) return s;
        EngineLog.Warning(string.Format("未找到{0}名称的状态", name));
        return null;
    }

    public virtual void MachineStart() => Enter(null);

    public virtual void CheckCurrentTransition()
    {
        var cur = Current;
        if (cur == null) return;
        foreach (var t in cur.StateTransitions.ToArray())
            if (Holds(t)) { SwitchState(t); return; }
    }

    public virtual void CheckAnyStateTransition()
    {
        foreach (var t in anyStateTransitions.ToArray())
            if (Holds(t)) { SwitchState(t); return; }
    }

    private static bool Holds(ITransition t) => t is Transition own ? own.Holds() : t.Condition?.Invoke() == true;

    public virtual List<ITransition> AnyStateTransitions => anyStateTransitions;

    public virtual void AddAnyStateTransition(ITransition t)
    {
        if (t != null && !anyStateTransitions.Contains(t)) anyStateTransitions.Add(t);
    }

    public virtual void RemoveAnyStateTransition(ITransition t) => anyStateTransitions.Remove(t);

    /// <summary>Leaves the transition's From (the current state when it has none) for its To.</summary>
    public virtual void SwitchState(ITransition t)
    {
        var from = t.From ?? Current;
        var to = t.To;
        if (to == null) return;
        if (from != null)
        {
            if (from.OnStateUpdate != null) StateUpdate.Instance.Unsubscribe(from.OnStateUpdate);
            if (from is StateMachine leaving) leaving.Leave();
            from.OnStateExit?.Invoke(to);
        }
        Current = to;
        if (to is StateMachine machine) machine.Enter(from);
        else
        {
            to.OnStateEnter?.Invoke(from);
            if (to.OnStateUpdate != null) StateUpdate.Instance.Subscribe(to.OnStateUpdate);
        }
    }

    /// <summary>Starts the machine: its enter handler, its default state if none is current, its update handlers, then the current state's.</summary>
    private void Enter(IState? previous)
    {
        OnStateEnter?.Invoke(previous);
        Current ??= Default;
        if (!_checksAdded)
        {
            _checksAdded = true;
            OnStateUpdate += CheckCurrentTransition;
            OnStateUpdate += CheckAnyStateTransition;
        }
        StateUpdate.Instance.Subscribe(OnStateUpdate!);
        var cur = Current;
        if (cur == null) return;
        if (cur is StateMachine inner) inner.Enter(null);
        else
        {
            cur.OnStateEnter?.Invoke(null);
            if (cur.OnStateUpdate != null) StateUpdate.Instance.Subscribe(cur.OnStateUpdate);
        }
    }

    private void Leave()
    {
        var cur = Current;
        if (cur == null) return;
        if (cur.OnStateUpdate != null) StateUpdate.Instance.Unsubscribe(cur.OnStateUpdate);
        if (cur is StateMachine inner) inner.Leave();
    }
}

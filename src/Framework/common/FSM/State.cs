/*
 * Stores a state's name, handlers, parent and transitions without running any of them:
 * StateMachine invokes the handlers, and its AddState and RemoveState maintain Parent.
 */
namespace KestrelBasic.FSM;

/// <summary>A named state with enter, exit and update handlers and its outgoing transitions.</summary>
public class State : IState
{
    private readonly string stateName;
    private IStateMachine? parent;
    private StateBaseEventHandle? onStateEnter;
    private StateBaseEventHandle? onStateExit;
    private StateEmptyEventHandle? onStateUpdate;
    private readonly List<ITransition> transitions = new();

    public State(string name) => stateName = name;

    public virtual string StateName => stateName;
    public virtual StateBaseEventHandle? OnStateEnter { set => onStateEnter = value; get => onStateEnter; }
    public virtual StateBaseEventHandle? OnStateExit { set => onStateExit = value; get => onStateExit; }
    /// <summary>
    /// Assigning with = replaces the whole delegate, including the transition checks that
    /// StateMachine.Enter adds only once to a machine; += keeps them.
    /// </summary>
    public virtual StateEmptyEventHandle? OnStateUpdate { set => onStateUpdate = value; get => onStateUpdate; }
    public virtual IStateMachine? Parent { set => parent = value; get => parent; }
    public virtual List<ITransition> StateTransitions => transitions;

    public virtual void AddTransition(ITransition t)
    {
        // List order is checking order, so an earlier transition wins when several conditions
        // hold; null and repeated ones are ignored.
        if (t != null && !transitions.Contains(t)) transitions.Add(t);
    }

    public virtual void RemoveTransition(ITransition t) => transitions.Remove(t);

    public override string ToString() => $"{GetType().Name}({stateName})";
}

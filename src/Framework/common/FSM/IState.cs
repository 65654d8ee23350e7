/*
 * Defines what StateMachine drives: it subscribes OnStateUpdate on entry, unsubscribes it on exit,
 * and tests StateTransitions in list order.
 */
namespace KestrelBasic.FSM;

public interface IState
{
    string StateName { get; }
    StateBaseEventHandle? OnStateEnter { set; get; }
    StateBaseEventHandle? OnStateExit { set; get; }
    StateEmptyEventHandle? OnStateUpdate { set; get; }
    IStateMachine? Parent { set; get; }
    List<ITransition> StateTransitions { get; }
    void AddTransition(ITransition t);
    void RemoveTransition(ITransition t);
}

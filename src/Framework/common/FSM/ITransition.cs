/*
 * Describes one guarded move; a null From means the current state.
 */
namespace KestrelBasic.FSM;

public interface ITransition
{
    IState? From { set; get; }
    IState? To { set; get; }
    StateTransitionConditionEventHandle? Condition { set; get; }
}

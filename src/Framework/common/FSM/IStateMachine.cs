/*
 * Defines a machine that owns states and moves between them: MachineStart enters it, the two Check
 * methods test transitions, and SwitchState carries out the one taken.
 */
namespace KestrelBasic.FSM;

public interface IStateMachine
{
    IState? Current { set; get; }
    IState? Default { set; get; }
    List<IState> AllStates { get; }
    void AddState(IState s);
    void RemoveState(IState s);
    IState? FindStateWithName(string name);
    void MachineStart();
    void CheckCurrentTransition();
    void CheckAnyStateTransition();
    List<ITransition> AnyStateTransitions { get; }
    void AddAnyStateTransition(ITransition t);
    void RemoveAnyStateTransition(ITransition t);
    void SwitchState(ITransition t);
}

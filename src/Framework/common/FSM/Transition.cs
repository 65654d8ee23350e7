namespace KestrelBasic.FSM;

/// <summary>A guarded move from one state to another. A transition without a condition is never taken.</summary>
public class Transition : ITransition
{
    private IState? _from;
    private IState? _to;
    private StateTransitionConditionEventHandle? condition;

    public Transition(IState? from, IState? to, StateTransitionConditionEventHandle? con)
    {
        _from = from;
        _to = to;
        condition = con;
    }

    public virtual IState? From { set => _from = value; get => _from; }
    public virtual IState? To { set => _to = value; get => _to; }
    public virtual StateTransitionConditionEventHandle? Condition { set => condition = value; get => condition; }

    internal bool Holds() => condition != null && condition();
}

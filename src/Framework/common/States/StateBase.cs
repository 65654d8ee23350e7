namespace KestrelBasic.Common;

/// <summary>A state of a <see cref="StateMachine{T}"/>, identified by <see cref="Id"/>; its hooks do nothing by default.</summary>
public class StateBase<T> where T : notnull
{
    public StateMachine<T>? Machine;
    public T Id;

    public StateBase(T id) => Id = id;

    public virtual void OnEnter() { }
    public virtual void OnUpdate() { }
    public virtual void OnEnd() { }
}

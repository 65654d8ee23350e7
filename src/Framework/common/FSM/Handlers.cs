namespace KestrelBasic.FSM;

/// <summary>Enter and exit handlers: the other state of the switch (none when a machine starts).</summary>
public delegate void StateBaseEventHandle(IState? state);

/// <summary>Update handlers and the update event.</summary>
public delegate void StateEmptyEventHandle();

/// <summary>A transition's condition; with several handlers the last one's result counts.</summary>
public delegate bool StateTransitionConditionEventHandle();

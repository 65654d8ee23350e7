using Demolition.Engine.Scene;

namespace KestrelBasic.Common;

/// <summary>
/// The current world's machine of logic blocks, keyed by name. A parameter set before <see cref="Goto"/> is readable
/// by the block while it enters and cleared afterwards. Its owner calls <see cref="OnUpdate"/> once per frame.
/// </summary>
public static class LogicBlockMgr
{
    private sealed class State
    {
        public readonly StateMachine<string> _stateMachine = new();
        public object? _parameter;
        public LogicBlockBase? LastCloseBlock;
    }

    private static State S => World.Current.Services.GetOrAdd(static () => new State());

    public static LogicBlockBase? CurBlock => S._stateMachine.CurState as LogicBlockBase;

    /// <summary>A block that was left while its cache held data, until its clearing ends.</summary>
    public static LogicBlockBase? LastCloseBlock => S.LastCloseBlock;

    public static object? Parameter
    {
        get => S._parameter;
        set => S._parameter = value;
    }

    public static void AddState(LogicBlockBase state) => S._stateMachine.AddState(state);

    public static LogicBlockBase? Goto(string name)
    {
        var s = S;
        var cur = CurBlock;
        if (cur != null)
        {
            if (cur.Id == name) return cur;
            if (cur.HaveCache) s.LastCloseBlock = cur;
        }
        s._stateMachine.GoState(name);
        s._parameter = null;
        return CurBlock;
    }

    public static void OnUpdate()
    {
        var s = S;
        s._stateMachine.OnUpdate();
        var last = s.LastCloseBlock;
        if (last == null) return;
        if (last.clearing) last.OnUpdate();
        else s.LastCloseBlock = null;
    }
}

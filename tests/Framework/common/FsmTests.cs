/*
 * Checks the state machine of KestrelBasic.FSM: switching by transitions, machines nested as
 * states, the update cadence and the named parameters that conditions read. MachineStart enters
 * the default state; after that each world frame raises the update event, which checks transitions
 * and runs the state handlers. Most tests record the handler calls as lines of text and compare
 * the whole list, so the order of the calls is part of what is fixed.
 */
using KestrelBasic.FSM;

namespace Demolition.Framework.Tests.Common;

public class FsmTests
{
    /// <summary>A state whose handlers write what they see: "enter X from Y", "exit X to Y", "update X".</summary>
    private static State Rec(string name, List<string> log, bool update = true)
    {
        var s = new State(name)
        {
            OnStateEnter = prev => log.Add($"enter {name} from {prev?.StateName ?? "-"}"),
            OnStateExit = next => log.Add($"exit {name} to {next?.StateName ?? "-"}"),
        };
        // Without an update handler the log holds switches only, which keeps the entries easy to
        // index.
        if (update) s.OnStateUpdate = () => log.Add("update " + name);
        return s;
    }

    [Fact]
    public void A_flag_parameter_flips_two_states_and_the_update_handler_moves_with_the_switch()
    {
        using var f = new CommonFixture();
        var log = new List<string>();
        var p = ParameterManager.Instance;
        p.AddBool("open", false);
        var m = new StateMachine("door");
        var shut = Rec("shut", log);
        var open = Rec("open", log);
        m.AddState(shut);
        m.AddState(open);
        // The first state added becomes the default, so the order of AddState matters.
        Assert.Same(shut, m.Default);
        Assert.Same(m, open.Parent);
        // GetBool returns null for a missing parameter, so the conditions compare with true and
        // false; with null neither holds and the machine stays where it is.
        shut.AddTransition(new Transition(shut, open, () => p.GetBool("open") == true));
        open.AddTransition(new Transition(open, shut, () => p.GetBool("open") == false));

        m.MachineStart();
        Assert.Equal(new[] { "enter shut from -" }, log);
        f.Frame();
        p.SetBool("open", true);
        f.Frame();
        f.Frame();
        // The machine's checks run before the state's update, and a switch takes effect from the next raise:
        // the state left still updates once in the raise that left it.
        Assert.Equal(new[] { "enter shut from -", "update shut", "exit shut to open", "enter open from shut", "update shut", "update open" }, log);
        Assert.Same(open, m.Current);
        Assert.Same(open, m.FindStateWithName("open"));
        Assert.Null(m.FindStateWithName("ajar"));
        Assert.Contains("未找到ajar名称的状态", f.Warnings);
    }

    [Fact]
    public void Only_the_first_holding_transition_is_taken_any_state_ones_after_the_own_and_the_current_state_stays_registered()
    {
        using var f = new CommonFixture();
        var log = new List<string>();
        var m = new StateMachine("m");
        var a = Rec("a", log, update: false);
        var b = Rec("b", log, update: false);
        var c = Rec("c", log, update: false);
        m.AddState(a);
        m.AddState(b);
        m.AddState(c);
        a.AddTransition(new Transition(a, b, () => true));
        a.AddTransition(new Transition(a, c, () => true));
        // An any-state transition has no source state, so null is given. Adding the same object
        // twice keeps one entry.
        var toA = new Transition(null, a, () => m.Current == c);
        m.AddAnyStateTransition(toA);
        m.AddAnyStateTransition(toA);
        Assert.Single(m.AnyStateTransitions);
        m.MachineStart();
        m.CheckCurrentTransition();
        // Both conditions hold, and the transition added first wins.
        Assert.Same(b, m.Current);
        // The current state cannot be removed. The call leaves b registered, while c, which is not
        // current, loses its parent as well.
        m.RemoveState(b);
        Assert.Contains(b, m.AllStates);
        m.RemoveState(c);
        Assert.Null(c.Parent);
        Assert.DoesNotContain(c, m.AllStates);

        // Sets the current state directly, past the transitions, so that the any-state condition
        // holds.
        m.Current = c;
        m.CheckAnyStateTransition();
        Assert.Same(a, m.Current);
        // The last entry is the entering of a, so the leaving of c is the one before it.
        Assert.Equal("exit c to a", log[^2]);
    }

    [Fact]
    public void A_machine_runs_as_a_state_of_another_and_falls_quiet_when_left()
    {
        using var f = new CommonFixture();
        var log = new List<string>();
        int step = 0;
        var outer = new StateMachine("outer");
        var idle = Rec("idle", log);
        // A StateMachine is itself a State, so it takes handlers and transitions like one. It has
        // no exit handler here, which is why the log has no "exit inner" line.
        var inner = new StateMachine("inner") { OnStateEnter = prev => log.Add("enter inner from " + prev?.StateName) };
        var x = Rec("x", log);
        var y = Rec("y", log);
        inner.AddState(x);
        inner.AddState(y);
        x.AddTransition(new Transition(x, y, () => step == 2));
        outer.AddState(idle);
        outer.AddState(inner);
        idle.AddTransition(new Transition(idle, inner, () => step == 1));
        inner.AddTransition(new Transition(inner, idle, () => step == 3));

        outer.MachineStart();
        // The conditions capture step, so the loop variable drives the switches: frame 1 enters
        // inner and its default x, frame 2 moves x to y, frame 3 goes back to idle. In frame 4
        // only idle updates. Leaving inner sends y no exit, but y still updates once in that
        // frame.
        for (step = 1; step <= 4; step++) f.Frame();
        Assert.Equal(new[]
        {
            "enter idle from -",
            "exit idle to inner", "enter inner from idle", "enter x from -", "update idle",
            "exit x to y", "enter y from x", "update x",
            "enter idle from inner", "update y",
            "update idle",
        }, log);
        Assert.Same(inner, idle.Parent?.FindStateWithName("inner"));
    }

    [Fact]
    public void The_update_event_can_run_on_a_cadence_of_scaled_seconds()
    {
        using var f = new CommonFixture();
        var m = new StateMachine("m");
        int updates = 0;
        m.AddState(new State("s") { OnStateUpdate = () => updates++ });
        m.MachineStart();
        StateUpdate.Instance.stateDeltaTime = 0.5f;
        f.Frames(2, 0.1f);
        int start = updates;
        f.Frames(30, 0.1f);
        // Thirty frames of 0.1 make 3 seconds, or six periods of 0.5. Five is allowed too, since
        // the window may begin partway through a period and the float sums are not exact.
        Assert.InRange(updates - start, 5, 6);
        f.World.Time.TimeScale = 0;
        int paused = updates;
        f.Frames(30, 0.1f);
        Assert.Equal(paused, updates);
    }

    [Fact]
    public void Parameters_warn_on_misuse_in_the_framework_s_own_words_and_keep_ints_and_bools_apart()
    {
        using var f = new CommonFixture();
        var p = ParameterManager.Instance;
        Assert.Null(p.GetBool("door"));
        // Setting an unknown parameter does not create it, so the next read is null again.
        p.SetBool("door", true);
        Assert.Null(p.GetBool("door"));
        p.AddInt("door", 3);
        p.AddInt("door", 4);
        p.SetInt("door", 5);
        // An int named "door" exists at this point, yet the bool removal still warns, because the
        // two kinds are kept apart.
        p.RemoveBool("door");
        p.RemoveInt("");
        Assert.Equal(5, p.GetInt("door"));
        p.RemoveInt("door");
        Assert.Null(p.GetInt("door"));
        // The list is compared whole, so the calls that succeed must log no warning.
        Assert.Equal(new[]
        {
            "没有名称为door的bool参数,返回null",
            "没有名称为door的bool参数,请先添加",
            "没有名称为door的bool参数,返回null",
            "已包含名称为door的int参数,无法添加",
            "没有名称为door的bool参数,无法移除",
            "参数名称不能为空",
            "没有名称为door的int参数,返回null",
        }, f.Warnings);
    }
}

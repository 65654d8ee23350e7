/*
 * Exercises state switching, the logic blocks built on it, and the per-world singletons. Small
 * nested classes write their hooks to a shared log or count their Init calls, and the assertions
 * compare that record with the expected order. LogicBlockMgr is used through static members, so
 * its blocks, parameter and last closed block carry over from one call to the next within a test.
 */
using KestrelBasic.Common;

namespace Demolition.Framework.Tests.Common;

public class StateMachineTests
{
    private sealed class Rec : StateBase<string>
    {
        private readonly List<string> _log;
        public Rec(string id, List<string> log) : base(id) => _log = log;
        public override void OnEnter() => _log.Add("enter " + Id);
        public override void OnUpdate() => _log.Add("update " + Id);
        public override void OnEnd() => _log.Add("end " + Id);
    }

    [Fact]
    public void Switching_ends_the_old_state_before_entering_the_new_and_the_current_id_runs_no_hook()
    {
        using var f = new CommonFixture();
        var log = new List<string>();
        var m = new StateMachine<string>();
        var a = new Rec("a", log);
        m.AddState(a);
        m.AddState(new Rec("b", log));
        // A second state with an id already in use is reported as an error.
        m.AddState(new Rec("a", log));
        Assert.Same(m, a.Machine);
        Assert.Contains("[sys]StateMachine Contains State:a", f.Errors);
        Assert.Null(m.StateId);

        m.GoState("a");
        // Going to the current id is a no-op: the log below holds a single "enter a" and no "end
        // a" before the update.
        m.GoState("a");
        m.OnUpdate();
        m.GoState("b");
        // An unknown id logs an error and leaves "b" current, which is why no "end b" follows.
        m.GoState("nowhere");
        Assert.Equal(new[] { "enter a", "update a", "end a", "enter b" }, log);
        Assert.Equal("b", m.StateId);
        Assert.Contains("[deva]StateMachine no state:nowhere", f.Errors);
    }

    [Fact]
    public void Removing_or_resetting_leaves_no_current_state_without_hooks()
    {
        var log = new List<string>();
        var m = new StateMachine<int>();
        m.AddState(new StateBase<int>(1));
        m.AddState(new StateBase<int>(2));
        m.RemoveState(2);
        Assert.False(m.States.ContainsKey(2));
        m.AddState(new StateBase<int>(2));
        m.GoState(1);
        // Removing a state that is not current leaves the current one alone; removing the current
        // one, below, leaves none.
        m.RemoveState(2);
        Assert.Equal(1, m.StateId);
        m.RemoveState(1);
        Assert.Null(m.CurState);
        // With no current state the id reads as the default of its type, 0 for int, so CurState is
        // the clearer check for "none".
        Assert.Equal(0, m.StateId);
        m.AddState(new StateBase<int>(1));
        m.GoState(1);
        // Resetting drops the current state but keeps the registered ones; Clear then empties the
        // register.
        m.ResetState();
        Assert.Null(m.CurState);
        Assert.True(m.States.ContainsKey(1));
        m.Clear();
        Assert.Empty(m.States);
    }

    private sealed class Block : LogicBlockBase
    {
        public object? seen;
        public readonly List<string> log;
        public Block(string id, List<string> log, CacheCenter? cache = null) : base(id) { this.log = log; cc = cache; }
        /// <summary>
        /// The parameter has to be read here, because it is null again once Goto has returned.
        /// </summary>
        public override void OnEnter() { seen = LogicBlockMgr.Parameter; log.Add("enter " + Id); }
    }

    private sealed class Wait : CacheBase
    {
        public Wait(string key) : base(key) { }
    }

    [Fact]
    public void Logic_blocks_take_the_parameter_while_entering_and_clear_their_cache_when_left()
    {
        using var f = new CommonFixture();
        var log = new List<string>();
        var cache = new CacheCenter();
        cache.AddReadyCache(new Wait("w"));
        var hall = new Block("hall", log, cache);
        var play = new Block("play", log);
        LogicBlockMgr.AddState(hall);
        LogicBlockMgr.AddState(play);

        LogicBlockMgr.Parameter = 7;
        Assert.Same(hall, LogicBlockMgr.Goto("hall"));
        Assert.Equal(7, hall.seen);
        Assert.Null(LogicBlockMgr.Parameter);

        cache.StartDown();
        LogicBlockMgr.OnUpdate();
        Assert.NotNull(hall.GetRes<Wait>("w"));
        // Asking for an entry under the wrong type gives null instead of throwing.
        Assert.Null(hall.GetRes<Block>("w"));
        Assert.True(hall.HaveCache);

        // hall is already current, so Goto returns it without entering it again and the parameter
        // is not consumed.
        LogicBlockMgr.Parameter = "kept";
        Assert.Same(hall, LogicBlockMgr.Goto("hall"));
        Assert.Equal("kept", LogicBlockMgr.Parameter);

        Assert.Same(play, LogicBlockMgr.Goto("play"));
        // The block just left stays available here until the next OnUpdate, which sets it to null.
        Assert.Same(hall, LogicBlockMgr.LastCloseBlock);
        Assert.False(hall.clearing);
        Assert.False(hall.HaveCache);
        LogicBlockMgr.OnUpdate();
        Assert.Null(LogicBlockMgr.LastCloseBlock);
        Assert.Equal(new[] { "enter hall", "enter play" }, log);
    }

    private sealed class Counter : Singletion<Counter>
    {
        public int inits;
        public override void Init() => inits++;
    }

    private sealed class Hud : ComponentSingletion<Hud>
    {
        public int inits;
        public override void Init() => inits++;
    }

    [Fact]
    public void Singletons_are_made_once_per_world_and_a_component_placed_by_hand_is_found_without_Init()
    {
        using var f = new CommonFixture();
        Assert.Same(Counter.Instance, Counter.Instance);
        Assert.Equal(1, Counter.Instance.inits);

        // A component already in the world is adopted as the instance, and Init is not run on it.
        var placed = f.World.CreateNode("placed").AddComponent<Hud>();
        Assert.Same(placed, Hud.Instance);
        Assert.Equal(0, placed.inits);
        f.World.Destroy(placed.Node);
        f.Frame();
        // With the placed component destroyed and a frame run, the lookup builds its own: a node
        // named after the class, with Init run once.
        var made = Hud.Instance;
        Assert.NotSame(placed, made);
        Assert.Equal(("Hud", 1), (made.Node.Name, made.inits));
        Assert.Same(made, Hud.Instance);

        var mine = Counter.Instance;
        // Constructing a world makes it the current one, so both singletons are looked up afresh.
        // Setting Current back brings the first Counter back, so instances belong to their world.
        using var other = new Demolition.Engine.Scene.World();
        Assert.NotSame(made, Hud.Instance);
        Assert.NotSame(mine, Counter.Instance);
        Demolition.Engine.Scene.World.Current = f.World;
        Assert.Same(mine, Counter.Instance);
    }
}

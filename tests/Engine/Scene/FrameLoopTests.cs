/*
 * Drives a world one Step at a time and checks what components, timers, tweens and copied nodes
 * have done by the end of it. Recorder turns its lifecycle callbacks into log entries, so an
 * assertion on the log proves order as well as occurrence; the tests clear the log between stages
 * to judge just the frames since. Nothing advances between steps, which lets a test count frames
 * to place an event exactly. Linker holds references that the Instantiate test follows from a
 * template into its copy.
 */
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using R3;

namespace Demolition.Engine.Tests.Scene;

public class FrameLoopTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Log = new();
        public string Tag = "";
        protected override void Awake() => Log.Add(Tag + "awake");
        protected override void OnEnable() => Log.Add(Tag + "enable");
        protected override void Start() => Log.Add(Tag + "start");
        protected override void Update() => Log.Add(Tag + "update");
        protected override void LateUpdate() => Log.Add(Tag + "late");
        protected override void OnDisable() => Log.Add(Tag + "disable");
        protected override void OnDestroy() => Log.Add(Tag + "destroy");
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        using var world = new World();
        var node = world.CreateNode("a");
        var r = node.AddComponent<Recorder>();
        // Adding a component to an active node runs Awake and OnEnable at once, while Start waits
        // for the first step.
        Assert.Equal(new[] { "awake", "enable" }, r.Log);

        world.Step(1 / 60f);
        Assert.Equal(new[] { "awake", "enable", "start", "update", "late" }, r.Log);

        r.Log.Clear();
        node.SetActive(false);
        // The step taken while the node is inactive must add neither update nor late, so disable
        // and enable end up next to each other.
        world.Step(1 / 60f);
        node.SetActive(true);
        Assert.Equal(new[] { "disable", "enable" }, r.Log);

        r.Log.Clear();
        world.Destroy(node);
        // Destroy only schedules the removal: the node still gets its update and late in the
        // coming step, then disable and destroy when that frame ends.
        Assert.False(node.IsDestroyed);
        world.Step(1 / 60f);
        Assert.True(node.IsDestroyed);
        Assert.Equal(new[] { "update", "late", "disable", "destroy" }, r.Log);
    }

    [Fact]
    public void Frame_phases_run_updates_then_timers_then_late_updates()
    {
        using var world = new World();
        var order = new List<string>();
        var r = world.CreateNode("a").AddComponent<Recorder>();
        // Gets Start out of the way, so the measured frame logs no start entry.
        world.Step(0.1f);
        r.Log.Clear();
        // Due after exactly one 0.1 s step, and logging into the recorder's own list, so its entry
        // lands between the callbacks of the very next frame.
        Observable.Timer(TimeSpan.FromSeconds(0.1), world.TimeProvider).Subscribe(_ => r.Log.Add("timer")).AddTo(r);
        world.Step(0.1f);
        Assert.Equal(new[] { "update", "timer", "late" }, r.Log);
    }

    [Fact]
    public void Game_time_timers_fire_on_the_frame_that_passes_them_and_not_while_paused()
    {
        using var world = new World();
        var owner = world.CreateNode("o").AddComponent<Recorder>();
        int fired = 0;
        Observable.Timer(TimeSpan.FromSeconds(3), world.TimeProvider).Subscribe(_ => fired++).AddTo(owner);
        // 179 frames of 1/60 s make about 2.98 s, just short of the 3 s timer. The 100 paused
        // frames would add 1.67 s if they counted, so the timer firing on the next unpaused frame,
        // the 180th, shows that they did not.
        for (int i = 0; i < 179; i++) world.Step(1 / 60f);
        Assert.Equal(0, fired);
        world.Time.TimeScale = 0;
        for (int i = 0; i < 100; i++) world.Step(1 / 60f);
        Assert.Equal(0, fired);
        world.Time.TimeScale = 1;
        world.Step(1 / 60f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Destroying_a_component_ends_its_subscriptions_timers_and_tweens()
    {
        using var world = new World();
        var owner = world.CreateNode("o").AddComponent<Recorder>();
        int received = 0, fired = 0;
        float tweened = 0;
        MessageBroker.Receive<int>().Subscribe(_ => received++).AddTo(owner);
        Observable.Timer(TimeSpan.FromSeconds(1), world.TimeProvider).Subscribe(_ => fired++).AddTo(owner);
        world.Tweens.Float(owner, 0, 1, 2, v => tweened = v);
        // Taken after the owner has subscribed, so its own receiver is in the count and must be
        // missing from it at the end.
        int brokerBefore = MessageBroker.ReceiverCount<int>();

        world.Destroy(owner.Node);
        // The destroy takes effect at the end of this step, so the message is published only
        // afterwards. The tween may still move once here, by about 0.1 / 2 = 0.05, which is why
        // its value is checked against 0.1 and not 0.
        world.Step(0.1f);
        MessageBroker.Publish(1);
        // Three more seconds, enough to pass both the 1 s timer and the 2 s tween had either
        // survived.
        for (int i = 0; i < 30; i++) world.Step(0.1f);

        Assert.Equal(0, received);
        Assert.Equal(0, fired);
        Assert.True(tweened < 0.1f);
        Assert.Equal(brokerBefore - 1, MessageBroker.ReceiverCount<int>());
        Assert.Equal(0, world.Tweens.ActiveCount);
        Assert.Equal(0, world.TimeProvider.PendingTimerCount);
    }

    private sealed class Linker : Component
    {
        public Node? inner;
        public Node? outer;
        public Linker? peer;
        public List<Node> list = new();
    }

    [Fact]
    public void Instantiate_remaps_references_inside_the_copy_and_keeps_outer_ones()
    {
        using var world = new World();
        var outside = world.CreateNode("outside");
        // Built with new and not by the world, so the template belongs to no world and must stay
        // that way after it is copied.
        var template = new Node("T");
        var child = new Node("child");
        child.SetParent(template, false);
        var a = template.AddComponent<Linker>();
        var b = child.AddComponent<Linker>();
        a.inner = child;
        a.outer = outside;
        a.peer = b;
        a.list.Add(child);
        a.list.Add(outside);

        var copy = world.Instantiate(template);
        var ca = copy.GetComponent<Linker>()!;
        var cchild = copy.Find("child")!;
        Assert.NotSame(template, copy);
        Assert.Same(cchild, ca.inner);
        Assert.Same(outside, ca.outer);
        Assert.Same(cchild.GetComponent<Linker>(), ca.peer);
        // The copy needs a list of its own: remapping the child inside a shared list would change
        // the template too.
        Assert.NotSame(a.list, ca.list);
        Assert.Same(cchild, ca.list[0]);
        Assert.Same(outside, ca.list[1]);
        Assert.Null(template.World);
        Assert.Same(world, cchild.World);
    }
}

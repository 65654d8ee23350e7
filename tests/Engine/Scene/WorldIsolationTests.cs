/*
 * Checks that the static facades, such as MessageBroker, Resources, EngineLog and World.Current,
 * answer for the world of the calling flow and not for the whole process. The main test steps two
 * worlds on two threads, and a Probe in each uses the facades during its frames and records what
 * it saw. Further tests cover which world is current after a step or a dispose, and how a world
 * shares a host that has been entered. The last one fixes the phase order of a frame and the time
 * each phase is given.
 */
using Demolition.Engine.Assets;
using Demolition.Engine.Logging;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using R3;

namespace Demolition.Engine.Tests.Scene;

public class WorldIsolationTests
{
    private readonly record struct Ping(int From);

    /// <summary>Seen through the static facades from inside its own world's frames.</summary>
    private sealed class Probe : Component
    {
        public int Id;
        public readonly List<int> Pings = new();
        /// <summary>
        /// Stays at -1 until the timer fires, then holds the number of the frame that fired it.
        /// </summary>
        public int TimerFrames = -1;
        public bool SawItselfCurrent = true;
        public bool SawOwnContent = true;

        /// <summary>
        /// Runs inside AddComponent, before the test has set Id, so nothing here may read Id. It is
        /// first used in Update.
        /// </summary>
        protected override void Awake()
        {
            MessageBroker.Receive<Ping>().Subscribe(p => Pings.Add(p.From)).AddTo(this);
            // The default time provider: the current world's game clock.
            Observable.Timer(TimeSpan.FromSeconds(0.5)).Subscribe(_ => TimerFrames = World.Time.FrameCount).AddTo(this);
        }

        protected override void Update()
        {
            // Accumulated with &=, so one bad frame fails the test even when later frames are
            // right.
            SawItselfCurrent &= World.Current == World;
            SawOwnContent &= Resources.LoadText("id.txt", logMissing: false) == Id.ToString();
            // Reaches the probe's own subscription. A message leaking across would put the other
            // id into Pings or make it longer than 40.
            MessageBroker.Publish(new Ping(Id));
            EngineLog.Info($"world {Id}");
        }
    }

    [Fact]
    public void Worlds_stepped_on_two_threads_at_once_see_only_their_own_state()
    {
        // Holds each thread until both have finished their setup, so that the two runs of frames
        // overlap.
        using var start = new Barrier(2);
        var folders = new[] { Directory.CreateTempSubdirectory("iso-a").FullName, Directory.CreateTempSubdirectory("iso-b").FullName };
        try
        {
            // A different frame length in each, so a shared clock would fire the timers at the same frame.
            var runs = new[] { (id: 1, dt: 1 / 60f), (id: 2, dt: 1 / 20f) };
            var results = new (Probe probe, List<string> logged)[2];
            var threads = runs.Select(w => new Thread(() =>
            {
                using var world = new World();
                var logged = new List<string>();
                world.Host.Log.ConsoleEnabled = false;
                world.Host.Log.MessageReceivedThreaded += (text, _, _) => logged.Add(text);
                // Set once this thread's world exists, because the setting has to belong to that
                // world. Each folder's id.txt holds a different id, which exposes a shared root.
                Resources.ContentRoot = folders[w.id - 1];
                File.WriteAllText(Path.Combine(folders[w.id - 1], "id.txt"), w.id.ToString());
                var probe = world.CreateNode("probe").AddComponent<Probe>();
                probe.Id = w.id;
                start.SignalAndWait();
                for (int i = 0; i < 40; i++)
                {
                    world.Step(w.dt);
                    // Offers the processor to the other thread after each frame, to mix the two
                    // worlds' frames more finely.
                    Thread.Yield();
                }
                // Each thread fills its own slot and the slots are read only after both joins, so
                // the array needs no lock.
                results[w.id - 1] = (probe, logged);
            })).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromMinutes(1)));

            // The 0.5 s timer falls on frame 30 at 1/60 s and on frame 10 at 1/20 s. With 40
            // frames stepped, each probe must hold 40 of its own pings and log lines.
            foreach (var (r, id, frames) in new[] { (results[0], 1, 30), (results[1], 2, 10) })
            {
                Assert.True(r.probe.SawItselfCurrent);
                Assert.True(r.probe.SawOwnContent);
                Assert.Equal(Enumerable.Repeat(id, 40), r.probe.Pings);
                Assert.Equal(frames, r.probe.TimerFrames);
                Assert.Equal(Enumerable.Repeat($"world {id}", 40), r.logged);
            }
        }
        finally
        {
            foreach (var f in folders) Directory.Delete(f, true);
        }
    }

    [Fact]
    public async Task Current_follows_the_world_stepped_last_in_this_flow_and_ends_with_it()
    {
        var a = new World();
        var b = new World();
        // Creating a world makes it current, and so does stepping one, as the next lines show.
        Assert.Same(b, World.Current);
        a.Step(1 / 60f);
        Assert.Same(a, World.Current);
        // Work started from here runs against the same world.
        Assert.Same(a, await Task.Run(() => World.Current));
        a.Dispose();
        // Disposing the current world leaves none current. It does not fall back to b, though b is
        // still alive, and the facades throw until another world takes over.
        Assert.False(World.HasCurrent);
        Assert.Throws<InvalidOperationException>(() => MessageBroker.Publish(new Ping(0)));
        b.Dispose();
    }

    [Fact]
    public void A_world_made_without_a_host_joins_the_one_entered_in_its_flow_and_leaves_it_running()
    {
        using var host = new HostContext();
        using (host.Enter())
        {
            var seen = new List<string>();
            EngineLog.MessageReceivedThreaded += (text, _, _) => seen.Add(text);
            host.Log.ConsoleEnabled = false;
            using (var world = new World())
            {
                // The world takes the entered host instead of making one, so its log lines reach
                // the handler attached above. Since it does not own that host, disposing the world
                // leaves the host usable.
                Assert.Same(host, world.Host);
                world.CreateNode("n");
                EngineLog.Info("from the world");
            }
            Assert.False(host.IsDisposed);
            Assert.Equal(new[] { "from the world" }, seen);
        }
        // The entered scope has ended, so this world gets a host of its own.
        using var own = new World();
        Assert.NotSame(host, own.Host);
    }

    private sealed class PhaseProbe(WorldPhase phases, List<string> log) : IWorldSystem
    {
        public WorldPhase Phases => phases;
        public void Step(WorldPhase phase, float deltaSeconds) => log.Add($"{phase} {deltaSeconds:0.000}");
    }

    private sealed class Updater : Component
    {
        /// <summary>
        /// Must be assigned right after AddComponent: the callbacks use it without a null check
        /// from the first step on.
        /// </summary>
        public List<string> Log = null!;
        protected override void Update() => Log.Add("update");
        protected override void LateUpdate() => Log.Add("late");
    }

    [Fact]
    public void Systems_run_in_the_documented_phase_order_and_physics_once_per_fixed_step()
    {
        using var world = new World();
        var log = new List<string>();
        // The flags are combined and the systems added out of frame order, late phases first, so
        // the expected sequence can come only from the world's own ordering.
        world.AddSystem(new PhaseProbe(WorldPhase.EndOfFrame | WorldPhase.Visuals | WorldPhase.Physics, log));
        world.AddSystem(new PhaseProbe(WorldPhase.Audio | WorldPhase.Tweens | WorldPhase.AfterUpdate | WorldPhase.PointerEvents, log));
        world.CreateNode("u").AddComponent<Updater>().Log = log;
        world.Time.FixedDeltaTime = 0.02f;
        world.Time.TimeScale = 0.5f;

        // At half speed 0.1 s becomes 0.05 s of game time. That holds two fixed steps of 0.02 s
        // with 0.01 s left over, so Physics runs twice, and Audio alone is given the unscaled 0.1
        // s.
        world.Step(0.1f);

        Assert.Equal(new[]
        {
            "PointerEvents 0.050", "update", "AfterUpdate 0.050", "Tweens 0.050", "late", "Physics 0.020", "Physics 0.020",
            "Visuals 0.050", "Audio 0.100", "EndOfFrame 0.050",
        }, log);
    }
}

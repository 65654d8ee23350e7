/*
 * Tests DestructionManager on a real brick wall: how it holds the bodies' depenetration speed at 0
 * until a tool contact is announced, and when it publishes the destroyed rate. WallRig attaches
 * the manager to the wall template, instantiates it and collects ConnectionRate messages in Rates.
 * The tests step the game world, break bricks and change the game state, then read the effects
 * from the bodies and from Rates.
 */
using Demolition.Engine.Destruction;
using Demolition.Engine.Physics;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using KestrelGame.Control;
using KestrelGame.Game;
using R3;

namespace Demolition.Game.Tests.Control;

public class DestructionManagerTests
{
    /// <summary>A wall of 4 x 4 bricks on the ground with its destruction manager, in a running game world.</summary>
    private sealed class WallRig : IDisposable
    {
        public readonly GameFixture F = new(levels: 1, gameData: new GameData { depenerationVelocity = 3.5f });
        public readonly Connectivity Wall;
        public readonly List<float> Rates = new();

        public WallRig()
        {
            var built = StructureBuilder.BuildFromJson(
                """{ "name": "w", "elements": [ { "type": "wall", "length": 2.0, "height": 1.0 } ] }""", "wall.json");
            var template = built.Root!;
            template.AddComponent<DestructionManager>().connectivity = template.GetComponent<Connectivity>();
            Wall = F.World.Instantiate(template).GetComponent<Connectivity>()!;
            MessageBroker.Receive<Message.ConnectionRate>().Subscribe(m => Rates.Add(m.value));
        }

        public IEnumerable<RigidBody> Bodies => Wall.Node.GetComponentsInChildren<RigidBody>();

        /// <summary>
        /// Takes the n highest shards; ToList completes the selection first, so Break gets a
        /// finished list and not a live query over the cluster.
        /// </summary>
        public void BreakTop(int n) =>
            Wall.Break(Wall.cluster!.shards.OrderByDescending(s => s.Node.Transform.Position.Y).Take(n).ToList());

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void The_bodies_may_not_be_pushed_apart_until_the_first_tool_contact()
    {
        using var rig = new WallRig();
        rig.F.World.Step(GameFixture.FrameSeconds);
        Assert.NotEmpty(rig.Bodies);
        Assert.All(rig.Bodies, b => Assert.Equal(0f, b.MaxDepenetrationVelocity));

        // The message carries no value: 3.5 is the depenerationVelocity that the rig put into the
        // fixture's GameData.
        MessageBroker.Publish(new Message.DepenerationVelocity());
        Assert.All(rig.Bodies, b => Assert.Equal(3.5f, b.MaxDepenetrationVelocity));

        // Only the first record counts; the limit stays.
        foreach (var b in rig.Bodies) b.MaxDepenetrationVelocity = 1f;
        MessageBroker.Publish(new Message.DepenerationVelocity());
        Assert.All(rig.Bodies, b => Assert.Equal(1f, b.MaxDepenetrationVelocity));
    }

    [Fact]
    public void The_count_is_taken_and_published_only_while_playing()
    {
        using var rig = new WallRig();
        rig.F.Manager.SwitchLevel();
        rig.F.World.Step(GameFixture.FrameSeconds);

        rig.BreakTop(4);
        rig.F.Step(1.5f);
        Assert.Empty(rig.Rates); // Hall: the timer runs, the tick does not

        // The bricks broken in the hall are not forgotten: the first tick in play counts them, so
        // one partial rate arrives.
        rig.F.Manager.gameState.Value = GameState.Playing;
        rig.F.Step(0.6f);
        Assert.Single(rig.Rates);
        Assert.InRange(rig.Rates[0], 0.01f, 0.99f);

        rig.F.Step(1f);
        Assert.Single(rig.Rates); // an unchanged count publishes nothing

        rig.F.Manager.gameState.Value = GameState.GameFinish;
        rig.BreakTop(4);
        rig.F.Step(1.5f);
        Assert.Single(rig.Rates);

        // Bricks broken after the finish wait in the same way and show up as a second, higher rate
        // once play resumes.
        rig.F.Manager.gameState.Value = GameState.Playing;
        rig.F.Step(0.6f);
        Assert.Equal(2, rig.Rates.Count);
        Assert.True(rig.Rates[1] > rig.Rates[0]);
    }
}

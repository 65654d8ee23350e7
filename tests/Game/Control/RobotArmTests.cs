/*
 * Tests the three robot arm variants in a running game world: when input messages fire the gun,
 * when a tool contact is announced, and how each variant shows its spark effect. ArmRig builds the
 * common arm and takes a function that adds the wanted variant; Visitor then sends boxes through
 * the effect volume or into the head. The effect tests rest on timing, because entries, exits and
 * copy lifetimes are reached by stepping the world for chosen spans.
 */
using System.Numerics;
using Demolition.Engine.Destruction;
using Demolition.Engine.Physics;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using KestrelGame.Control;
using KestrelGame.Game;
using R3;

namespace Demolition.Game.Tests.Control;

public class RobotArmTests
{
    /// <summary>
    /// An arm of the given variant at the origin: a kinematic tool head with a gun, an effect volume of radius 1
    /// around the head and an inactive effect template, all in a running game world.
    /// </summary>
    private sealed class ArmRig : IDisposable
    {
        public readonly GameFixture F = new(levels: 1);
        public readonly RobotArmBase Arm;
        public readonly DestructionGun Gun;
        public readonly Node Root, Head, Effect;
        public int FirstContacts;

        /// <summary>
        /// The variant is added once head, gun, volume and effect exist, and its fields are filled
        /// before a test steps the world. The effect fields are set by a switch on the concrete
        /// type, so a new variant needs its own case here or it runs without them.
        /// </summary>
        public ArmRig(Func<Node, RobotArmBase> add)
        {
            var w = F.World;
            Root = w.CreateNode("Arm");
            Root.Layer = Layers.Arm;
            Head = w.CreateNode("Head", Root);
            Head.Layer = Layers.Arm;
            var body = Head.AddComponent<RigidBody>();
            // Kinematic and without gravity, the head stays where it is when boxes strike it.
            body.IsKinematic = true;
            body.UseGravity = false;
            Head.AddComponent<SphereCollider>().Radius = 0.3f;
            Gun = Head.AddComponent<DestructionGun>();
            var volume = w.CreateNode("Volume", Head);
            var trigger = volume.AddComponent<SphereCollider>();
            trigger.Radius = 1f;
            trigger.IsTrigger = true;
            Effect = w.CreateNode("Sparks", Root);
            Effect.SetActive(false);
            Arm = add(Root);
            Arm.gun = Gun;
            Arm.headCollider = Head;
            Arm.targetPos = w.CreateNode("Target");
            switch (Arm)
            {
                case RobotArm1 a1: a1.effectCollider = trigger; a1.effectObj = Effect; break;
                case RobotArm2 a2: a2.effectCollider = trigger; a2.effectObj = Effect; break;
                case RobotArm3 a3: a3.effectCollider = trigger; a3.effectObj = Effect; break;
            }
            MessageBroker.Receive<Message.DepenerationVelocity>().Subscribe(_ => FirstContacts++);
        }

        /// <summary>
        /// A weightless box flying along x from <paramref name="x"/>: at the default height it passes through the
        /// effect volume above the head's collider; at height 0 it strikes the head.
        /// </summary>
        public Node Visitor(string name, float x, float speed, float z = 0, float y = 0.6f)
        {
            var n = F.World.CreateNode(name);
            n.Transform.Position = new Vector3(x, y, z);
            // A 0.2 box at height 0.6 has its underside at 0.5: above the top of the head's
            // collider at 0.3, yet inside the volume's radius of 1.
            n.Transform.LocalScale = new Vector3(0.2f);
            n.AddComponent<BoxCollider>();
            var rb = n.AddComponent<RigidBody>();
            rb.UseGravity = false;
            rb.Velocity = new Vector3(speed, 0, 0);
            return n;
        }

        /// <summary>
        /// Copies share the template's name and parent, so the template is left out by reference,
        /// and copies already destroyed are not counted.
        /// </summary>
        public int EffectCopies => Root.Children.Count(c => c != Effect && c.Name == "Sparks" && !c.IsDestroyed);

        public static void Input(Message.Input.Type type) =>
            MessageBroker.Publish(new Message.Input(Vector2.Zero, type));

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void The_gun_starts_and_stops_only_on_records_received_while_playing()
    {
        using var rig = new ArmRig(n => n.AddComponent<RobotArm2>());
        rig.F.Manager.SwitchLevel();
        rig.F.World.Step(GameFixture.FrameSeconds);

        ArmRig.Input(Message.Input.Type.PointerDown);
        Assert.False(rig.Gun.IsShooting);

        rig.F.Manager.gameState.Value = GameState.Playing;
        // The press sent in the hall is not replayed when play begins, and a Drag does not start
        // the gun either; it takes a new PointerDown.
        ArmRig.Input(Message.Input.Type.Drag);
        Assert.False(rig.Gun.IsShooting);
        ArmRig.Input(Message.Input.Type.PointerDown);
        Assert.True(rig.Gun.IsShooting);

        // The level is won with the button still down: a PointerUp outside Playing is ignored.
        rig.F.Manager.gameState.Value = GameState.GameFinish;
        ArmRig.Input(Message.Input.Type.PointerUp);
        Assert.True(rig.Gun.IsShooting);

        rig.F.Manager.gameState.Value = GameState.Playing;
        ArmRig.Input(Message.Input.Type.PointerUp);
        Assert.False(rig.Gun.IsShooting);
    }

    [Fact]
    public void Only_the_first_contact_of_the_tool_head_publishes_the_depenetration_record()
    {
        using var rig = new ArmRig(n => n.AddComponent<RobotArm3>());
        rig.F.World.Step(GameFixture.FrameSeconds);
        // The box travels 3 - 0.3 - 0.1 = 2.6 before it touches the head, about 0.65 s at speed 4,
        // so the contact falls inside the step.
        rig.Visitor("a", -3, 4, y: 0);
        rig.F.Step(1f);
        Assert.Equal(1, rig.FirstContacts);

        // A different body arriving from the other side must add nothing, so the once-only rule
        // belongs to the arm and not to the body it meets.
        rig.Visitor("b", 3, -4, y: 0);
        rig.F.Step(1.5f);
        Assert.Equal(1, rig.FirstContacts);
    }

    [Fact]
    public void Arm1_makes_one_effect_copy_per_second_of_entries()
    {
        using var rig = new ArmRig(n => n.AddComponent<RobotArm1>());
        rig.F.World.Step(GameFixture.FrameSeconds);

        // Entries at about 0 s and 0.5 s share the first copy; one at 1.2 s makes a second.
        rig.Visitor("a", -1.5f, 10);
        rig.F.Step(0.1f);
        Assert.Equal(1, rig.EffectCopies);
        var first = rig.Root.Children.First(c => c != rig.Effect && c.Name == "Sparks");
        Assert.True(first.ActiveSelf);
        rig.F.Step(0.4f);
        rig.Visitor("b", 1.5f, -10, 0.2f);
        rig.F.Step(0.1f);
        Assert.Equal(1, rig.EffectCopies);
        // This brings the clock to 1.2 s. The first copy, made near 0.05 s, has run out its one
        // second, so the next entry can make another.
        rig.F.Step(0.6f);
        rig.Visitor("c", -1.5f, 10, -0.2f);
        rig.F.Step(0.1f);
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, rig.EffectCopies);
    }

    [Fact]
    public void Arm2_renews_its_effect_while_something_stays_in_the_volume()
    {
        using var rig = new ArmRig(n => n.AddComponent<RobotArm2>());
        rig.F.World.Step(GameFixture.FrameSeconds);
        // With no speed, about 0.78 from the centre, the box stays inside the volume and causes no
        // further entries.
        var stayer = rig.Visitor("stayer", 0.5f, 0);

        rig.F.Step(0.2f);
        var first = rig.Root.Children.Single(c => c != rig.Effect && c.Name == "Sparks");
        rig.F.Step(1.0f);
        // At 1.2 s the first copy has expired; one living copy means that another was made without
        // a new entry.
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, rig.EffectCopies);

        rig.F.World.DestroyImmediate(stayer);
        // With nothing left inside, the last copy runs out its life and no other follows.
        rig.F.Step(1.2f);
        Assert.Equal(0, rig.EffectCopies);
    }

    /// <summary>
    /// This variant switches the effect object itself on and off instead of copying it. The checks
    /// fall at 0.6 s with both boxes inside, 0.85 s with B alone and 1.35 s with none, so A's exit
    /// must not hide the effect while B remains.
    /// </summary>
    [Fact]
    public void Arm3_shows_its_effect_until_the_last_thing_that_entered_leaves()
    {
        using var rig = new ArmRig(n => n.AddComponent<RobotArm3>());
        rig.F.World.Step(GameFixture.FrameSeconds);

        // A enters at about 0.25 s and leaves at 0.75 s; B enters at 0.5 s and leaves at 1.0 s.
        rig.Visitor("A", -2, 4);
        rig.F.Step(0.25f);
        rig.Visitor("B", -2, 4, 0.3f);
        rig.F.Step(0.35f);
        Assert.True(rig.Effect.ActiveSelf);
        rig.F.Step(0.25f); // A has left, B is inside
        Assert.True(rig.Effect.ActiveSelf);
        rig.F.Step(0.5f);
        Assert.False(rig.Effect.ActiveSelf);
    }
}

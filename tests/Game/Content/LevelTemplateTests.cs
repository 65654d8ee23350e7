/*
 * Checks every level both as a loaded node tree and as a running scene. The tree tests register
 * the level builders, load a root by its catalogue key and inspect its components without stepping
 * a world. The scene tests build a HeadlessSession and step it before looking, since they need
 * physics, the camera's view and the UI. Resources holds its content root and cache statically, so
 * what one test sets there is shared state and each test prepares what it relies on.
 */
using System.Numerics;
using Demolition.Engine.Assets;
using Demolition.Engine.Destruction;
using Demolition.Engine.Physics;
using Demolition.Engine.Reactive;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using Demolition.TestSupport;
using KestrelGame.Content;
using KestrelGame.Content.Levels;
using KestrelGame.Control;
using KestrelGame.Game;

namespace Demolition.Game.Tests.Content;

public class LevelTemplateTests
{
    /// <summary>
    /// The second argument of Range is a count, so the cases run from 1 to LevelCatalog.Count
    /// inclusive and a level added to the catalogue is covered at once.
    /// </summary>
    public static TheoryData<int> Levels => new(Enumerable.Range(1, LevelCatalog.Count));

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_template_holds_a_linked_structure_an_arm_a_cockpit_and_a_camera(int level)
    {
        using var w = new HeadlessWorld();
        // Load makes a level through its registered builder, so the registration has to come
        // first.
        GameContent.RegisterLevelBuilders();
        var root = Resources.Load<Node>(LevelCatalog.KeyOf(level));
        Assert.NotNull(root);
        // A loaded template belongs to no world yet.
        Assert.Null(root!.World);

        var structure = root.Find(LevelTemplate.StructureName)!;
        var connectivity = structure.GetComponent<Connectivity>()!;
        Assert.Same(connectivity, structure.GetComponent<DestructionManager>()!.connectivity);
        Assert.True(connectivity.cluster!.shards.Count >= 300, $"{connectivity.cluster.shards.Count} pieces");
        // The bound grows with the structure: at the least size of 300 pieces it asks for 600
        // links.
        Assert.True(connectivity.ConnectionCount() >= 2 * connectivity.cluster.shards.Count, "every piece has links");

        var arm = root.GetComponentInChildren<RobotArmBase>()!;
        Assert.NotNull(arm.gun);
        // The muzzle, the head collider and the end bone of the IK (checked below) are one node,
        // so shots leave from wherever the IK has brought the head.
        Assert.Same(arm.headCollider, arm.gun!.Muzzle);
        Assert.Equal(Layers.Arm, arm.headCollider!.Layer);
        // A kinematic body is moved by code and not by forces, and a collider that is no trigger
        // makes real contacts: the head can push pieces without being pushed back.
        Assert.True(arm.headCollider.GetComponent<RigidBody>()!.IsKinematic);
        Assert.False(arm.headCollider.GetComponent<SphereCollider>()!.IsTrigger);
        Assert.NotNull(arm.targetPos);
        Assert.Same(arm.Node, arm.targetPos!.Parent);
        // The whole arm has to be in this layer, as a ray that leaves the layer out must pass
        // through every part of it to reach the structure.
        Assert.All(arm.Node.SelfAndDescendants(), n => Assert.Equal(Layers.Arm, n.Layer));
        var ik = arm.Node.GetComponentInChildren<CustomIK>()!;
        Assert.Same(arm.targetPos, ik.targetIK);
        Assert.Same(arm.headCollider, ik.endBone);
        Assert.NotNull(ik.elbowIK);
        Assert.True(arm.Node.GetComponentsInChildren<MeshRenderer>().Count >= 6);

        var cockpit = root.GetComponentInChildren<Cockpit>()!;
        Assert.NotNull(cockpit.handle);
        Assert.NotNull(cockpit.steering);

        var camera = root.Find(LevelTemplate.CameraName)!;
        Assert.Equal(Camera.MainCameraTag, camera.Tag);
        Assert.NotNull(camera.GetComponent<Camera>());
        Assert.NotNull(camera.GetComponent<CameraClampAngle>());
        Assert.NotNull(root.Find(LevelTemplate.PlayerInputName));
    }

    [Fact]
    public void The_largest_level_holds_at_least_ten_thousand_pieces()
    {
        // Emptied so that the level is built here and not taken from an earlier load.
        Resources.ClearCache();
        GameContent.RegisterLevelBuilders();
        var root = Resources.Load<Node>(LevelCatalog.KeyOf(LevelCatalog.Count))!;
        int pieces = root.Find(LevelTemplate.StructureName)!.GetComponent<Connectivity>()!.cluster!.shards.Count;
        Assert.True(pieces >= 10_000, $"{pieces} pieces");
    }

    [Fact]
    public void The_levels_use_all_three_arms_and_differ_in_look_and_size()
    {
        using var w = new HeadlessWorld();
        GameContent.RegisterLevelBuilders();
        var roots = LevelCatalog.All.Select(s => Resources.Load<Node>(s.Key)!).ToList();
        var arms = roots.Select(r => r.GetComponentInChildren<RobotArmBase>()!.GetType()).ToHashSet();
        // Compared as sets, so neither the order of the arms nor how often each is used matters,
        // but a missing type fails.
        Assert.Equal(new[] { typeof(RobotArm1), typeof(RobotArm2), typeof(RobotArm3) }.ToHashSet(), arms);
        var nodding = roots.Select(r => r.GetComponentInChildren<RobotArm1>()).First(a => a != null)!;
        Assert.NotNull(nodding.headObj);
        Assert.NotSame(nodding.headObj, nodding.headCollider);
        Assert.All(roots.Select(r => r.GetComponentInChildren<RobotArmBase>()!), a =>
        {
            // The effect fields are read from each concrete arm type, hence the switch. An arm of
            // another type yields nulls and fails on the next line, so a new arm needs a case
            // here.
            var (collider, effect) = a switch
            {
                RobotArm1 a1 => (a1.effectCollider, a1.effectObj),
                RobotArm2 a2 => (a2.effectCollider, a2.effectObj),
                RobotArm3 a3 => (a3.effectCollider, a3.effectObj),
                _ => (null, null),
            };
            Assert.True(collider!.IsTrigger);
            Assert.False(effect!.ActiveSelf);
            Assert.NotNull(effect.GetComponent<ParticleEmitter>());
        });

        var counts = roots.Select(r => r.Find(LevelTemplate.StructureName)!.Children.Count).ToList();
        Assert.True(counts[^1] >= 5000, $"the last level has {counts[^1]} pieces");
        // The largest of the first three levels must stay below the smallest from the eighth on;
        // levels four to seven are not bound by this.
        Assert.True(counts.Take(3).Max() < counts.Skip(7).Min(), string.Join(", ", counts));
        // The first piece's colour stands for the level's look. Rounding to two decimals makes
        // near twins count as equal: reds of 0.501 and 0.504 both become 0.50.
        var colours = roots.Select(r => r.Find(LevelTemplate.StructureName)!.Children[0].GetComponent<MeshRenderer>()!.Color).ToList();
        Assert.Equal(colours.Count, colours.Select(c => (MathF.Round(c.R, 2), MathF.Round(c.G, 2), MathF.Round(c.B, 2))).Distinct().Count());
    }

    [Fact]
    public void A_blueprint_that_does_not_build_is_logged_with_its_file_and_the_level_is_skipped()
    {
        using var w = new HeadlessWorld();
        var dir = w.Temp.Path;
        Directory.CreateDirectory(Path.Combine(dir, "Levels"));
        // Three ways to fail follow: valid JSON with an element type no builder knows, text that
        // is not JSON, and a third level whose file is never written.
        File.WriteAllText(Path.Combine(dir, "Levels", "Level01.json"), """{ "elements": [ { "type": "spire", "height": 3 } ] }""");
        File.WriteAllText(Path.Combine(dir, "Levels", "Level02.json"), "{ not json");
        Resources.ContentRoot = dir;
        GameContent.RegisterLevelBuilders();
        // A failed build gives null instead of throwing, so one bad level does not stop the
        // loading of the next.
        Assert.Null(Resources.Load<Node>(LevelCatalog.KeyOf(1)));
        Assert.Null(Resources.Load<Node>(LevelCatalog.KeyOf(2)));
        Assert.Null(Resources.Load<Node>(LevelCatalog.KeyOf(3)));
        // The reason is kept for the start-up check, which refuses to start with it.
        Assert.Contains(Path.Combine("Levels", "Level01.json") + ": element 0 (spire): unknown type", Resources.BuildError(LevelCatalog.KeyOf(1)));
        var logs = w.Log.Messages.Select(m => m.Text).ToList();
        Assert.Contains(logs, l => l.Contains("Levels/Level01") && l.Contains("unknown type"));
        Assert.Contains(logs, l => l.Contains("Level02.json") && l.Contains("not a valid blueprint"));
        Assert.Contains(logs, l => l.Contains("Level03.json") && l.Contains("cannot be read"));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_camera_starts_on_the_structure_and_the_tool_head_reaches_what_it_aims_at(int level)
    {
        using var s = new HeadlessSession(level);
        s.Step();
        var world = s.World;
        var camera = world.MainCamera()!;
        var arm = world.FindObjectOfType<RobotArmBase>()!;
        var head = arm.headCollider!;
        // All layers but the arm's, so that the arm cannot hide the structure from the rays.
        int mask = ~Layers.GetMask("Arm");

        Assert.True(world.Physics.Raycast(camera.ScreenPointToRay(new Vector2(world.Screen.Width / 2, world.Screen.Height / 2)), float.MaxValue, mask, out var centre));
        Assert.Equal(Layers.Structure, centre.Node.Layer);

        // Points on the structure all over the view, as the aim marker would find them.
        foreach (var screen in new[] { (0.5f, 0.5f), (0.3f, 0.3f), (0.7f, 0.3f), (0.5f, 0.15f), (0.5f, 0.8f), (0.35f, 0.65f) })
        {
            var ray = camera.ScreenPointToRay(new Vector2(screen.Item1 * world.Screen.Width, screen.Item2 * world.Screen.Height));
            // A point that misses the structure is skipped. The first one is the centre of the
            // view, just shown to hit, so the loop cannot pass without trying any.
            if (!world.Physics.Raycast(ray, float.MaxValue, mask, out var hit) || hit.Node.Layer != Layers.Structure) continue;
            arm.targetPos!.Transform.Position = hit.Point;
            // The head gets 1.5 s for each point and sets out from the one before, not from its
            // start pose.
            s.Step(90);
            Assert.True(Vector3.Distance(head.Transform.Position, hit.Point) < 0.05f, $"head at {head.Transform.Position}, aimed at {hit.Point}");
        }
    }
    [Theory]
    [MemberData(nameof(Levels))]
    public void The_whole_structure_shows_under_the_top_bar_in_the_hall_and_in_play_and_the_booth_beside_it(int level)
    {
        using var s = new HeadlessSession(level);
        s.Step();
        var world = s.World;
        var camera = world.MainCamera()!;
        // The corners of this box are picked by the bits of i, the lowest for X, then Y, then Z: 5
        // is binary 101 and gives max X, min Y, max Z.
        var (min, max) = LevelTemplate.Bounds(world.FindObjectOfType<Connectivity>()!.Node);
        // Screen points have y up: the structure's top is its highest corner on screen.
        var corners = Enumerable.Range(0, 8).Select(i => camera.WorldToScreenPoint(new Vector3(
            (i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z))).ToList();
        float top = corners.Max(c => c.Y);
        // Z above 0 means in front of the camera. The upper edge is left out here because the
        // bars, checked further down, set a tighter limit.
        Assert.All(corners, c => Assert.True(c.Z > 0 && c.X > 0 && c.X < world.Screen.Width && c.Y > 0, $"corner at {c}"));

        // The operator's booth shows at the lower right, clear of the structure.
        var booth = world.FindObjectOfType<Cockpit>()!.Node.Transform.Position;
        var cab = camera.WorldToScreenPoint(booth + new Vector3(0, 1.1f, 0));
        Assert.True(cab.Z > 0 && cab.X > 0.6f * world.Screen.Width && cab.X < world.Screen.Width && cab.Y > 0 && cab.Y < 0.5f * world.Screen.Height, $"the booth's cab at {cab}");
        // One unit clear on either X side, or on the low Z side, is enough; standing behind the
        // high Z side does not count.
        Assert.True(booth.X > max.X + 1f || booth.X < min.X - 1f || booth.Z < min.Z - 1f, $"the booth at {booth}, the structure from {min} to {max}");

        var canvas = world.Find("Canvas")!;
        // With y up, yMin is an element's lower edge, and the least of them is the lowest point of
        // the whole row.
        float BarBottom(params string[] names) => names.Min(n => RectTransformUtility.ScreenRect(canvas.FindDeep(n)!).yMin);
        float hall = BarBottom("TitlePlate", "RanksBtn", "GoldBar");
        Assert.True(top < hall, $"top at {top}, the hall's top row ends at {hall}");

        // The structure's top is not measured again: its height in the hall view is held against
        // the game bar too.
        s.Manager.gameState.Value = GameState.Playing;
        s.Step(30);
        float bar = BarBottom("TopBar");
        Assert.True(top < bar, $"top at {top}, the game bar ends at {bar}");
    }
    [Fact]
    public void The_booth_lever_leans_to_the_side_of_the_drag_and_the_wheel_turns()
    {
        using var s = new HeadlessSession(1);
        s.Step();
        var cockpit = s.World.FindObjectOfType<Cockpit>()!;
        var booth = cockpit.Node.Transform;
        // Measured in the booth's own space, so the level's placing and turning of the booth does
        // not affect the signs below.
        Vector3 InBooth(string part, Node under) => booth.InverseTransformPoint(under.FindDeep(part)!.Transform.Position);
        // Rest positions, read before play starts; both drags are compared with these and not with
        // each other.
        var knob = InBooth("Knob", cockpit.handle!);
        var grip = InBooth("Grip", cockpit.steering!);
        s.Manager.gameState.Value = GameState.Playing;
        s.Step();

        // The booth faces +Z, so the operator's left is −X.
        foreach (var (drag, side) in new[] { (-1f, -1f), (1f, 1f) })
        {
            MessageBroker.Publish(new Message.Input(new Vector2(drag, 0), Message.Input.Type.Drag));
            s.Step(40);
            // Multiplying by side lets one check serve both ways: a left drag that moves the knob
            // by -0.06 gives -0.06 * -1 = 0.06, which passes.
            Assert.True((InBooth("Knob", cockpit.handle!).X - knob.X) * side > 0.05f, $"knob at {InBooth("Knob", cockpit.handle!)}, from {knob}");
            Assert.True(Vector3.Distance(InBooth("Grip", cockpit.steering!), grip) > 0.2f, "the wheel's grip stays where it was");
        }
    }
}

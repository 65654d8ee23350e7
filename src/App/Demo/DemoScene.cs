/*
 * Fills a world with a fixed demonstration scene, node by node. Build sets up the ground, lights,
 * camera, smoke and title itself and leaves the tower to BuildTower, which takes other sizes and
 * places too. Later movement of the view comes from the DemoOrbit component on the camera node,
 * which computes position and rotation from its target, distance and angles.
 */
using System.Numerics;
using Demolition.App.Hosting;
using Demolition.App.Ui;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.App.Demo;

/// <summary>
/// The host's own scene, used when no game scene builder is plugged in: a ground, a tower of coloured boxes, a sun,
/// smoke at the tower's foot, an aim ring projected from the camera and the title. Drag with the left button to turn.
/// </summary>
public static class DemoScene
{
    public const string Title = "DEMOLITION";

    public static IFrameDriver? Build(World world)
    {
        var ground = world.CreateNode("Ground");
        ground.Transform.LocalScale = new Vector3(400f, 1f, 400f);
        var groundMesh = ground.AddComponent<MeshRenderer>();
        groundMesh.Shape = PrimitiveShape.Plane;
        groundMesh.Color = new Color(0.42f, 0.47f, 0.38f);
        groundMesh.Gloss = 0f;

        var sun = world.CreateNode("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Color = new Color(1f, 0.96f, 0.88f);
        sunLight.Intensity = 0.9f;
        var sky = world.CreateNode("Sky light");
        var ambient = sky.AddComponent<Light>();
        ambient.Kind = LightKind.Ambient;
        ambient.Color = new Color(0.55f, 0.6f, 0.7f);
        ambient.Intensity = 0.6f;

        // Six boxes of 0.9 a side and 12 levels give a tower about 5.4 wide and 10.8 high, 240
        // boxes in all.
        BuildTower(world, new Vector3(0, 0, 0), 6, 12, 0.9f);

        var camNode = world.CreateNode("Main Camera");
        camNode.Tag = Camera.MainCameraTag;
        var cam = camNode.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.BackgroundColor = new Color(0.55f, 0.72f, 0.9f);
        // The camera node gets no position here because DemoOrbit overwrites it; Pitch keeps its
        // default of 18.
        var orbit = camNode.AddComponent<DemoOrbit>();
        orbit.Target = new Vector3(0, 4.5f, 0);
        orbit.Distance = 17f;
        orbit.Yaw = 20f;
        var aim = camNode.AddComponent<ProjectorDecal>();
        aim.Radius = 0.45f;
        aim.Style = DecalStyle.Ring;

        var smoke = world.CreateNode("Smoke");
        smoke.Transform.Position = new Vector3(-4.5f, 1.2f, -2.5f);
        smoke.AddComponent<ParticleEmitter>().ApplyPreset(ParticlePreset.Smoke);

        var title = world.CreateNode("Title").AddComponent<HostLabel>();
        title.Text = Title;
        title.Anchor = new Vector2(0.5f, 0.88f);
        title.Size = 64f;
        title.Color = new Color(1f, 0.86f, 0.25f);
        return null;
    }

    /// <summary>A hollow square tower of <paramref name="side"/> x <paramref name="side"/> boxes, <paramref name="levels"/> high.</summary>
    public static Node BuildTower(World world, Vector3 origin, int side, int levels, float box)
    {
        var root = world.CreateNode("Tower");
        root.Transform.Position = origin;
        var palette = new[] { new Color(0.78f, 0.36f, 0.26f), new Color(0.86f, 0.74f, 0.55f), new Color(0.6f, 0.62f, 0.66f) };
        // Centres the grid on the root: 6 boxes of 0.9 give 2.25, so box centres run from -2.25 to
        // 2.25.
        float half = (side - 1) * box * 0.5f;
        for (int y = 0; y < levels; y++)
        {
            for (int x = 0; x < side; x++)
            {
                for (int z = 0; z < side; z++)
                {
                    // Keeps only the outer walls: of 36 cells at side 6, the inner 4 x 4 are
                    // skipped and 20 remain.
                    if (x != 0 && z != 0 && x != side - 1 && z != side - 1) continue;
                    var n = world.CreateNode($"Brick {x},{y},{z}", root);
                    n.Layer = Layers.Structure;
                    // The extra half box puts the lowest centres at 0.45, so that level stands on
                    // the root's height instead of sinking halfway below it.
                    n.Transform.LocalPosition = new Vector3(x * box - half, y * box + box * 0.5f, z * box - half);
                    n.Transform.LocalScale = new Vector3(box * 0.96f);
                    var mr = n.AddComponent<MeshRenderer>();
                    // Neighbours along any axis differ by one in x + y + z, so with three colours
                    // they never match.
                    mr.Color = palette[(x + y + z) % palette.Length];
                }
            }
        }
        return root;
    }
}

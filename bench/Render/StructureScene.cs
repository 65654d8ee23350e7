/*
 * Builds a benchmark world around one destructible tower and offers a way to bring it down. Build
 * adds ground and lights, sizes the tower from the requested piece count, sends it through
 * StructureBuilder as a JSON blueprint, then places smoke and camera relative to the tower's width
 * and height. It returns the Connectivity of the tower's root, which is what Cut takes to break
 * the base.
 */
using System.Globalization;
using System.Numerics;
using Demolition.Engine.Destruction;
using Demolition.Engine.Physics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.Render.Bench;

/// <summary>
/// A level-like scene: a ground, a sun and sky light, a square brick tower of about N held pieces built from a
/// blueprint, five smoke emitters (300 billboards at most) and a camera that frames the tower.
/// </summary>
internal static class StructureScene
{
    public static Connectivity Build(World w, int pieces)
    {
        var ground = w.CreateNode("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Transform.LocalScale = new Vector3(400f, 1f, 400f);
        ground.AddComponent<BoxCollider>();
        var plane = w.CreateNode("Ground plane");
        plane.Transform.LocalScale = new Vector3(400f, 1f, 400f);
        var groundMesh = plane.AddComponent<MeshRenderer>();
        groundMesh.Shape = PrimitiveShape.Plane;
        groundMesh.Color = new Color(0.42f, 0.47f, 0.38f);
        groundMesh.Gloss = 0f;

        var sun = w.CreateNode("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 0.9f;
        var sky = w.CreateNode("Sky light").AddComponent<Light>();
        sky.Kind = LightKind.Ambient;
        sky.Color = new Color(0.55f, 0.6f, 0.7f);
        sky.Intensity = 0.6f;

        // Width grows with the count, and the height follows from the bricks per course. For 1000
        // pieces the width is 5, a course holds 4 * 4.75 / 0.5 = 38, and 27 courses of 0.25 give a
        // height of 6.75. Rounding up makes the result approximate.
        float width = MathF.Round(4f + pieces / 1000f);
        int perCourse = (int)(4 * (width - 0.25f) / 0.5f);
        float height = MathF.Ceiling((float)pieces / perCourse) * 0.25f;
        // Invariant culture keeps a decimal point in the numbers; a decimal comma would break the
        // JSON.
        var json = string.Create(CultureInfo.InvariantCulture,
            $$"""{ "name": "bench", "color": "#B5653F", "elements": [ { "type": "tower", "shape": "square", "width": {{width}}, "height": {{height}} } ] }""");
        var built = StructureBuilder.BuildFromJson(json, $"bench-{pieces}.json");
        if (!built.Ok) throw new InvalidOperationException(built.Error);
        var root = w.Instantiate(built.Root!);

        // An unset or unparsable BENCH_SMOKE gives 5 emitters, and zero or less gives none.
        int emitters = Environment.GetEnvironmentVariable("BENCH_SMOKE") is { } e && int.TryParse(e, out int k) ? k : 5;
        for (int i = 0; i < emitters; i++)
        {
            var smoke = w.CreateNode("Smoke");
            float a = i * MathF.Tau / 5f;
            smoke.Transform.Position = new Vector3(MathF.Cos(a) * width * 0.7f, 1f, MathF.Sin(a) * width * 0.7f);
            smoke.AddComponent<ParticleEmitter>().ApplyPreset(ParticlePreset.Smoke);
        }

        var camNode = w.CreateNode("Main Camera");
        camNode.Tag = Camera.MainCameraTag;
        var cam = camNode.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.BackgroundColor = new Color(0.55f, 0.72f, 0.9f);
        float fit = MathF.Max(height, width * 1.3f);
        camNode.Transform.Position = new Vector3(width * 0.7f, height * 0.5f + 2f, -fit * 1.1f - width * 0.6f);
        camNode.Transform.LookAt(new Vector3(0, height * 0.42f, 0));
        return root.GetComponent<Connectivity>()!;
    }

    /// <summary>Knocks the two lowest courses outward, as a demolition cut would: everything above comes down.</summary>
    public static void Cut(Connectivity c)
    {
        // The list is fixed before anything breaks, so changes made by Break cannot disturb the
        // loop.
        var cut = c.cluster!.shards.Where(s => s.Node.Transform.Position.Y < 0.5f).ToList();
        foreach (var s in cut)
        {
            if (!s.IsHeld) continue;
            var p = s.Node.Transform.Position;
            // The small X offset gives a piece on the tower's axis a direction; normalizing a zero
            // vector would yield NaN.
            var push = Vector3.Normalize(new Vector3(p.X, 0, p.Z) + new Vector3(1e-3f, 0, 0)) * 4f;
            c.Break(new[] { s }, push);
        }
    }
}

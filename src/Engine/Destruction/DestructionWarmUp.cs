using System.Numerics;
using Demolition.Engine.Logging;
using Demolition.Engine.Physics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Destruction;

/// <summary>
/// Runs the destruction paths (gun, break, collapse into a falling section, shatter, debris, the mark on the surface
/// shot at) once on a small structure in a fresh world, far from anything, and removes it again. The first real use of those paths then
/// does not stall a frame while the runtime compiles them. Call it while loading, before the scene is built:
/// it steps the world.
/// </summary>
public static class DestructionWarmUp
{
    private const string Blueprint = """
        { "brick": [0.5, 0.25, 0.25], "color": "#808080",
          "elements": [ { "type": "wall", "position": [0, 0, 0], "length": 3, "height": 2, "thickness": 0.25 } ] }
        """;

    public static void Run(World world, int frames = 90)
    {
        if (world.Roots.Count > 0) throw new InvalidOperationException("The warm-up runs in an empty world, before the scene is built.");
        var built = StructureBuilder.BuildFromJson(Blueprint, "warm-up");
        if (!built.Ok) { EngineLog.Warning($"Warm-up skipped: {built.Error}"); return; }
        var ground = world.CreateNode("WarmUpGround");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Transform.LocalScale = new Vector3(20, 1, 20);
        ground.AddComponent<BoxCollider>();
        var structure = world.Instantiate(built.Root!);

        var muzzle = world.CreateNode("WarmUpMuzzle");
        muzzle.Transform.Position = new Vector3(0, 0.2f, -0.6f);
        var gun = muzzle.AddComponent<DestructionGun>();
        gun.Muzzle = muzzle;
        gun.damage = 100;
        gun.radius = 1.2f;
        muzzle.AddComponent<ProjectorDecal>();
        gun.StartShooting();
        for (int i = 0; i < frames; i++) world.Step(1 / 60f);
        gun.StopShooting();

        foreach (var root in world.Roots.ToArray()) world.DestroyImmediate(root);
        _ = structure;
    }
}

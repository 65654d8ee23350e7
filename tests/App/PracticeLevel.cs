using System.Numerics;
using Demolition.Engine.Assets;
using Demolition.Engine.Destruction;
using Demolition.Engine.Physics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using KestrelGame.Content;
using KestrelGame.Control;

namespace Demolition.App.Tests;

/// <summary>
/// A small level that stands in for the packaged ones: a brick wall ahead of a camera with angle limits, and a
/// bare arm whose gun fires from the tool head. It plays exactly like a real level (stick, aim, gun, destruction
/// count), so the built-in player can be tested apart from the level content.
/// </summary>
internal static class PracticeLevel
{
    public static readonly Vector3 CameraStart = new(0, 1.4f, 0);

    /// <summary>Registers the game's content, then puts this level under every level key of the level list.</summary>
    public static void RegisterForAllLevels()
    {
        GameContent.Register();
        for (int i = 1; i <= 10; i++) Resources.RegisterBuilder($"Levels/Level{i:00}", Build);
        Resources.ClearCache();
    }

    public static Node Build()
    {
        var root = new Node("PracticeLevel");
        var wall = StructureBuilder.BuildFromJson("""
            { "name": "Wall", "brick": [0.5, 0.25, 0.25],
              "elements": [ { "type": "wall", "position": [0, 0, 9], "length": 3, "height": 1.5 } ] }
            """, "practice wall");
        if (!wall.Ok) throw new InvalidOperationException(wall.Error);
        wall.Root!.SetParent(root, false);

        var cam = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        cam.SetParent(root, false);
        cam.AddComponent<Camera>().FieldOfView = 55f;
        cam.AddComponent<CameraClampAngle>().Configure(CameraStart, new Vector3(8, 0, 0), new AngleRange(-20, 40), new AngleRange(-45, 45));

        var arm = new Node("Arm") { Layer = Layers.Arm };
        arm.SetParent(root, false);
        arm.Transform.LocalPosition = new Vector3(0, 0.5f, 5);
        var head = new Node("ToolHead") { Layer = Layers.Arm };
        head.SetParent(arm, false);
        head.Transform.LocalScale = new Vector3(0.3f);
        head.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Sphere;
        head.AddComponent<SphereCollider>();
        var gun = arm.AddComponent<DestructionGun>();
        gun.Muzzle = head;
        var armBase = arm.AddComponent<RobotArmBase>();
        armBase.gun = gun;
        armBase.targetPos = head;
        armBase.headCollider = head;

        var input = new Node("PlayerInput");
        input.SetParent(root, false);
        input.AddComponent<PlayerInput>().armObj = arm;

        var meter = new Node("DestructionManager");
        meter.SetParent(root, false);
        meter.AddComponent<DestructionManager>().connectivity = wall.Root.GetComponent<Connectivity>();
        return root;
    }
}

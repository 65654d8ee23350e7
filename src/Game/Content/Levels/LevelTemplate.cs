using System.Numerics;
using Demolition.Engine.Assets;
using Demolition.Engine.Destruction;
using Demolition.Engine.Logging;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using KestrelGame.Control;

namespace KestrelGame.Content.Levels;

/// <summary>
/// Builds a level's content template: the structure from its blueprint with its <see cref="DestructionManager"/>,
/// the robot arm in front of it, the operator's cockpit, the main camera looking at the structure from behind the
/// arm, and the node of the tool path follower. The template is detached; the game instantiates it per level.
/// </summary>
public static class LevelTemplate
{
    public const string StructureName = "Structure";
    public const string CameraName = "Main Camera";
    public const string PlayerInputName = "PlayerInput";

    /// <summary>
    /// The template for <paramref name="def"/>. A blueprint that does not build throws <see cref="InvalidDataException"/>
    /// with the builder's message, which names the level file and the reason (the asset loader keeps it for the
    /// start-up check).
    /// </summary>
    public static Node Build(in LevelSpec def)
    {
        var path = Resources.FilePathOf(def.Key) ?? throw new InvalidDataException($"Level {def.Key}: the key names no content file.");
        var built = StructureBuilder.BuildFromFile(path);
        if (!built.Ok) throw new InvalidDataException(built.Error);
        return Assemble(def, built.Root!);
    }

    /// <summary>Puts a built structure template together with everything a level needs around it.</summary>
    public static Node Assemble(in LevelSpec def, Node structure)
    {
        var root = new Node(def.Key.Contains('/') ? def.Key[(def.Key.LastIndexOf('/') + 1)..] : def.Key);
        var connectivity = structure.GetComponent<Connectivity>();
        structure.Name = StructureName;
        structure.SetParent(root, false);
        // On the structure's own node, so that it comes into being with the structure and takes its start count.
        structure.AddComponent<DestructionManager>().connectivity = connectivity;

        var (min, max) = Bounds(structure);
        var layout = LevelLayout.For(min, max);
        var arm = ArmBuilder.Build(root, layout, def.Arm, def.Gun);
        CockpitBuilder.Build(root, layout.CockpitPosition);
        BuildCamera(root, layout);

        var input = new Node(PlayerInputName);
        input.SetParent(root, false);
        input.AddComponent<PlayerInput>().armObj = arm;
        return root;
    }

    private static void BuildCamera(Node root, in LevelLayout layout)
    {
        var node = new Node(CameraName) { Tag = Camera.MainCameraTag };
        node.SetParent(root, false);
        node.Transform.LocalPosition = layout.CameraPosition;
        node.Transform.LocalEulerAngles = layout.CameraAngles;
        var camera = node.AddComponent<Camera>();
        camera.FieldOfView = LevelLayout.FieldOfView;
        camera.FarClip = 600f;
        camera.BackgroundColor = new Color(0.55f, 0.72f, 0.9f);
        node.AddComponent<CameraClampAngle>().Configure(layout.CameraPosition, layout.CameraAngles, layout.PitchRange, layout.YawRange);
        node.AddComponent<CameraShake>();
    }

    /// <summary>World bounds of the structure's pieces (their unit boxes, rotated pieces included).</summary>
    public static (Vector3 min, Vector3 max) Bounds(Node structure)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var piece in structure.Children)
        {
            var m = piece.Transform.LocalToWorld;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        if (!float.IsFinite(min.X)) return (Vector3.Zero, Vector3.Zero);
        return (min, max);
    }
}

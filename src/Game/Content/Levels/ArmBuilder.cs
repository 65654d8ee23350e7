/*
 * Assembles the arm as one node tree and wires its components by direct reference. The limb is a
 * chain, Carriage, Lift, Shoulder, UpperArm, Forearm, ToolHead, so moving any link carries
 * everything after it, while the target hangs beside the carriage under the root. Build makes the
 * nodes first, then the components that refer to them; the gun has to exist before the arm script,
 * dust and shot feedback that receive it. ToolColor and AddArm hold the choices that depend on the
 * variant.
 */
using System.Numerics;
using Demolition.Engine.Destruction;
using Demolition.Engine.Physics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using KestrelGame.Control;

namespace KestrelGame.Content.Levels;

/// <summary>
/// Builds a level's robot arm: a base pad on the ground, a carriage with a lift (<see cref="ArmCarriage"/>), a
/// two-bone limb bent by <see cref="CustomIK"/> toward the arm's target, and the tool head at its end carrying the
/// kinematic head collider, the destruction gun and the variant's effect volume and effect. Every node is on the
/// "Arm" layer, so aim rays pass through the arm.
/// </summary>
internal static class ArmBuilder
{
    public static readonly Color BodyColor = new(0.95f, 0.72f, 0.02f);
    public static readonly Color JointColor = new(0.22f, 0.24f, 0.27f);
    public const float HeadRadius = 0.35f;
    public const float EffectRadius = 0.8f;

    /// <summary>
    /// An unlisted variant throws here, before AddArm is reached, so a new one needs an entry in
    /// both switches.
    /// </summary>
    public static Color ToolColor(ArmVariant v) => v switch
    {
        ArmVariant.Nodding => new Color(0.84f, 0.23f, 0.18f),
        ArmVariant.Grinding => new Color(0.12f, 0.64f, 0.77f),
        ArmVariant.Cutting => new Color(0.56f, 0.27f, 0.68f),
        _ => throw new ArgumentOutOfRangeException(nameof(v), v, null),
    };

    /// <summary>
    /// Returns the arm's root, already attached to the level. An unknown variant throws only after
    /// that attachment, leaving a partial arm under levelRoot.
    /// </summary>
    public static Node Build(Node levelRoot, in LevelLayout layout, ArmVariant variant, in GunSettings gunSettings)
    {
        var root = new Node("RobotArm") { Layer = Layers.Arm };
        root.SetParent(levelRoot, false);
        root.Transform.LocalPosition = layout.ArmRoot;
        ContentNodes.Mesh(root, "Base", PrimitiveShape.Cylinder, new Vector3(0, 0.06f, 0), new Vector3(2.2f, 0.12f, 2.2f), JointColor, 0.1f);
        // Subtracting ArmRoot turns a level position into one local to the root: start (0, 3, 2)
        // with root (0, 0, -8) gives (0, 3, 10). As the carriage's sibling, the target is not
        // dragged along when the carriage moves.
        var target = ContentNodes.Child(root, "Target", layout.TargetStart - layout.ArmRoot);

        float bone = layout.BoneLength;
        var carriage = ContentNodes.Child(root, "Carriage", Vector3.Zero);
        ContentNodes.Mesh(carriage, "Body", PrimitiveShape.Cube, new Vector3(0, 0.35f, 0), new Vector3(1.4f, 0.5f, 1.8f), BodyColor);
        ContentNodes.Mesh(carriage, "TrackLeft", PrimitiveShape.Cube, new Vector3(-0.75f, 0.2f, 0), new Vector3(0.3f, 0.4f, 2.0f), JointColor, 0.05f);
        ContentNodes.Mesh(carriage, "TrackRight", PrimitiveShape.Cube, new Vector3(0.75f, 0.2f, 0), new Vector3(0.3f, 0.4f, 2.0f), JointColor, 0.05f);
        var mast = ContentNodes.Mesh(carriage, "Mast", PrimitiveShape.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(0.45f, 1f, 0.45f), JointColor, 0.5f);
        var lift = ContentNodes.Child(carriage, "Lift", new Vector3(0, layout.Lift.X, 0));
        // The hint sits above and behind the shoulder, in proportion to the bone: length 4 gives
        // (0, 8, -2). Being under the lift, it rises with the shoulder.
        var hint = ContentNodes.Child(lift, "ElbowHint", new Vector3(0, 2f * bone, -0.5f * bone));

        var shoulder = ContentNodes.Child(lift, "Shoulder", Vector3.Zero);
        ContentNodes.Mesh(shoulder, "ShoulderJoint", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.6f), JointColor, 0.5f);
        var upper = ContentNodes.Child(shoulder, "UpperArm", Vector3.Zero);
        ContentNodes.Mesh(upper, "UpperArmMesh", PrimitiveShape.Cube, new Vector3(0, 0, 0.5f * bone), new Vector3(0.36f, 0.36f, bone), BodyColor);
        // Both bones have the same length and run along local +Z. Each mesh is centred half a bone
        // out, so with length 4 it is centred at 2 and the next joint sits at 4; a straight arm
        // puts the head 8 from the shoulder.
        var fore = ContentNodes.Child(upper, "Forearm", new Vector3(0, 0, bone));
        ContentNodes.Mesh(fore, "ElbowJoint", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.48f), JointColor, 0.5f);
        ContentNodes.Mesh(fore, "ForearmMesh", PrimitiveShape.Cube, new Vector3(0, 0, 0.5f * bone), new Vector3(0.28f, 0.28f, bone), BodyColor);
        var head = ContentNodes.Child(fore, "ToolHead", new Vector3(0, 0, bone));

        var ik = shoulder.AddComponent<CustomIK>();
        ik.rootBone = upper;
        ik.elbowBone = fore;
        ik.endBone = head;
        ik.targetIK = target;
        ik.elbowIK = hint;

        var c = carriage.AddComponent<ArmCarriage>();
        c.target = target;
        c.lift = lift;
        c.mast = mast;
        c.railX = layout.RailX;
        c.railZ = layout.RailZ;
        c.liftRange = layout.Lift;
        c.reach = layout.Reach;
        c.shoulderAbove = 0.3f * bone;
        // Snap comes after every field assignment, so it never runs on a half-configured carriage.
        c.Snap();

        // The tool head: the collider that reports the first contact, and the gun firing along the forearm.
        var headBody = head.AddComponent<RigidBody>();
        // The limb's transforms carry the head, so the body is kinematic and gravity is off;
        // otherwise the simulation would pull it away from the forearm.
        headBody.IsKinematic = true;
        headBody.UseGravity = false;
        head.AddComponent<SphereCollider>().Radius = HeadRadius;
        var gun = head.AddComponent<DestructionGun>();
        gunSettings.ApplyTo(gun);
        gun.Muzzle = head;

        // This node holds only the visible tool. The collider and gun stay on ToolHead, so
        // animating this one does not shift them.
        var tool = ContentNodes.Child(head, "Head", Vector3.Zero);
        var toolColor = ToolColor(variant);
        ContentNodes.Mesh(tool, "HeadBlock", PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.6f, 0.5f, 0.5f), toolColor, 0.6f);
        // The 90 degree turn about X lays the cone's axis along the forearm.
        ContentNodes.Mesh(tool, "Nozzle", PrimitiveShape.Cone, new Vector3(0, 0, 0.45f), new Vector3(0.4f, 0.45f, 0.4f), toolColor * new Color(0.6f, 0.6f, 0.6f), 0.8f, new Vector3(90, 0, 0));

        var volume = ContentNodes.Child(head, "EffectVolume", Vector3.Zero);
        var trigger = volume.AddComponent<SphereCollider>();
        trigger.Radius = EffectRadius;
        // A trigger detects overlaps without pushing pieces; its 0.8 radius surrounds the solid
        // 0.35 head sphere about the same centre.
        trigger.IsTrigger = true;

        var effect = ArmEffects.Build(head, variant);
        // The shared base type lets the gun, target and head be assigned once for all variants.
        var arm = AddArm(root, variant, trigger, effect, tool);
        arm.gun = gun;
        arm.targetPos = target;
        arm.headCollider = head;

        // Dust and shot feedback hang from the root, not the head, so the limb's motion does not
        // swing them.
        var dustNode = ContentNodes.Child(root, "BrokenPieceDust", Vector3.Zero);
        var dust = dustNode.AddComponent<BrokenPieceDust>();
        dust.gun = gun;
        dust.emitter = ArmEffects.BrokenPieceEmitter(dustNode);

        var shotsNode = ContentNodes.Child(root, "GunFeedback", Vector3.Zero);
        var shots = shotsNode.AddComponent<GunFeedback>();
        shots.gun = gun;
        shots.beam = ContentNodes.Child(shotsNode, "Beam", Vector3.Zero).AddComponent<BeamRenderer>();
        shots.beam.Width = 0.24f;
        // The fourth component, alpha, is 0, so the beam starts out transparent.
        shots.beam.Color = new Color(1f, 0.62f, 0.2f, 0f);
        shots.flash = ArmEffects.ImpactFlash(ContentNodes.Child(shotsNode, "Flash", Vector3.Zero));
        shots.sparks = ArmEffects.ImpactSparks(ContentNodes.Child(shotsNode, "Sparks", Vector3.Zero));
        return root;
    }

    /// <summary>
    /// The effect fields are assigned inside each case, on the concrete type; only RobotArm1 takes
    /// the visible head node.
    /// </summary>
    private static RobotArmBase AddArm(Node root, ArmVariant variant, Collider trigger, Node effect, Node headObj)
    {
        switch (variant)
        {
            case ArmVariant.Nodding:
                var a1 = root.AddComponent<RobotArm1>();
                a1.effectCollider = trigger;
                a1.effectObj = effect;
                a1.headObj = headObj;
                return a1;
            case ArmVariant.Grinding:
                var a2 = root.AddComponent<RobotArm2>();
                a2.effectCollider = trigger;
                a2.effectObj = effect;
                return a2;
            case ArmVariant.Cutting:
                var a3 = root.AddComponent<RobotArm3>();
                a3.effectCollider = trigger;
                a3.effectObj = effect;
                return a3;
            default:
                throw new ArgumentOutOfRangeException(nameof(variant), variant, null);
        }
    }
}

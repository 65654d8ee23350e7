/*
 * Exercises the two-bone solver CustomIK on a small limb built in its own World. Rig wires root,
 * elbow, end, target and hint; a test adjusts the rig if needed, runs one World.Step so the solver
 * acts, then compares bone rotations and positions. The cases cover targets within reach, beyond
 * the bones' summed length and nearer than their difference, as well as missing inputs and the
 * optional hand rotation. The limb node itself turns to face the target, so root and elbow bends
 * are checked as local rotations.
 */
using System.Numerics;
using Demolition.Engine.Scene;
using KestrelGame.Control;

namespace Demolition.Game.Tests.Control;

public class CustomIKTests
{
    /// <summary>
    /// A limb of two bones (length 1 and 1 unless given) along the base's forward axis, a target and a hint above
    /// the middle of the way to it.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly World World = new();
        public readonly CustomIK Ik;
        public readonly Node Root, Elbow, End, Target, Hint;

        public Rig(Vector3 target, float upper = 1, float lower = 1)
        {
            var limb = World.CreateNode("Limb");
            Ik = limb.AddComponent<CustomIK>();
            Root = World.CreateNode("Root", limb);
            Elbow = World.CreateNode("Elbow", Root);
            // Bones extend along local z, so with identity rotations the end lies upper + lower
            // ahead of the root.
            Elbow.Transform.LocalPosition = new Vector3(0, 0, upper);
            End = World.CreateNode("End", Elbow);
            End.Transform.LocalPosition = new Vector3(0, 0, lower);
            Target = World.CreateNode("Target");
            Target.Transform.Position = target;
            Hint = World.CreateNode("Hint");
            Hint.Transform.Position = target * 0.5f + new Vector3(0, 2, 0);
            Ik.rootBone = Root;
            Ik.elbowBone = Elbow;
            Ik.endBone = End;
            Ik.targetIK = Target;
            Ik.elbowIK = Hint;
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// The height is twice the area divided by the third side: 3, 4, 5 has area 6, so 12 / 5 = 2.4.
    /// Sides 1, 1, 2 make a flat triangle, and a third side of 0 must give 0 instead of dividing by
    /// zero.
    /// </summary>
    [Fact]
    public void Triangle_height_onto_the_third_side()
    {
        Assert.Equal(2.4f, CustomIK.CalculateTriangleHeight(3, 4, 5), 5);
        Assert.Equal(0f, CustomIK.CalculateTriangleHeight(1, 1, 2), 5);
        Assert.Equal(0f, CustomIK.CalculateTriangleHeight(1, 1, 0));
    }

    [Fact]
    public void A_reachable_target_bends_the_elbow_toward_the_hint_and_the_end_reaches_it()
    {
        var target = new Vector3(1, 0, 1);
        using var rig = new Rig(target);

        rig.World.Step(1 / 60f);

        // The target is about 1.41 away, so two unit bones form a right triangle over that line:
        // the root pitches up 45 degrees, the elbow bends back 90 and stands about 0.71 high.
        Approx.Rotation(MathUtil.Euler(-45, 0, 0), rig.Root.Transform.LocalRotation);
        Approx.Rotation(MathUtil.Euler(90, 0, 0), rig.Elbow.Transform.LocalRotation);
        Approx.Position(target, rig.End.Transform.Position);
        Assert.True(rig.Elbow.Transform.Position.Y > 0.5f, $"elbow at {rig.Elbow.Transform.Position}");
    }

    [Fact]
    public void A_target_out_of_reach_leaves_the_limb_straight_and_pointing_at_it()
    {
        // The distance is 2.5 against a reach of 2, so the end stops 2 along the line.
        var target = new Vector3(1.5f, 0, 2f);
        using var rig = new Rig(target);

        rig.World.Step(1 / 60f);

        Assert.Equal(Quaternion.Identity, rig.Root.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, rig.Elbow.Transform.LocalRotation);
        Approx.Position(Vector3.Normalize(target) * 2f, rig.End.Transform.Position);
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("rootBone")]
    [InlineData("elbowIK")]
    [InlineData("targetIK")]
    public void Disabled_or_incomplete_solver_moves_nothing(string what)
    {
        using var rig = new Rig(new Vector3(1, 0, 1));
        switch (what)
        {
            case "disabled": rig.Ik.isEnabled = false; break;
            case "rootBone": rig.Ik.rootBone = null; break;
            case "elbowIK": rig.Ik.elbowIK = null; break;
            // This case destroys the target node instead of clearing the field, so a reference to
            // a destroyed node has to count as missing too.
            case "targetIK": rig.World.DestroyImmediate(rig.Target); break;
        }
        var before = rig.End.Transform.Position;

        rig.World.Step(1 / 60f);

        Assert.Equal(before, rig.End.Transform.Position);
        Assert.Equal(Quaternion.Identity, rig.Ik.Transform.Rotation);
    }

    [Fact]
    public void With_hand_rotation_the_end_bone_takes_the_target_rotation_after_the_bend()
    {
        using var rig = new Rig(new Vector3(1, 0, 1));
        rig.Ik.handRotation = true;
        rig.Target.Transform.Rotation = MathUtil.Euler(10, 20, 30);

        rig.World.Step(1 / 60f);

        Approx.Rotation(MathUtil.Euler(10, 20, 30), rig.End.Transform.Rotation);
        // The elbow keeps the same 90 degrees as without hand rotation, so turning the end bone
        // must not disturb the bend.
        Approx.Rotation(MathUtil.Euler(90, 0, 0), rig.Elbow.Transform.LocalRotation);
    }

    [Fact]
    public void A_hint_at_an_angle_to_the_limb_still_puts_the_end_on_the_target()
    {
        // The hint sits above the limb's present end, not square to the root-target line: the elbow's offset
        // direction is then shorter than one before it is normalised.
        var target = new Vector3(1, 0, 1);
        using var rig = new Rig(target);
        rig.Hint.Transform.Position = new Vector3(0, 1, 2);

        rig.World.Step(1 / 60f);

        Approx.Position(target, rig.End.Transform.Position);
        Assert.Equal(1f, Vector3.Distance(rig.Root.Transform.Position, rig.Elbow.Transform.Position), 4);
        Assert.True(rig.Elbow.Transform.Position.Y > 0.3f, $"elbow at {rig.Elbow.Transform.Position}");
    }

    [Fact]
    public void A_target_closer_than_the_bones_difference_folds_the_elbow_back_toward_it()
    {
        // The target is 0.5 away, nearer than 1.5 - 0.5 = 1, so no triangle closes. The upper bone
        // points at the target and the elbow folds 180 degrees, which leaves the end at 1.5 - 0.5
        // = 1 along the line, past the target.
        var target = new Vector3(0.3f, 0, 0.4f);
        using var rig = new Rig(target, upper: 1.5f, lower: 0.5f);

        rig.World.Step(1 / 60f);

        Assert.Equal(Quaternion.Identity, rig.Root.Transform.LocalRotation);
        Approx.Rotation(MathUtil.Euler(180, 0, 0), rig.Elbow.Transform.LocalRotation);
        var toward = Vector3.Normalize(target);
        Approx.Position(toward * 1.5f, rig.Elbow.Transform.Position);
        Approx.Position(toward * 1f, rig.End.Transform.Position);
    }
}

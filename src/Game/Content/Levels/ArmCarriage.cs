using System.Numerics;
using Demolition.Engine.Scene;

namespace KestrelGame.Content.Levels;

/// <summary>
/// The arm's carriage: it drives along its rail and raises or lowers its lift so that the shoulder stays
/// <see cref="reach"/> metres in front of the reach target and a little above it, where the two-bone solver has a
/// well-bent elbow. The node sits under the arm's root, whose local frame is the rail's (X along the rail, Z toward the
/// structure); the target is not a child of the carriage, so moving the carriage never moves the target.
/// </summary>
public sealed class ArmCarriage : Component
{
    /// <summary>The point the tool head reaches for (the arm's target node).</summary>
    public Node? target;
    /// <summary>The node at the top of the lift carrying the shoulder; its local Y is the lift height.</summary>
    public Node? lift;
    /// <summary>The mast drawn between the carriage and the lift: a unit cylinder stretched to the lift height.</summary>
    public Node? mast;
    /// <summary>Travel of the carriage along the rail (local X) and toward the structure (local Z), metres.</summary>
    public Vector2 railX, railZ;
    /// <summary>Lowest and highest shoulder height above the carriage, metres.</summary>
    public Vector2 liftRange = new(1f, 5f);
    /// <summary>Preferred horizontal distance from the shoulder to the target, metres.</summary>
    public float reach = 3f;
    /// <summary>
    /// Share of <see cref="reach"/> by which the shoulder keeps to the side of the target (negative: left), so that
    /// the arm reaches in at a slant and does not hide the aim point from the camera behind it.
    /// </summary>
    public float side = -0.6f;
    /// <summary>How far above the target the shoulder rides, metres.</summary>
    public float shoulderAbove = 0.6f;
    /// <summary>Top speed of the carriage and of the lift, m/s.</summary>
    public float speed = 16f;
    /// <summary>Thickness of the mast, metres.</summary>
    public float mastWidth = 0.45f;
    [RunTimeState] private bool _mastSet;

    /// <summary>Puts the carriage and the lift where they belong for the target at once (a fresh level, no travel).</summary>
    public void Snap() => Follow(float.PositiveInfinity);

    protected override void Update() => Follow(speed * Time.DeltaTime);

    private void Follow(float maxStep)
    {
        if (!target.IsAlive() || !lift.IsAlive()) return;
        var frame = Node.Parent;
        var t = frame != null ? frame.Transform.InverseTransformPoint(target!.Transform.Position) : target!.Transform.Position;
        float across = side * reach;
        float along = MathF.Sqrt(MathF.Max(0f, reach * reach - across * across));
        var want = new Vector3(Math.Clamp(t.X + across, railX.X, railX.Y), 0, Math.Clamp(t.Z - along, railZ.X, railZ.Y));
        Transform.LocalPosition = MathUtil.MoveTowards(Transform.LocalPosition, want, maxStep);

        float height = Math.Clamp(t.Y + shoulderAbove, liftRange.X, liftRange.Y);
        var l = lift!.Transform.LocalPosition;
        float y = l.Y + Math.Clamp(height - l.Y, -maxStep, maxStep);
        if (y == l.Y && _mastSet) return;
        lift.Transform.LocalPosition = l with { Y = y };
        _mastSet = true;
        if (mast.IsAlive())
        {
            mast!.Transform.LocalPosition = new Vector3(0, y * 0.5f, 0);
            mast.Transform.LocalScale = new Vector3(mastWidth, y, mastWidth);
        }
    }
}

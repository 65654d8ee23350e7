using System.Numerics;
using Demolition.Engine.Scene;

namespace KestrelGame.Control;

/// <summary>
/// The tool head's walk along the queue of aim points: the target node travels through the points in order at a
/// fixed speed, and one frame's step runs on through every point it reaches. Positions are world positions.
/// </summary>
public static class ToolPath
{
    /// <summary>A point closer than this to the node counts as reached, world units.</summary>
    public const float ReachedDistance = 0.001f;

    /// <summary>Writes the world point under the aim into <paramref name="targetPos"/>; false when there is none.</summary>
    public delegate bool TargetSource(ref Vector3 targetPos);

    /// <summary>
    /// One input record: queue the aimed point, or, when the aim hits nothing, spend one more move step this frame.
    /// </summary>
    public static void OnInputRecord(Queue<Vector3> path, Node node, float step, TargetSource source)
    {
        var point = Vector3.Zero;
        if (source(ref point)) path.Enqueue(point);
        else MoveStep(path, node, step);
    }

    /// <summary>Moves the node toward the head of the path by at most <paramref name="step"/> and walks on through reached points.</summary>
    public static void MoveStep(Queue<Vector3> path, Node node, float step)
    {
        if (path.Count == 0) return;
        var target = path.Peek();
        var from = node.Transform.Position;
        var to = MathUtil.MoveTowards(from, target, step);
        node.Transform.Position = to;
        TrySwitchPathPoint(path, node, target, step, Vector3.Distance(from, to));
    }

    /// <summary>
    /// While the node stands on <paramref name="targetPos"/>: drop the head point, and with budget left move on
    /// toward the next one. Stops when the budget is used up, the path is empty or a point is not yet reached.
    /// </summary>
    public static void TrySwitchPathPoint(Queue<Vector3> path, Node node, Vector3 targetPos, float budgetDistance, float realDistance)
    {
        var t = node.Transform;
        while (Vector3.Distance(t.Position, targetPos) <= ReachedDistance)
        {
            path.Dequeue();
            if (!(budgetDistance > realDistance)) return;
            if (path.Count == 0) return;
            var next = path.Peek();
            var from = t.Position;
            budgetDistance -= realDistance;
            var to = MathUtil.MoveTowards(from, next, budgetDistance);
            t.Position = to;
            realDistance = Vector3.Distance(from, to);
            targetPos = next;
        }
    }
}

using System.Collections;
using System.Numerics;
using Demolition.Engine.Scene;

namespace KestrelBasic.Common;

/// <summary>
/// Delays run as routines owned by a component (they end, without running, when its node is destroyed or
/// deactivated first), and small node operations.
/// </summary>
public static class ExtendFun
{
    /// <summary>Runs <paramref name="fun"/> once after <paramref name="delay"/> seconds of scaled game time.</summary>
    public static Routine DelayDoSecond(this Component owner, float delay, Action fun) =>
        owner.StartCoroutine(DelayIESecond(delay, fun));

    /// <summary>Runs <paramref name="fun"/> <paramref name="delay"/> frames later; at once when <paramref name="delay"/> ≤ 0.</summary>
    public static Routine DelayDoFrame(this Component owner, int delay, Action fun) =>
        owner.StartCoroutine(DelayIEFrame(delay, fun));

    public static IEnumerator DelayIESecond(float delay, Action fun)
    {
        yield return new WaitForSeconds(delay);
        fun();
    }

    public static IEnumerator DelayIEFrame(int delay, Action fun)
    {
        for (int i = 0; ; i++)
        {
            if (i >= delay)
            {
                fun();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Makes <paramref name="tf"/> a child of <paramref name="parent"/>, keeping its world placement; with <paramref name="init"/>, then resets its local placement.</summary>
    public static void SetParent(this Transform tf, Transform? parent, bool init)
    {
        tf.Node.SetParent(parent?.Node, true);
        if (!init) return;
        tf.LocalScale = Vector3.One;
        tf.LocalPosition = Vector3.Zero;
        tf.LocalRotation = Quaternion.Identity;
    }

    /// <summary>A copy of <paramref name="go"/> under its parent, at its world position and rotation, with its local scale.</summary>
    public static Node Clone(this Node go)
    {
        var world = go.World ?? World.Current;
        var tf = go.Transform;
        var copy = world.Instantiate(go, tf.Position, tf.Rotation, go.Parent);
        copy.Transform.LocalScale = tf.LocalScale;
        return copy;
    }

    public static T? Clone<T>(this Node go) where T : class => go.Clone().GetComponent<T>();

    public static T Get2AddCompont<T>(this Node go) where T : Component, new() => go.GetComponent<T>() ?? go.AddComponent<T>();
}

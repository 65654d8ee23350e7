/*
 * Advances the running tweens of a world from one shared list. The factories build a tween from a
 * getter, an end value, a duration, an interpolation function and a setter, and Play binds it to
 * an owner and lists it. In the Tweens phase, Step advances a snapshot of that list by scaled or
 * unscaled time and drops whatever has ended. The static factories return tweens that are not
 * listed, so Step does not advance them until they are passed to Play.
 */
using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Tweens;

/// <summary>The tweens of one world, advanced once per frame by the loop.</summary>
public sealed class TweenRunner : IWorldSystem
{
    private readonly List<Tween> _active = new();
    private readonly World _world;

    public TweenRunner(World world) => _world = world;

    public int ActiveCount => _active.Count(t => t.IsActive);

    /// <summary>Starts playing a tween owned by <paramref name="owner"/>; it dies with the owner.</summary>
    public T Play<T>(T tween, Component owner, object? target = null) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(owner);
        tween.Owner = owner;
        // A target the tween already carries wins over the argument, as with the node set by
        // LocalRotateTween.
        tween.Target ??= target;
        owner.Own(tween);
        _active.Add(tween);
        return tween;
    }

    WorldPhase IWorldSystem.Phases => WorldPhase.Tweens;

    void IWorldSystem.Step(WorldPhase phase, float deltaSeconds) => Step(deltaSeconds, _world.Time.UnscaledDeltaTime);

    internal void Step(float scaledDt, float unscaledDt)
    {
        if (_active.Count == 0) return;
        // Advancing a tween may run setters that call Play or Kill, which change the list, so the
        // loop walks a copy. A tween added meanwhile first advances on the next step.
        var batch = _active.ToArray();
        foreach (var t in batch)
        {
            bool running;
            try { running = t.Advance(t.IgnoreTimeScale ? unscaledDt : scaledDt); }
            catch (Exception e)
            {
                // One throwing tween is logged and killed, and the rest of the batch still
                // advances.
                Logging.EngineLog.Exception(e, "tween");
                t.Kill();
                running = false;
            }
            if (!running) _active.Remove(t);
        }
        // Catches tweens that became inactive after their own turn, for example killed by a later
        // tween's setter.
        _active.RemoveAll(t => !t.IsActive);
    }

    /// <summary>Kills (or completes) every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        foreach (var t in _active.ToArray())
        {
            // Targets match by reference, not equality. Tweens already inactive are skipped and
            // not counted.
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            if (complete) t.Complete();
            else t.Kill();
            n++;
        }
        _active.RemoveAll(t => !t.IsActive);
        return n;
    }

    // ---- factories -----------------------------------------------------------------------------

    public Tween Float(Component owner, float from, float to, float duration, Action<float> set) =>
        Play(new Tweener<float>(() => from, to, duration, static (a, b, t) => a + (b - a) * t, set), owner);

    /// <summary>
    /// The interpolation is linear: from 2 to 10 at t = 0.25 gives 2 + 8 * 0.25 = 4.
    /// </summary>
    public Tween To(Component owner, Func<float> get, Action<float> set, float to, float duration, object? target = null) =>
        Play(new Tweener<float>(get, to, duration, static (a, b, t) => a + (b - a) * t, set), owner, target);

    public Tween Vector(Component owner, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration, object? target = null) =>
        Play(new Tweener<Vector3>(get, to, duration, Vector3.Lerp, set), owner, target);

    public Tween Color(Component owner, Func<Color> get, Action<Color> set, Color to, float duration, object? target = null) =>
        Play(new Tweener<Color>(get, to, duration, Rendering.Color.Lerp, set), owner, target);

    /// <summary>Rotates a node's local rotation to the given Euler angles, the shortest way.</summary>
    public Tween LocalRotate(Component owner, Node node, Vector3 euler, float duration) =>
        Play(LocalRotateTween(node, euler, duration), owner, node);

    /// <summary>An unplayed local rotation tween, for sequences.</summary>
    public static Tween LocalRotateTween(Node node, Vector3 euler, float duration)
    {
        var to = MathUtil.Euler(euler);
        return new Tweener<Quaternion>(() => node.Transform.LocalRotation, to, duration, ShortestSlerp, q => node.Transform.LocalRotation = q) { Target = node };
    }

    /// <summary>
    /// The node is also the target, so Kill(node) stops its Move and LocalRotate tweens together.
    /// </summary>
    public Tween Move(Component owner, Node node, Vector3 to, float duration) =>
        Play(new Tweener<Vector3>(() => node.Transform.Position, to, duration, Vector3.Lerp, v => node.Transform.Position = v), owner, node);

    public Sequence Sequence(Component owner) => Play(new Sequence(), owner);

    /// <summary>An unplayed float tween, for sequences.</summary>
    public static Tween FloatTween(float from, float to, float duration, Action<float> set) =>
        new Tweener<float>(() => from, to, duration, static (a, b, t) => a + (b - a) * t, set);

    private static Quaternion ShortestSlerp(Quaternion a, Quaternion b, float t)
    {
        // A quaternion and its negation are the same rotation, so flipping the sign selects the
        // shorter arc: 0 to 270 degrees about one axis turns 90 degrees backwards.
        if (Quaternion.Dot(a, b) < 0) b = -b;
        return Quaternion.Slerp(a, b, t);
    }
}

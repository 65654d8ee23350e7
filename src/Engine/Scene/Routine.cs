using System.Collections;
using Demolition.Engine.Logging;

namespace Demolition.Engine.Scene;

/// <summary>Resume a routine once this many seconds of scaled game time have passed (it waits while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume a routine once this many seconds of unscaled time have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume a routine at the end of the current frame, after late updates, physics and visuals.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>
/// A frame-driven routine started by <see cref="Component.StartCoroutine"/>. It belongs to its component: it ends,
/// without running further, when that component is destroyed or its node stops being active in the hierarchy.
/// A step may yield <c>null</c> (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitForEndOfFrame"/>, another <see cref="Routine"/> (until it ends) or a nested enumerator (run inside).
/// Disposing it stops it.
/// </summary>
public sealed class Routine : IDisposable
{
    private readonly Stack<IEnumerator> _stack = new();
    internal enum Wait { Frame, GameTime, RealTime, EndOfFrame, Other }

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    internal Wait WaitKind;
    internal double ResumeAt;
    internal int ResumeFrame;
    internal Routine? WaitingFor;

    public void Stop() => IsRunning = false;
    public void Dispose() => Stop();

    internal bool OwnerGone => Owner.IsDestroyed || Owner.Node.IsDestroyed || !Owner.Node.ActiveInHierarchy;

    /// <summary>Runs the routine up to its next wait and records what it waits for.</summary>
    internal void Advance(World world)
    {
        while (IsRunning)
        {
            if (OwnerGone) { IsRunning = false; return; }
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"routine of {Owner}");
                IsRunning = false;
                return;
            }
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0) { IsRunning = false; return; }
                continue;
            }
            var t = world.Time;
            switch (top.Current)
            {
                case null:
                    WaitKind = Wait.Frame;
                    ResumeFrame = t.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    WaitKind = Wait.GameTime;
                    ResumeAt = t.TimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    WaitKind = Wait.RealTime;
                    ResumeAt = t.RealtimeAsDouble + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    WaitKind = Wait.EndOfFrame;
                    ResumeFrame = world.Routines.InEndOfFrame ? t.FrameCount + 1 : t.FrameCount;
                    return;
                case Routine r:
                    WaitKind = Wait.Other;
                    WaitingFor = r;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    // Any other value waits one frame, like null.
                    WaitKind = Wait.Frame;
                    ResumeFrame = t.FrameCount + 1;
                    return;
            }
        }
    }
}

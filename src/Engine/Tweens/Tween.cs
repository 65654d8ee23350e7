using Demolition.Engine.Scene;

namespace Demolition.Engine.Tweens;

/// <summary>
/// A value animated over time. Every tween has an owner component and is killed when the owner is destroyed.
/// Callbacks run on the main thread inside the world's tween phase (or inside <see cref="Complete"/>).
/// </summary>
public abstract class Tween : IDisposable
{
    private float _elapsed;
    private int _loopsDone;
    private bool _started;
    private Action? _onComplete;
    private Action? _onUpdate;

    protected Tween(float duration) => Duration = Math.Max(0, duration);

    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease EaseType { get; private set; } = Ease.Linear;
    /// <summary>Number of plays; -1 repeats without end.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopKind { get; private set; } = LoopType.Restart;
    public bool IgnoreTimeScale { get; private set; }
    /// <summary>The object being animated, for <see cref="TweenRunner.Kill(object, bool)"/>.</summary>
    public object? Target { get; internal set; }
    public Component? Owner { get; internal set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    internal bool InSequence { get; set; }

    public Tween SetEase(Ease ease) { EaseType = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopKind = type; return this; }
    public Tween SetUnscaled(bool unscaled = true) { IgnoreTimeScale = unscaled; return this; }
    public Tween OnComplete(Action? action) { _onComplete = action; return this; }
    public Tween OnUpdate(Action? action) { _onUpdate = action; return this; }

    /// <summary>Captures start values; runs when the tween first leaves its delay.</summary>
    protected virtual void OnStart() { }
    /// <summary>Applies the eased progress 0-1 of the current loop.</summary>
    protected abstract void Apply(float easedProgress);

    /// <summary>Advances by <paramref name="dt"/> seconds; returns false once finished or killed.</summary>
    internal virtual bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (Owner != null && Owner.IsDestroyed) { Kill(); return false; }
        _elapsed += dt;
        if (_elapsed < Delay) return true;
        if (!_started) { _started = true; OnStart(); }
        float t = _elapsed - Delay;
        while (true)
        {
            if (Duration <= 0 || t >= Duration)
            {
                ApplyLoop(1f);
                _onUpdate?.Invoke();
                _loopsDone++;
                if (Loops >= 0 && _loopsDone >= Loops)
                {
                    Finish();
                    return false;
                }
                t -= Duration;
                _elapsed = Delay + t;
                RestartLoop();
                if (Duration <= 0) return true; // an endless zero-length loop advances once per frame
                continue;
            }
            ApplyLoop(t / Duration);
            _onUpdate?.Invoke();
            return true;
        }
    }

    private void ApplyLoop(float progress)
    {
        bool backwards = LoopKind == LoopType.Yoyo && (_loopsDone % 2 == 1);
        float p = backwards ? 1f - progress : progress;
        Apply(Easing.Evaluate(EaseType, p));
    }

    protected virtual void RestartLoop() { }

    /// <summary>Seconds advanced since the tween began, delay included.</summary>
    internal float Elapsed => _elapsed;

    /// <summary>Makes a finished tween playable again from its delay; start values are captured anew.</summary>
    internal virtual void Reset()
    {
        _elapsed = 0;
        _loopsDone = 0;
        _started = false;
        IsActive = true;
        IsComplete = false;
    }

    /// <summary>Jumps to the end value and runs the completion callback (endless tweens end where a loop ends).</summary>
    public virtual void Complete()
    {
        if (!IsActive) return;
        if (!_started) { _started = true; OnStart(); }
        ApplyLoop(1f);
        _onUpdate?.Invoke();
        Finish();
    }

    protected void Finish()
    {
        IsActive = false;
        IsComplete = true;
        var cb = _onComplete;
        _onComplete = null;
        cb?.Invoke();
    }

    /// <summary>Stops the tween where it is; no completion callback.</summary>
    public void Kill()
    {
        IsActive = false;
        _onComplete = null;
    }

    public void Dispose()
    {
        Kill();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A tween between two values of T with an interpolation function.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getFrom;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Action<T> _set;
    private T _from = default!;

    public Tweener(Func<T> getFrom, T to, float duration, Func<T, T, float, T> lerp, Action<T> set) : base(duration)
    {
        _getFrom = getFrom;
        To = to;
        _lerp = lerp;
        _set = set;
    }

    public T To { get; }

    protected override void OnStart() => _from = _getFrom();

    protected override void Apply(float easedProgress) => _set(_lerp(_from, To, easedProgress));
}

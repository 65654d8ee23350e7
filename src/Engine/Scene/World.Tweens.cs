/*
 * Makes the tween runner on first read of Tweens; until then StepTweens finds null and does
 * nothing.
 */
using Demolition.Engine.Tweens;

namespace Demolition.Engine.Scene;

public sealed partial class World
{
    private TweenRunner? _tweens;

    /// <summary>The world's tweens.</summary>
    public TweenRunner Tweens => _tweens ??= new TweenRunner(this);

    partial void StepTweens() => _tweens?.Step(Time.DeltaTime, Time.UnscaledDeltaTime);
}

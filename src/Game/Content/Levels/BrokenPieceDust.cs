using Demolition.Engine.Destruction;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace KestrelGame.Content.Levels;

/// <summary>
/// Puffs dust where the gun breaks pieces, from one shared emitter: each broken piece adds a few grains at its
/// impact point, at most <see cref="maxPerFrame"/> a frame so that a big hit does not flood the particle budget.
/// </summary>
public sealed class BrokenPieceDust : Component
{
    public DestructionGun? gun;
    public ParticleEmitter? emitter;
    public int perPiece = 3;
    public int maxPerFrame = 14;

    [RunTimeState] private DestructionGun? _subscribed;
    [RunTimeState] private int _frame = -1;
    [RunTimeState] private int _emitted;

    protected override void Start()
    {
        if (!gun.IsAlive()) return;
        _subscribed = gun;
        gun!.PieceBroken += OnPieceBroken;
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.PieceBroken -= OnPieceBroken;
        _subscribed = null;
    }

    private void OnPieceBroken(Shard piece, System.Numerics.Vector3 point)
    {
        if (!emitter.IsAlive() || !emitter!.IsActiveAndEnabled) return;
        int frame = Time.FrameCount;
        if (frame != _frame) { _frame = frame; _emitted = 0; }
        int n = Math.Min(perPiece, maxPerFrame - _emitted);
        if (n <= 0) return;
        _emitted += n;
        emitter.Transform.Position = point;
        emitter.Burst(n);
    }
}

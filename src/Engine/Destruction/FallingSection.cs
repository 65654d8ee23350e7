using Demolition.Engine.Physics;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using R3;

namespace Demolition.Engine.Destruction;

/// <summary>A part of a structure that lost its support and falls as one body until it hits something hard.</summary>
public sealed class FallingSection : Component
{
    private Connectivity? _owner;
    private bool _shattered;

    internal List<Shard> Pieces { get; private set; } = new();

    internal void Init(Connectivity owner, List<Shard> pieces)
    {
        _owner = owner;
        Pieces = new List<Shard>(pieces);
    }

    protected override void Awake()
    {
        Node.OnCollisionEnterAsObservable()
            .Where(c => !_shattered && c.Collider.Node.Parent != Node && IsHard(c))
            .Take(1)
            .Subscribe(_ => Shatter())
            .AddTo(this);
    }

    private bool IsHard(Collision c)
    {
        float speed = c.RelativeVelocity.Length();
        float limit = _owner?.shatterSpeed ?? 1f;
        return speed >= limit;
    }

    /// <summary>Breaks the section into chunks now.</summary>
    public void Shatter()
    {
        if (_shattered || _owner == null || _owner.IsDestroyed) return;
        _shattered = true;
        _owner.Shatter(this);
    }
}

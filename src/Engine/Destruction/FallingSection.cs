using Demolition.Engine.Physics;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using R3;

namespace Demolition.Engine.Destruction;

/// <summary>A part of a structure that lost its support and falls as one body until it hits something hard.</summary>
public sealed class FallingSection : Component
{
    /// <summary>Contacts in the first moments of the fall (with the debris of the cut itself) never shatter it, seconds.</summary>
    public const float GraceSeconds = 0.15f;

    private Connectivity? _owner;
    private bool _shattered;
    private double _start;

    internal List<Shard> Pieces { get; private set; } = new();

    internal void Init(Connectivity owner, List<Shard> pieces)
    {
        _owner = owner;
        Pieces = new List<Shard>(pieces);
    }

    protected override void Awake()
    {
        _start = Time.TimeAsDouble;
        Node.OnCollisionEnterAsObservable()
            .Where(c => !_shattered && c.Collider.Node.Parent != Node && IsHard(c))
            .Take(1)
            .Subscribe(_ => Shatter())
            .AddTo(this);
    }

    /// <summary>An impact along the contact normal at the shatter speed; debris sliding past underneath does not count.</summary>
    private bool IsHard(Collision c)
    {
        if (Time.TimeAsDouble - _start < GraceSeconds) return false;
        float speed = MathF.Abs(System.Numerics.Vector3.Dot(c.RelativeVelocity, c.Normal));
        return speed >= (_owner?.shatterSpeed ?? 1f);
    }

    /// <summary>A section that came down softly (no hard impact) breaks up once it has all but stopped.</summary>
    protected override void Update()
    {
        if (_shattered || Time.TimeAsDouble - _start < GraceSeconds * 2) return;
        var body = Node.GetComponent<RigidBody>();
        if (body == null) return;
        if (body.IsSleeping || (body.Velocity.Length() < SettledSpeed && body.AngularVelocity.Length() < SettledSpeed)) Shatter();
    }

    /// <summary>Speed (m/s, rad/s) under which a fallen section counts as landed.</summary>
    public const float SettledSpeed = 0.5f;

    /// <summary>Breaks the section into chunks now.</summary>
    public void Shatter()
    {
        if (_shattered || _owner == null || _owner.IsDestroyed) return;
        _shattered = true;
        _owner.Shatter(this);
    }
}

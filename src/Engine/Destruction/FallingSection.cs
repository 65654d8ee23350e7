using System.Numerics;
using Demolition.Engine.Physics;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using R3;

namespace Demolition.Engine.Destruction;

/// <summary>
/// A part of a structure that lost its support and falls as one body until it hits something hard. Its pieces stay
/// where they are in the node tree and ride on this node's body (<see cref="RigidBody.Carry"/>) with their own
/// colliders off; one box per cell (child nodes "Cell") stands in for them in collisions. Taking pieces out of the
/// broad phase and shattering are spread over frames, at most <see cref="Connectivity.shapesPerFrame"/> pieces a
/// frame, after a frame that makes the stand-in boxes: the section hangs still until every piece is stowed (a few
/// frames at most), and crumbles lowest chunk first once it shatters, each chunk getting its pieces' own colliders
/// back.
/// </summary>
public sealed class FallingSection : Component
{
    /// <summary>Contacts in the first moments of the fall (with the debris of the cut itself) never shatter it, seconds.</summary>
    public const float GraceSeconds = 0.15f;

    /// <summary>Speed (m/s, rad/s) under which a fallen section counts as landed.</summary>
    public const float SettledSpeed = 0.5f;

    private enum Stage { Gathering, Falling, Crumbling, Done }

    [RunTimeState] private Connectivity? _owner;
    [RunTimeState] private RigidBody? _body;
    [RunTimeState] private Stage _stage;
    [RunTimeState] private bool _shatterAsked;
    [RunTimeState] private double _start;
    [RunTimeState] private int _joined;
    [RunTimeState] private bool _waitOneUpdate;
    [RunTimeState] private List<SectionCell> _cells = new();
    [RunTimeState] private int _nextCell;
    [RunTimeState] private float _lowY, _highY;

    [field: RunTimeState] internal List<Shard> Pieces { get; private set; } = new();

    /// <summary>Every piece has joined and the section is falling (or lying) as one body.</summary>
    public bool IsFalling => _stage == Stage.Falling;

    /// <summary>The section has broken up completely.</summary>
    public bool IsShattered => _stage == Stage.Done;

    internal void Init(Connectivity owner, RigidBody body, List<Shard> pieces)
    {
        _owner = owner;
        _body = body;
        Pieces = new List<Shard>(pieces);
        // The stand-in boxes come on the next update (the pieces stay put while held, so they are the same boxes)
        // and the pieces start leaving the broad phase on the update after it: the frame of the break already has
        // the cut's work.
        _waitOneUpdate = true;
    }

    protected override void Awake()
    {
        _start = Time.TimeAsDouble;
        Node.OnCollisionEnterAsObservable()
            .Where(c => _stage == Stage.Falling && !_shatterAsked && c.Collider.JoinedBody != _body && IsHard(c))
            .Take(1)
            .Subscribe(_ => Shatter())
            .AddTo(this);
    }

    /// <summary>An impact along the contact normal at the shatter speed; debris sliding past underneath does not count.</summary>
    private bool IsHard(Collision c)
    {
        if (Time.TimeAsDouble - _start < GraceSeconds) return false;
        float speed = MathF.Abs(Vector3.Dot(c.RelativeVelocity, c.Normal));
        return speed >= (_owner?.shatterSpeed ?? 1f);
    }

    protected override void Update()
    {
        switch (_stage)
        {
            case Stage.Gathering:
                if (World.Physics.Profile is { } profile)
                {
                    long t = profile.Start();
                    GatherStep();
                    profile.Add(WorkPart.Gather, t);
                }
                else GatherStep();
                break;
            case Stage.Falling:
                // A section that came down softly (no hard impact) breaks up once it has all but stopped.
                if (_body == null || Time.TimeAsDouble - _start < GraceSeconds * 2) return;
                if (_body.IsSleeping || (_body.Velocity.Length() < SettledSpeed && _body.AngularVelocity.Length() < SettledSpeed)) Shatter();
                break;
            case Stage.Crumbling:
                Crumble();
                break;
        }
    }

    /// <summary>Breaks the section into chunks, starting now (or as soon as all its pieces have joined).</summary>
    public void Shatter()
    {
        if (_shatterAsked || _owner == null || _owner.IsDestroyed) return;
        _shatterAsked = true;
        if (_stage != Stage.Falling) return;
        StartCrumbling();
    }

    private void GatherStep()
    {
        if (!_waitOneUpdate)
        {
            Gather();
            return;
        }
        _waitOneUpdate = false;
        if (_owner != null) _cells = _owner.Cells(Node, Pieces);
    }

    private void Gather()
    {
        if (_owner == null || _body == null) return;
        int budget = Math.Max(1, _owner.shapesPerFrame);
        int end = Math.Min(Pieces.Count, _joined + budget);
        if (_joined < Pieces.Count)
        {
            for (; _joined < end; _joined++) Connectivity.Stow(Pieces[_joined], _body);
            // Falls from the next update on, once the last pieces have left the broad phase: Jitter takes static
            // shapes away far faster while no dynamic body overlaps them.
            return;
        }
        _stage = Stage.Falling;
        _body.IsKinematic = false;
        _start = Node.World != null ? Time.TimeAsDouble : 0;
        if (_shatterAsked) StartCrumbling();
    }

    private void StartCrumbling()
    {
        _stage = Stage.Crumbling;
        (_lowY, _highY) = Connectivity.SortByHeight(_cells);
        _nextCell = 0;
        Crumble();
    }

    private void Crumble()
    {
        if (World.Physics.Profile is not { } profile) { CrumbleCells(); return; }
        long t = profile.Start();
        CrumbleCells();
        profile.Add(WorkPart.Crumble, t);
    }

    private void CrumbleCells()
    {
        if (_owner == null || _owner.IsDestroyed || _body == null) return;
        int budget = Math.Max(1, _owner.shapesPerFrame);
        var v = _body.Velocity;
        var w = _body.AngularVelocity;
        var centre = Transform.Position;
        while (_nextCell < _cells.Count && budget > 0)
        {
            var cell = _cells[_nextCell++];
            budget -= cell.Pieces.Count;
            _owner.ReleaseCell(cell, _body, Transform.Rotation, v, w, centre, _lowY, _highY);
        }
        if (_nextCell < _cells.Count) return;
        _stage = Stage.Done;
        _owner.SectionDone(this);
    }

    /// <summary>A section removed before it broke up leaves its remaining pieces as single debris.</summary>
    protected override void OnDestroy()
    {
        if (_stage == Stage.Done || _owner == null || _owner.IsDestroyed) return;
        _stage = Stage.Done;
        if (_body == null) return;
        foreach (var s in Pieces)
            if (!s.IsDestroyed && !s.Node.IsDestroyed && _body.Carries(s.Node)) _owner.Free(s, _body);
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Demolition.Engine.Physics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Destruction;

/// <summary>
/// The arm's destruction gun. While shooting it fires <see cref="rate"/> shots a second along the muzzle's forward
/// axis; a shot hits the first structure surface within <see cref="range"/> metres (from a little behind the
/// muzzle, so a tool head pressed into a wall still hits it), shoving aside loose debris on its way (a falling
/// section in the way is struck and breaks up), or else the held piece nearest to the muzzle within range. Held pieces within <see cref="radius"/> of the impact take <see cref="damage"/>; broken ones fly
/// off along the shot at <see cref="impulse"/> m/s and nearby debris is pushed.
/// </summary>
public sealed class DestructionGun : Component
{
    /// <summary>Shots per second.</summary>
    public float rate = 8f;
    /// <summary>Radius of the damaged zone, metres.</summary>
    public float radius = 0.6f;
    /// <summary>Damage at the impact point (half at the edge of the zone).</summary>
    public float damage = 1f;
    /// <summary>Speed (m/s) given to broken pieces along the shot; debris in the zone gets half.</summary>
    public float impulse = 3f;
    /// <summary>Reach in front of the muzzle, metres.</summary>
    public float range = 1.5f;
    /// <summary>How far behind the muzzle the shot starts, metres.</summary>
    public float backOffset = 0.4f;
    /// <summary>Layers a shot can hit.</summary>
    public int layerMask = (1 << Layers.Structure) | (1 << Layers.Debris);
    /// <summary>The tool head; the gun's own node when none.</summary>
    public Node? Muzzle;

    [RunTimeState] private float _timer;
    private readonly List<Collider> _near = new();
    private readonly HashSet<RigidBody> _pushed = new();

    [field: RunTimeState] public bool IsShooting { get; private set; }

    /// <summary>Shots fired so far.</summary>
    [field: RunTimeState] public int ShotCount { get; private set; }

    /// <summary>Raised for every shot with its impact point (world) and whether it hit anything.</summary>
    [field: RunTimeState] public event Action<Vector3, bool>? Fired;

    /// <summary>Raised for every piece a shot broke directly, with the impact point.</summary>
    [field: RunTimeState] public event Action<Shard, Vector3>? PieceBroken;

    public void StartShooting()
    {
        if (IsShooting) return;
        IsShooting = true;
        _timer = rate > 0 ? 1f / rate : 0; // the first shot goes off on the next update
    }

    public void StopShooting() => IsShooting = false;

    protected override void Update()
    {
        if (!IsShooting || !(rate > 0)) return;
        float interval = 1f / rate;
        _timer += Time.DeltaTime;
        int shots = 0;
        while (_timer >= interval && shots < 4)
        {
            _timer -= interval;
            Fire();
            shots++;
        }
        if (_timer > interval) _timer = interval;
    }

    protected override void OnDisable() => IsShooting = false;

    /// <summary>Fires one shot now.</summary>
    public void Fire()
    {
        if (World.Physics.Profile is not { } profile) { FireShot(null); return; }
        long t = profile.Start();
        FireShot(profile);
        profile.Add(WorkPart.Shot, t);
    }

    private void FireShot(WorkProfile? profile)
    {
        ShotCount++;
        var muzzle = Muzzle.IsAlive() ? Muzzle! : Node;
        var origin = muzzle.Transform.Position;
        var dir = muzzle.Transform.Forward;
        var physics = World.Physics;
        var ray = new Ray(origin - dir * backOffset, dir);
        float reach = range + backOffset;
        int structureMask = layerMask & ~(1 << Layers.Debris);
        long t = profile?.Start() ?? 0;
        bool hitStructure = physics.Raycast(ray, reach, structureMask, out var hit);
        float structureDistance = hitStructure ? hit.Distance : reach;
        // Loose debris does not shield what stands behind it: the shot shoves it aside on its way and goes on.
        // A falling section in the way is struck instead (its stand-in boxes), and breaks up.
        Node? hitNode = null;
        if ((layerMask & (1 << Layers.Debris)) != 0 && physics.Raycast(ray, structureDistance, 1 << Layers.Debris, out var debrisHit))
        {
            if (debrisHit.Node.GetComponentInParent<FallingSection>() is { } section)
            {
                section.Shatter();
                hit = debrisHit;
                hitStructure = true;
            }
            else ShoveAside(debrisHit, dir);
        }
        profile?.Add(WorkPart.ShotRaycast, t);

        Vector3 point;
        Shard? target = null;
        if (hitStructure)
        {
            point = hit.Point;
            target = hit.Node.GetComponent<Shard>();
            hitNode = hit.Node;
        }
        else if (NearestTimed(origin, profile, out var near, out var nearPoint))
        {
            point = nearPoint;
            target = near;
        }
        else
        {
            Fired?.Invoke(origin + dir * range, false);
            return;
        }

        var connectivity = target?.rigid?.activation.connect;
        if (connectivity == null && target != null) connectivity = target.Node.GetComponentInParent<Connectivity>();
        // A chunk or section of debris collides as boxes of its own: the structure it came from is up its tree.
        if (connectivity == null && hitNode != null) connectivity = hitNode.GetComponentInParent<Connectivity>();
        if (connectivity != null)
        {
            foreach (var s in connectivity.ApplyDamage(point, radius, damage, dir * impulse)) PieceBroken?.Invoke(s, point);
        }
        t = profile?.Start() ?? 0;
        PushDebris(point, dir);
        profile?.Add(WorkPart.PushDebris, t);
        Fired?.Invoke(point, true);
    }

    private bool NearestTimed(Vector3 origin, WorkProfile? profile, out Shard? best, out Vector3 bestPoint)
    {
        long t = profile?.Start() ?? 0;
        bool found = Nearest(origin, out best, out bestPoint);
        profile?.Add(WorkPart.ShotNearest, t);
        return found;
    }

    /// <summary>Debris the shot passed through gets the shot's push, sideways off its line as well as along it.</summary>
    private static void ShoveAside(in RaycastHit hit, Vector3 dir)
    {
        var rb = hit.Node.GetComponentInParent<RigidBody>();
        if (rb == null || rb.IsKinematic) return;
        var off = rb.Transform.Position - hit.Point;
        off -= dir * Vector3.Dot(off, dir);
        var side = off.LengthSquared() > 1e-6f ? Vector3.Normalize(off) : new Vector3(0, 1, 0);
        rb.AddForce(dir * 1.5f + side * 2.5f + new Vector3(0, 1.5f, 0), ForceMode.VelocityChange);
    }

    private void PushDebris(Vector3 point, Vector3 dir)
    {
        _near.Clear();
        _pushed.Clear();
        World.Physics.OverlapSphere(point, radius, 1 << Layers.Debris, _near);
        foreach (var c in _near)
        {
            var rb = c.AttachedRigidBody;
            if (rb == null || rb.IsKinematic || !_pushed.Add(rb)) continue;
            rb.AddForce(dir * (impulse * 0.5f), ForceMode.VelocityChange);
        }
        _near.Clear();
        _pushed.Clear();
    }

    /// <summary>The held piece nearest to the muzzle within range, and the point of it nearest to the muzzle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // walks every piece: optimised from its first call
    private bool Nearest(Vector3 origin, out Shard? best, out Vector3 bestPoint)
    {
        best = null;
        bestPoint = default;
        float bestD2 = range * range;
        var structures = StructureList.Of(World).Items;
        for (int i = 0; i < structures.Count; i++)
        {
            var c = structures[i];
            if (c.cluster == null || c.IsDestroyed || !c.Node.ActiveInHierarchy) continue;
            c.NearestHeld(origin, range, ref bestD2, ref best, ref bestPoint);
        }
        return best != null;
    }
}

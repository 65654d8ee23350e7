using System.Numerics;
using Demolition.Engine.Destruction;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace KestrelGame.Content.Levels;

/// <summary>
/// Makes every shot of the arm's gun visible: a beam from the muzzle to where the shot went that fades within
/// <see cref="BeamSeconds"/>, and on a hit a short flash with a spray of sparks at the impact point.
/// </summary>
public sealed class GunFeedback : Component
{
    public const float BeamSeconds = 0.1f;

    public DestructionGun? gun;
    public BeamRenderer? beam;
    /// <summary>One bright, very short particle per hit; emits only when told to.</summary>
    public ParticleEmitter? flash;
    /// <summary>Sparks sprayed back off the surface on a hit; emits only when told to.</summary>
    public ParticleEmitter? sparks;
    public int sparksPerHit = 9;
    public float beamAlpha = 0.85f;

    [RunTimeState] private DestructionGun? _subscribed;
    [RunTimeState] private float _beamAge = float.PositiveInfinity;

    /// <summary>Shots shown so far.</summary>
    [field: RunTimeState] public int Shown { get; private set; }

    protected override void Start()
    {
        if (!gun.IsAlive()) return;
        _subscribed = gun;
        gun!.Fired += OnFired;
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.Fired -= OnFired;
        _subscribed = null;
    }

    private void OnFired(Vector3 point, bool hit)
    {
        Shown++;
        var muzzle = gun!.Muzzle.IsAlive() ? gun.Muzzle! : gun.Node;
        if (beam.IsAlive())
        {
            beam!.From = muzzle.Transform.Position;
            beam.To = point;
            _beamAge = 0;
            beam.Color = beam.Color with { A = beamAlpha };
        }
        if (!hit) return;
        var back = -muzzle.Transform.Forward;
        if (flash.IsAlive() && flash!.IsActiveAndEnabled)
        {
            flash.Transform.Position = point + back * 0.1f;
            flash.Burst(1);
        }
        if (sparks.IsAlive() && sparks!.IsActiveAndEnabled)
        {
            sparks.Transform.Position = point + back * 0.05f;
            sparks.Direction = back;
            sparks.Burst(sparksPerHit);
        }
    }

    protected override void LateUpdate()
    {
        if (!beam.IsAlive() || float.IsPositiveInfinity(_beamAge)) return;
        _beamAge += Time.DeltaTime;
        // The beam's root stays on the muzzle as the head moves.
        if (gun.IsAlive()) beam!.From = (gun!.Muzzle.IsAlive() ? gun.Muzzle! : gun.Node).Transform.Position;
        float a = _beamAge >= BeamSeconds ? 0f : beamAlpha * (1f - _beamAge / BeamSeconds);
        beam!.Color = beam.Color with { A = a };
        if (a <= 0) _beamAge = float.PositiveInfinity;
    }
}

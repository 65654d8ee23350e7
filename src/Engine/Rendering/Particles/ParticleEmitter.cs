using System.Numerics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Rendering;

/// <summary>
/// A CPU particle system. The world advances it once per frame after physics (<c>StepVisuals</c>) with the scaled
/// frame delta, so it pauses with the time scale; the renderer draws the live particles as camera-facing soft
/// billboards. Particles are born on a sphere of <see cref="ShapeRadius"/> around the node, flying inside a cone of
/// <see cref="SpreadAngle"/> around <see cref="Direction"/> (node-local). Sizes are metres, speeds m/s, times seconds.
/// </summary>
public sealed partial class ParticleEmitter : Component
{
    /// <summary>Upper bound for <see cref="MaxParticles"/>, to keep a bad value from eating the frame.</summary>
    public const int ParticleLimit = 10_000;

    public bool PlayOnAwake = true;
    public bool Looping = true;
    /// <summary>Emission time of one cycle; a non-looping emitter stops emitting after it.</summary>
    public float Duration = 5f;
    /// <summary>Particles born per second while playing.</summary>
    public float RateOverTime = 10f;
    /// <summary>Particles born at once when <see cref="Play"/> starts a cycle.</summary>
    public int StartBurst;
    public int MaxParticles = 200;

    public float LifetimeMin = 1f, LifetimeMax = 2f;
    public float SpeedMin = 1f, SpeedMax = 2f;
    public float SizeMin = 0.2f, SizeMax = 0.4f;
    /// <summary>Start colours are picked between these two.</summary>
    public Color ColorMin = Color.White, ColorMax = Color.White;

    /// <summary>Node-local direction of flight at birth.</summary>
    public Vector3 Direction = new Vector3(0, 1, 0);
    /// <summary>Half-angle in degrees of the cone of start directions; 180 throws in every direction.</summary>
    public float SpreadAngle = 25f;
    /// <summary>Radius in metres of the sphere the particles are born in.</summary>
    public float ShapeRadius;

    /// <summary>Multiple of 9.81 m/s² downward; negative values make particles rise.</summary>
    public float GravityModifier;
    /// <summary>Share of the velocity lost per second (linear damping, 1/s).</summary>
    public float Drag;

    /// <summary>Size multiplier over the particle's life (0-1).</summary>
    public FloatCurve SizeOverLife = FloatCurve.One;
    /// <summary>Colour multiplier over the particle's life (0-1), alpha included.</summary>
    public ColorGradient ColorOverLife = ColorGradient.White;

    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.World;
    public bool UseUnscaledTime;
    /// <summary>Drawn with additive blending (glowing sparks) instead of alpha blending.</summary>
    public bool Additive;
    /// <summary>Seed of the emitter's random numbers; 0 takes one from the node's instance id.</summary>
    public int Seed;

    [RunTimeState] private Particle[] _particles = [];
    [RunTimeState] private int _count;
    [RunTimeState] private Random? _random;
    [RunTimeState] private float _cycleTime;
    [RunTimeState] private float _emitCarry;
    [RunTimeState] private bool _playing;

    /// <summary>True between <see cref="Play"/> and <see cref="Stop"/> (or the end of a non-looping cycle).</summary>
    public bool IsPlaying => _playing;
    public int AliveCount => _count;
    /// <summary>The live particles, in no particular order; valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected override void OnEnable()
    {
        World.ParticleEmitters.Add(this);
        if (PlayOnAwake && !_playing && _count == 0) Play();
    }

    protected override void OnDisable() => World.ParticleEmitters.Remove(this);

    /// <summary>Starts a new emission cycle (with its start burst). Playing again while playing restarts the cycle.</summary>
    public void Play()
    {
        _playing = true;
        _cycleTime = 0;
        _emitCarry = 0;
        if (StartBurst > 0) Burst(StartBurst);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/> removes them at once.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not, up to <see cref="MaxParticles"/>.</summary>
    public void Burst(int count)
    {
        int room = Math.Clamp(MaxParticles, 0, ParticleLimit) - _count;
        count = Math.Min(count, room);
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Colour of a particle now: its start colour times the colour over life.</summary>
    public Color ColorOf(in Particle p) => p.StartColor * ColorOverLife.Evaluate(p.NormalizedAge);

    /// <summary>Diameter in metres of a particle now.</summary>
    public float SizeOf(in Particle p) => p.StartSize * SizeOverLife.Evaluate(p.NormalizedAge);

    /// <summary>World position of a particle, whatever the simulation space.</summary>
    public Vector3 WorldPositionOf(in Particle p) =>
        SimulationSpace == ParticleSimulationSpace.Local ? Transform.TransformPoint(p.Position) : p.Position;
}

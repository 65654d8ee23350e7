/*
 * Writes a ready-made set of values into the emitter's public settings and returns the emitter for
 * chaining. It neither starts nor bursts: StartBurst takes effect at the next Play or cycle wrap.
 * Particles already alive keep their velocity, lifetime, start size and start colour, but gravity,
 * drag and the over-life curves are read live, so those change for them at once.
 */
using System.Numerics;

namespace Demolition.Engine.Rendering;

public sealed partial class ParticleEmitter
{
    /// <summary>Sets every emission, motion and look setting to a preset; play state and live particles stay.</summary>
    public ParticleEmitter ApplyPreset(ParticlePreset preset)
    {
        switch (preset)
        {
            case ParticlePreset.Smoke:
                // Six per second living 4 s on average keeps about 24 alive, plus the bursts of 8,
                // well under the cap of 60.
                Looping = true; Duration = 5f; RateOverTime = 6f; StartBurst = 8; MaxParticles = 60;
                LifetimeMin = 3f; LifetimeMax = 5f; SpeedMin = 0.4f; SpeedMax = 1.2f;
                SizeMin = 1.5f; SizeMax = 2.5f;
                ColorMin = new Color(0.55f, 0.55f, 0.55f); ColorMax = new Color(0.75f, 0.74f, 0.72f);
                Direction = new Vector3(0, 1, 0); SpreadAngle = 35f; ShapeRadius = 1f;
                // Upward pull is 0.04 * 9.81 = 0.39 m/s²; against drag 0.3 the rise settles near
                // 1.3 m/s.
                GravityModifier = -0.04f; Drag = 0.3f;
                SizeOverLife = new FloatCurve((0f, 0.5f), (0.4f, 1f), (1f, 1.8f));
                // Alpha starts at zero so that puffs fade in instead of popping up.
                ColorOverLife = new ColorGradient((0f, Color.White.WithAlpha(0f)), (0.15f, Color.White.WithAlpha(0.55f)), (1f, Color.White.WithAlpha(0f)));
                SimulationSpace = ParticleSimulationSpace.World;
                break;
            case ParticlePreset.Dust:
                Looping = true; Duration = 1f; RateOverTime = 25f; StartBurst = 0; MaxParticles = 80;
                LifetimeMin = 0.8f; LifetimeMax = 1.6f; SpeedMin = 0.5f; SpeedMax = 2f;
                SizeMin = 0.08f; SizeMax = 0.2f;
                ColorMin = new Color(0.45f, 0.38f, 0.3f); ColorMax = new Color(0.62f, 0.58f, 0.52f);
                Direction = new Vector3(0, 1, 0); SpreadAngle = 70f; ShapeRadius = 0.3f;
                GravityModifier = 0.6f; Drag = 0.8f;
                SizeOverLife = FloatCurve.Linear(1f, 0.6f);
                ColorOverLife = new ColorGradient((0f, Color.White.WithAlpha(0.9f)), (0.7f, Color.White.WithAlpha(0.7f)), (1f, Color.White.WithAlpha(0f)));
                SimulationSpace = ParticleSimulationSpace.World;
                Additive = false;
                break;
            case ParticlePreset.Sparks:
                // At most about 40 * 0.5 = 20 sparks live at once from this rate.
                Looping = true; Duration = 1f; RateOverTime = 40f; StartBurst = 0; MaxParticles = 80;
                LifetimeMin = 0.2f; LifetimeMax = 0.5f; SpeedMin = 4f; SpeedMax = 9f;
                SizeMin = 0.04f; SizeMax = 0.09f;
                ColorMin = new Color(1f, 0.85f, 0.4f); ColorMax = new Color(1f, 0.55f, 0.15f);
                // Sparks fly along the node's +Z, so the node's rotation aims them.
                Direction = Vector3.UnitZ; SpreadAngle = 40f; ShapeRadius = 0.05f;
                GravityModifier = 1f; Drag = 0.5f;
                SizeOverLife = FloatCurve.Linear(1f, 0.3f);
                ColorOverLife = new ColorGradient((0f, Color.White), (1f, new Color(1f, 0.3f, 0.1f, 0f)));
                SimulationSpace = ParticleSimulationSpace.World;
                Additive = true;
                break;
            default:
                // An unknown value throws before any setting has been written.
                throw new ArgumentOutOfRangeException(nameof(preset), preset, "unknown particle preset");
        }
        return this;
    }
}

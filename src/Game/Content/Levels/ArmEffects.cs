using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace KestrelGame.Content.Levels;

/// <summary>The arms' small particle effects: contact bursts and runs at the tool head, and the dust of broken pieces.</summary>
internal static class ArmEffects
{
    /// <summary>The variant's effect under the tool head, inactive: a template copied per contact (bursts) or shown in place (the cutting sparks).</summary>
    public static Node Build(Node head, ArmVariant variant)
    {
        var node = ContentNodes.Child(head, variant == ArmVariant.Cutting ? "CuttingSparks" : "ContactBurst", new Vector3(0, 0, 0.4f));
        var e = node.AddComponent<ParticleEmitter>();
        switch (variant)
        {
            case ArmVariant.Nodding:
                OneShot(e, ParticlePreset.Sparks, burst: 18, max: 24);
                e.Direction = -Vector3.UnitZ;
                e.SpreadAngle = 70f;
                break;
            case ArmVariant.Grinding:
                OneShot(e, ParticlePreset.Dust, burst: 10, max: 14);
                e.SpeedMax = 1.5f;
                break;
            case ArmVariant.Cutting:
                e.ApplyPreset(ParticlePreset.Sparks);
                e.RateOverTime = 45f;
                e.MaxParticles = 26;
                e.Direction = -Vector3.UnitZ;
                e.SpreadAngle = 55f;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(variant), variant, null);
        }
        node.SetActive(false);
        return node;
    }

    /// <summary>A burst of <paramref name="burst"/> particles once per activation, nothing emitted over time.</summary>
    private static void OneShot(ParticleEmitter e, ParticlePreset preset, int burst, int max)
    {
        e.ApplyPreset(preset);
        e.Looping = false;
        e.Duration = 0.2f;
        e.RateOverTime = 0;
        e.StartBurst = burst;
        e.MaxParticles = max;
    }

    /// <summary>An emitter that emits only when told to: nothing over time and nothing on waking.</summary>
    private static ParticleEmitter OnDemand(Node node, ParticlePreset preset, int max)
    {
        var e = node.AddComponent<ParticleEmitter>();
        e.ApplyPreset(preset);
        e.PlayOnAwake = false;
        e.Looping = false;
        e.RateOverTime = 0;
        e.MaxParticles = max;
        return e;
    }

    /// <summary>One shared emitter for the dust of every piece the gun breaks: it emits only when told to.</summary>
    public static ParticleEmitter BrokenPieceEmitter(Node node)
    {
        var e = OnDemand(node, ParticlePreset.Dust, 160);
        // Large, slow, long-lived puffs with a light core, so that the dust of a hit reads at 1280 x 720.
        e.ShapeRadius = 0.3f;
        e.SizeMin = 0.35f;
        e.SizeMax = 0.75f;
        e.SpeedMin = 0.3f;
        e.SpeedMax = 1.4f;
        e.LifetimeMin = 1.0f;
        e.LifetimeMax = 1.9f;
        e.GravityModifier = 0.15f;
        e.ColorMin = new Color(0.62f, 0.56f, 0.48f);
        e.ColorMax = new Color(0.8f, 0.76f, 0.7f);
        e.SizeOverLife = new FloatCurve((0f, 0.5f), (0.3f, 1f), (1f, 1.6f));
        e.ColorOverLife = new ColorGradient((0f, Color.White.WithAlpha(0.85f)), (0.5f, Color.White.WithAlpha(0.55f)), (1f, Color.White.WithAlpha(0f)));
        return e;
    }

    /// <summary>A bright flash at a shot's impact: one big additive particle a twelfth of a second long.</summary>
    public static ParticleEmitter ImpactFlash(Node node)
    {
        var e = OnDemand(node, ParticlePreset.Sparks, 6);
        e.LifetimeMin = 0.07f;
        e.LifetimeMax = 0.09f;
        e.SpeedMin = 0f;
        e.SpeedMax = 0f;
        e.GravityModifier = 0f;
        e.ShapeRadius = 0f;
        e.SizeMin = 1.3f;
        e.SizeMax = 1.6f;
        e.ColorMin = new Color(1f, 0.9f, 0.6f);
        e.ColorMax = new Color(1f, 0.8f, 0.45f);
        e.SizeOverLife = FloatCurve.Linear(0.7f, 1.3f);
        e.ColorOverLife = new ColorGradient((0f, Color.White), (1f, Color.White.WithAlpha(0f)));
        return e;
    }

    /// <summary>Sparks sprayed back off the surface at a shot's impact; emits only when told to.</summary>
    public static ParticleEmitter ImpactSparks(Node node)
    {
        var e = OnDemand(node, ParticlePreset.Sparks, 90);
        e.SpreadAngle = 65f;
        e.SpeedMin = 2.5f;
        e.SpeedMax = 6.5f;
        e.SizeMin = 0.06f;
        e.SizeMax = 0.12f;
        e.LifetimeMin = 0.25f;
        e.LifetimeMax = 0.55f;
        return e;
    }
}

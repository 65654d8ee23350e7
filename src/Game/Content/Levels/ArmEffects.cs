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

    /// <summary>One shared emitter for the dust of every piece the gun breaks: it emits only when told to.</summary>
    public static ParticleEmitter BrokenPieceEmitter(Node node)
    {
        var e = node.AddComponent<ParticleEmitter>();
        e.ApplyPreset(ParticlePreset.Dust);
        e.PlayOnAwake = false;
        e.Looping = false;
        e.RateOverTime = 0;
        e.MaxParticles = 90;
        e.ShapeRadius = 0.25f;
        e.SizeMin = 0.12f;
        e.SizeMax = 0.3f;
        return e;
    }
}

using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace KestrelGame.Content.Levels;

/// <summary>
/// The collapse smoke: a ring of dust billowing out along the ground round the structure's foot and a column of
/// smoke rising from it. It plays one cloud each time it is shown, from the start, so that a level's smoke never
/// carries the previous level's frozen particles. The budget is <see cref="ParticleBudget"/> live particles.
/// </summary>
public sealed class CollapseSmoke : Component
{
    public const int ParticleBudget = 300;
    /// <summary>Radius (m) of the ring of dust puffs round the origin, for structures of about 20 m.</summary>
    public const float RingRadius = 6f;
    public const int RingPuffs = 6;

    protected override void OnEnable()
    {
        foreach (var e in Node.GetComponentsInChildren<ParticleEmitter>())
        {
            e.Stop(clear: true);
            e.Play();
        }
    }

    protected override void OnDisable()
    {
        foreach (var e in Node.GetComponentsInChildren<ParticleEmitter>(true)) e.Stop(clear: true);
    }

    /// <summary>The detached template: the emitters under one root at the origin, where structures stand.</summary>
    public static Node CreateTemplate()
    {
        var root = new Node("Effect_yanwu_daota");
        root.AddComponent<CollapseSmoke>();

        var column = ContentNodes.Child(root, "SmokeColumn", new Vector3(0, 1.5f, 0));
        var smoke = column.AddComponent<ParticleEmitter>().ApplyPreset(ParticlePreset.Smoke);
        smoke.Looping = false;
        smoke.Duration = 4f;
        smoke.StartBurst = 30;
        smoke.RateOverTime = 18f;
        smoke.MaxParticles = 120;
        smoke.LifetimeMin = 4f;
        smoke.LifetimeMax = 6.5f;
        smoke.SpeedMin = 0.6f;
        smoke.SpeedMax = 2.2f;
        smoke.SizeMin = 3f;
        smoke.SizeMax = 5.5f;
        smoke.ShapeRadius = 4f;
        smoke.SpreadAngle = 50f;
        smoke.GravityModifier = -0.05f;
        smoke.ColorMin = new Color(0.5f, 0.48f, 0.45f);
        smoke.ColorMax = new Color(0.72f, 0.7f, 0.66f);
        smoke.SizeOverLife = new FloatCurve((0f, 0.4f), (0.3f, 1f), (1f, 2f));

        for (int i = 0; i < RingPuffs; i++)
        {
            float a = i * MathF.Tau / RingPuffs;
            var puff = ContentNodes.Child(root, $"DustPuff{i}", new Vector3(MathF.Cos(a) * RingRadius, 0.6f, MathF.Sin(a) * RingRadius));
            // Outward and a little up, so the ring spreads over the heap.
            puff.Transform.LocalRotation = MathUtil.LookRotation(new Vector3(MathF.Cos(a), 0.35f, MathF.Sin(a)), new Vector3(0, 1, 0));
            var dust = puff.AddComponent<ParticleEmitter>().ApplyPreset(ParticlePreset.Smoke);
            dust.Looping = false;
            dust.Duration = 2.5f;
            dust.StartBurst = 10;
            dust.RateOverTime = 6f;
            dust.MaxParticles = 28;
            dust.LifetimeMin = 2.5f;
            dust.LifetimeMax = 4f;
            dust.SpeedMin = 1f;
            dust.SpeedMax = 3.5f;
            dust.SizeMin = 2f;
            dust.SizeMax = 3.5f;
            dust.ShapeRadius = 2.5f;
            dust.Direction = Vector3.UnitZ;
            dust.SpreadAngle = 40f;
            dust.GravityModifier = 0f;
            dust.Drag = 0.9f;
            dust.ColorMin = new Color(0.55f, 0.47f, 0.38f);
            dust.ColorMax = new Color(0.7f, 0.63f, 0.53f);
            dust.SizeOverLife = new FloatCurve((0f, 0.5f), (0.5f, 1f), (1f, 1.6f));
        }
        return root;
    }
}

/*
 * Checks particle emission, motion, looks and copying by stepping a world at a fixed sixtieth of a
 * second. Make configures an emitter before its node joins the world and leaves it idle, so a test
 * starts it with Play or Burst; Run then advances time. Expected counts and positions are worked
 * out from rate, lifetime and elapsed time, often with a margin for step rounding. The preset and
 * copy tests build their own worlds because they depend on how emitters wake and are instantiated.
 */
using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Tests.Rendering;

public class ParticleEmitterTests
{
    private const float Dt = 1f / 60f;

    private static (World world, ParticleEmitter emitter) Make(Action<ParticleEmitter> setup)
    {
        var world = new World();
        // Built outside the world so that setup runs before the world can wake the emitter.
        var node = new Node("fx");
        var e = node.AddComponent<ParticleEmitter>();
        e.PlayOnAwake = false;
        e.Seed = 7;
        setup(e);
        world.Add(node);
        return (world, e);
    }

    private static void Run(World w, float seconds)
    {
        // Rounds because seconds / Dt may fall just short of a whole number of steps.
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) w.Step(Dt);
    }

    [Fact]
    public void Rate_burst_and_max_particles_bound_the_count_and_lifetime_kills()
    {
        var (w, e) = Make(e => { e.RateOverTime = 30; e.StartBurst = 5; e.MaxParticles = 40; e.LifetimeMin = e.LifetimeMax = 1f; });
        using var _ = w;
        e.Play();
        Assert.Equal(5, e.AliveCount);
        Run(w, 0.5f);
        // The burst of 5 is still alive, and 30 per second over half a second adds about 15.
        Assert.InRange(e.AliveCount, 5 + 14, 5 + 16);
        Run(w, 3f);
        Assert.InRange(e.AliveCount, 29, 31); // a steady state of rate x lifetime, below the cap
        e.Burst(100);
        // About 30 are alive, so only enough of the 100 are added to reach the cap of 40.
        Assert.Equal(40, e.AliveCount);
        e.Stop();
        Assert.False(e.IsPlaying);
        Assert.Equal(40, e.AliveCount);
        // Stop leaves living particles alone; slightly more than their 1 s lifetime lets the
        // youngest run out.
        Run(w, 1.05f);
        Assert.Equal(0, e.AliveCount);
    }

    [Fact]
    public void A_non_looping_emitter_stops_after_its_duration_and_time_scale_zero_freezes_it()
    {
        var (w, e) = Make(e => { e.Looping = false; e.Duration = 0.5f; e.RateOverTime = 20; e.LifetimeMin = e.LifetimeMax = 5f; });
        using var _ = w;
        e.Play();
        Run(w, 1f);
        Assert.False(e.IsPlaying);
        // 20 per second for 0.5 s gives 10, and the 5 s lifetime keeps them alive through the
        // whole run.
        Assert.Equal(10, e.AliveCount);
        var before = e.Particles[0].Age;
        w.Time.TimeScale = 0;
        Run(w, 0.5f);
        Assert.Equal(before, e.Particles[0].Age);
    }

    [Fact]
    public void Gravity_drag_and_simulation_space()
    {
        var (w, e) = Make(e =>
        {
            e.SpeedMin = e.SpeedMax = 0; e.GravityModifier = 1; e.RateOverTime = 0; e.LifetimeMin = e.LifetimeMax = 10;
            e.SimulationSpace = ParticleSimulationSpace.World;
        });
        using var _ = w;
        e.Burst(1);
        Run(w, 1f);
        // Free fall from rest covers about 9.8 / 2 = 4.9 in one second; the range allows for
        // stepping error.
        Assert.InRange(e.Particles[0].Position.Y, -5.2f, -4.6f);

        // World space: moving the emitter leaves the particle behind. Local space: the particle goes along.
        e.GravityModifier = 0;
        // Clearing before a new burst makes Particles[0] the new particle.
        e.Clear();
        e.Burst(1);
        e.Transform.Position = new Vector3(10, 0, 0);
        Assert.Equal(0f, e.WorldPositionOf(e.Particles[0]).X, 3);
        e.SimulationSpace = ParticleSimulationSpace.Local;
        e.Clear();
        e.Burst(1);
        e.Transform.Position = new Vector3(20, 0, 0);
        Assert.Equal(20f, e.WorldPositionOf(e.Particles[0]).X, 3);

        e.Clear();
        // Gravity is already off, so drag alone changes the speed; the formula below comes to
        // about 1.4.
        e.SpeedMin = e.SpeedMax = 10; e.Drag = 2; e.SpreadAngle = 0;
        e.Burst(1);
        Run(w, 1f);
        Assert.InRange(e.Particles[0].Velocity.Length(), 1f, 2f); // 10 / (1 + 2/60)^60
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_over_life()
    {
        var (w, e) = Make(e =>
        {
            e.SizeMin = e.SizeMax = 2; e.LifetimeMin = e.LifetimeMax = 1; e.RateOverTime = 0;
            e.SizeOverLife = FloatCurve.Linear(1, 0); e.ColorOverLife = ColorGradient.FadeOut(Color.Red);
        });
        using var _ = w;
        e.Burst(1);
        Run(w, 0.5f);
        var p = e.Particles[0];
        // Halfway through life the curve from 1 to 0 gives 0.5, which scales the start size of 2
        // to 1.
        Assert.Equal(1f, e.SizeOf(p), 2);
        Assert.Equal(0.5f, e.ColorOf(p).A, 2);
        Assert.Equal(0f, e.ColorOf(p).G, 3);
    }

    [Theory]
    [InlineData(ParticlePreset.Smoke)]
    [InlineData(ParticlePreset.Dust)]
    [InlineData(ParticlePreset.Sparks)]
    public void Presets_play_on_awake_and_stay_within_their_cap(ParticlePreset preset)
    {
        using var w = new World();
        var e = w.CreateNode("fx").AddComponent<ParticleEmitter>().ApplyPreset(preset);
        // No Play call is made: the component starts on being added to a live node.
        Assert.True(e.IsPlaying);
        Run(w, 6f);
        // The lower bound of 1 shows that the preset is still emitting after 6 s.
        Assert.InRange(e.AliveCount, 1, e.MaxParticles);
        var y = e.Particles.ToArray().Average(p => p.Position.Y);
        if (preset == ParticlePreset.Smoke) Assert.True(y > 0.5f, $"smoke should rise, mean y {y}");
        if (preset == ParticlePreset.Dust) Assert.True(y < 0.5f, $"dust should settle, mean y {y}");
    }

    [Fact]
    public void An_instantiated_copy_starts_empty_and_leaves_the_set_when_destroyed()
    {
        using var w = new World();
        // The template never joins the world, so only the two instances count in ParticleEmitters.
        var template = new Node("fx");
        var src = template.AddComponent<ParticleEmitter>();
        src.PlayOnAwake = false;
        var live = w.Instantiate(template);
        var a = live.GetComponent<ParticleEmitter>()!;
        a.Burst(10);
        var copy = w.Instantiate(live).GetComponent<ParticleEmitter>()!;
        // The source has 10 living particles at this point; none are carried into the copy.
        Assert.Equal(0, copy.AliveCount);
        Assert.Equal(10, a.AliveCount);
        Assert.Equal(2, w.ParticleEmitters.Count);
        w.Destroy(live);
        w.Step(Dt);
        Assert.Equal(1, w.ParticleEmitters.Count);
        // The copy remains listed after the node it was made from is gone.
        Assert.Same(copy, w.ParticleEmitters[0]);
    }
}

/*
 * Steps the particles on the CPU and creates new ones. Simulate first ages and moves the live
 * particles, then emits, so a newborn is first moved in the next step. Live particles fill the
 * first _count slots of _particles; Burst calls Spawn to append there. A stopped emitter still
 * moves its particles but emits none by itself.
 */
using System.Numerics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Rendering;

public sealed partial class ParticleEmitter
{
    private const float Gravity = 9.81f;

    /// <summary>Advances the emitter by <paramref name="dt"/> seconds: ages, moves and kills particles, then emits.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0 || float.IsNaN(dt)) return;
        var accel = new Vector3(0, -Gravity * GravityModifier, 0);
        // Local particles store node-space velocities, so world-down must be turned into that
        // space.
        if (SimulationSpace == ParticleSimulationSpace.Local && GravityModifier != 0)
            accel = Transform.InverseTransformDirection(accel);
        // Dividing keeps the factor between 0 and 1 for any step length, so strong drag cannot
        // reverse the velocity.
        float damping = Drag > 0 ? 1f / (1f + Drag * dt) : 1f;

        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last particle fills the gap, and i stays put so that it is stepped too.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + accel * dt) * damping;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (!_playing) return;
        float emitTime = dt;
        if (!Looping)
        {
            // Only the rest of the cycle emits: Duration 1, _cycleTime 0.95 and dt 0.1 give 0.05
            // s.
            emitTime = Math.Min(dt, Math.Max(0, Duration - _cycleTime));
        }
        _cycleTime += dt;
        if (Looping && Duration > 0 && _cycleTime >= Duration)
        {
            // Keeps the overshoot; a step spanning several cycles still fires one burst.
            _cycleTime %= Duration;
            if (StartBurst > 0) Burst(StartBurst);
        }
        if (RateOverTime > 0 && emitTime > 0)
        {
            // Fractions carry over: at 10 per second and 0.016 s steps, the seventh step reaches
            // 1.12, emits one and keeps 0.12.
            _emitCarry += RateOverTime * emitTime;
            // The epsilon keeps float round-off in the frame times from losing a particle per cycle.
            int n = (int)(_emitCarry + 1e-3f);
            _emitCarry = Math.Max(0, _emitCarry - n);
            Burst(n);
        }
        if (!Looping && _cycleTime >= Duration) _playing = false;
    }

    /// <summary>
    /// Created on first use, so a later change of Seed has no effect on it.
    /// </summary>
    private Random Rng => _random ??= new Random(Seed != 0 ? Seed : Node.InstanceId * 7919 + 17);

    private float Range(float min, float max) => max <= min ? min : min + (float)Rng.NextDouble() * (max - min);

    private void Spawn()
    {
        int limit = Math.Clamp(MaxParticles, 0, ParticleLimit);
        if (_count >= limit) return;
        if (_particles.Length <= _count)
            Array.Resize(ref _particles, Math.Min(limit, Math.Max(16, _particles.Length * 2)));

        // A near-zero Direction falls back to up, as normalising it would give NaN.
        var dirLocal = RandomInCone(Direction.LengthSquared() < 1e-12f ? new Vector3(0, 1, 0) : Vector3.Normalize(Direction), SpreadAngle);
        var offsetLocal = ShapeRadius > 0 ? RandomInSphere() * ShapeRadius : Vector3.Zero;
        float speed = Range(SpeedMin, SpeedMax);
        Vector3 pos, vel;
        if (SimulationSpace == ParticleSimulationSpace.Local)
        {
            pos = offsetLocal;
            vel = dirLocal * speed;
        }
        else
        {
            var rot = Transform.Rotation;
            pos = Transform.Position + Vector3.Transform(offsetLocal, rot);
            vel = Vector3.Transform(dirLocal, rot) * speed;
        }
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Age = 0,
            Lifetime = Math.Max(1e-3f, Range(LifetimeMin, LifetimeMax)),
            StartSize = Math.Max(0, Range(SizeMin, SizeMax)),
            StartColor = Color.Lerp(ColorMin, ColorMax, (float)Rng.NextDouble()),
        };
    }

    /// <summary>A unit vector at most <paramref name="halfAngleDeg"/> away from <paramref name="axis"/>, uniform over the cap.</summary>
    private Vector3 RandomInCone(Vector3 axis, float halfAngleDeg)
    {
        float cosMax = MathF.Cos(Math.Clamp(halfAngleDeg, 0f, 180f) * MathUtil.Deg2Rad);
        // Drawing the cosine evenly, not the angle, avoids crowding around the axis.
        float cos = 1f - (float)Rng.NextDouble() * (1f - cosMax);
        float sin = MathF.Sqrt(Math.Max(0, 1f - cos * cos));
        float phi = (float)Rng.NextDouble() * MathF.Tau;
        // The helper must not be parallel to the axis, or the cross product vanishes.
        var helper = MathF.Abs(axis.Y) < 0.99f ? new Vector3(0, 1, 0) : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return axis * cos + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sin;
    }

    private Vector3 RandomInSphere()
    {
        while (true)
        {
            var p = new Vector3((float)Rng.NextDouble() * 2 - 1, (float)Rng.NextDouble() * 2 - 1, (float)Rng.NextDouble() * 2 - 1);
            // Points in the cube's corners are redrawn, which keeps the density even inside the
            // sphere.
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}

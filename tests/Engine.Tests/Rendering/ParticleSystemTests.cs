/*
 * Runs a ParticleSystem in a headless test host and checks emission, motion, buffer access and
 * seeding through its public calls. Emitter builds the scene and hands back the host with the
 * system; the test then steps the host or calls Emit, and reads results with ParticleCount or
 * GetParticles. The caller owns the host and disposes of it. Tests that need an exact number of
 * particles set the emission rate to zero and emit by hand.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The setup callback runs inside the load, before any step, so no particle is born with
    /// default settings. The object is moved but not turned, so forward is +Z from (1, 2, 3).
    /// </summary>
    private static (TestHost, ParticleSystem) Emitter(Action<ParticleSystem> setup, int seed = 1)
    {
        var host = new TestHost(seed);
        ParticleSystem ps = null!;
        host.Load(s =>
        {
            var o = s.CreateObject("Fx");
            o.Placement.Position = new Vector3(1f, 2f, 3f);
            ps = o.AddComponent<ParticleSystem>();
            setup(ps);
        });
        return (host, ps);
    }

    [Fact]
    public void Emission_follows_the_rate_and_particles_die_after_their_lifetime()
    {
        var (host, ps) = Emitter(p => { p.EmissionRate = 30f; p.StartLifetime = 0.5f; });
        using var _ = host;
        // 30 a second for 0.25 s is 7.5 particles; the range allows for how steps round it.
        host.StepSeconds(0.25);
        Assert.InRange(ps.ParticleCount, 6, 8);
        host.StepSeconds(1.0);
        Assert.InRange(ps.ParticleCount, 13, 16); // about rate × lifetime
        ps.Stop();
        // Longer than the 0.5 s lifetime, so even a particle born just before Stop has died.
        host.StepSeconds(0.6);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Particles_move_by_speed_and_gravity_in_scaled_time_only()
    {
        var (host, ps) = Emitter(p => { p.EmissionRate = 0f; p.StartSpeed = 2f; p.ShapeAngle = 0f; p.GravityModifier = 1f; p.StartLifetime = 10f; });
        using var _ = host;
        ps.Emit(1);
        host.Clock.BaseTimeScale = 0f;
        // Thirty steps at time scale zero must leave the particle exactly at the emitter, hence
        // the comparison without tolerance.
        host.Step(30);
        var buf = new Particle[4];
        ps.GetParticles(buf);
        Assert.Equal(new Vector3(1f, 2f, 3f), buf[0].Position);
        host.Clock.BaseTimeScale = 1f;
        host.StepSeconds(1.0);
        ps.GetParticles(buf);
        Assert.Equal(1f, buf[0].Position.X, 1e-3f);
        Assert.Equal(3f + 2f, buf[0].Position.Z, 0.05f);   // forward at the start speed
        Assert.InRange(buf[0].Position.Y, 2f - 5.1f, 2f - 4.7f); // fallen about g/2 in a second
        Assert.Equal(-9.81f, buf[0].Velocity.Y, 0.05f);
    }

    [Fact]
    public void Live_particles_can_be_read_changed_and_written_back_newest_last()
    {
        var (host, ps) = Emitter(p => { p.EmissionRate = 0f; p.StartSpeed = 1f; p.MaxParticles = 5; });
        using var _ = host;
        ps.Emit(3);
        // The new speed marks the second batch: particles already alive keep 1, so speed tells old
        // from new in the buffer.
        ps.StartSpeed = 7f;
        ps.Emit(10); // only two more fit
        Assert.Equal(5, ps.ParticleCount);
        var buf = new Particle[8];
        int n = ps.GetParticles(buf);
        Assert.Equal(5, n);
        Assert.Equal(7f, buf[n - 1].Velocity.Length(), 1e-3f);
        Assert.Equal(1f, buf[0].Velocity.Length(), 1e-3f);

        buf[n - 1].Velocity = new Vector3(0f, 0f, 42f);
        ps.SetParticles(buf, 2); // fewer than live: the rest go
        Assert.Equal(2, ps.ParticleCount);
        // The local buffer still holds all five, so writing n of them brings the count back up
        // from two.
        ps.SetParticles(buf, n);
        var again = new Particle[8];
        ps.GetParticles(again);
        Assert.Equal(new Vector3(0f, 0f, 42f), again[n - 1].Velocity);

        var one = new Particle[1];
        Assert.Equal(1, ps.GetParticles(one)); // a small buffer takes only what fits
    }

    [Fact]
    public void Emission_is_deterministic_for_a_seed_and_stays_in_its_cone()
    {
        static Vector3[] Run(int seed)
        {
            var (host, ps) = Emitter(p => { p.EmissionRate = 0f; p.ShapeAngle = 40f; p.StartSpeed = 1f; }, seed);
            using var _ = host;
            ps.Emit(50);
            var buf = new Particle[50];
            ps.GetParticles(buf);
            return Array.ConvertAll(buf, q => q.Velocity);
        }
        var a = Run(7);
        Assert.Equal(a, Run(7));
        Assert.NotEqual(a, Run(8));
        // ShapeAngle is the full opening, so 40 allows 20° either side of forward. At speed 1 the
        // Z velocity is the cosine of that angle, and must be at least cos 20° ≈ 0.94.
        float cosHalf = MathF.Cos(20f * MathF.PI / 180f);
        Assert.All(a, v => Assert.True(v.Z >= cosHalf - 1e-4f, $"{v} is outside the cone"));
    }
}

/*
 * Exercises the particle system through a headless game: bursts, continuous emission, gravity,
 * capacity, seeding and the blend over a particle's life. Make builds a system with known start
 * ranges, and each test overrides what it needs. Time passes only through the fixture's Step at 60
 * frames a second, so frame counts convert directly to seconds and expected positions, speeds and
 * counts follow by arithmetic.
 */
using System.Numerics;
using CinderMarrow.Platform.Rendering;

namespace CinderMarrow.Platform.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The caller's setup runs after the defaults and so wins over them, all within the callback
    /// passed to AddComponent.
    /// </summary>
    private static ParticleSystem Make(RenderFixture f, Action<ParticleSystem>? setup = null) =>
        f.Game.CreateObject("Burst").AddComponent<ParticleSystem>(p =>
        {
            p.StartLifetime = new FloatRange(0.5f, 1f);
            p.StartSpeed = new FloatRange(2f, 4f);
            p.StartSize = new FloatRange(0.1f, 0.3f);
            setup?.Invoke(p);
        });

    [Fact]
    public void A_burst_lives_within_its_lifetime_range_and_moves_at_its_start_speed()
    {
        using var f = new RenderFixture();
        var ps = Make(f);
        ps.Transform.Position = new Vector3(1, 2, 3);
        ps.Emit(50);
        Assert.Equal(50, ps.ParticleCount);
        Assert.True(ps.IsAlive);
        foreach (var p in ps.Particles)
        {
            // The speed is recomputed from a vector, so it may miss the range by a rounding error;
            // size and lifetime are compared with no margin.
            Assert.InRange(p.Velocity.Length(), 2f - 1e-4f, 4f + 1e-4f);
            Assert.InRange(p.Size, 0.1f, 0.3f);
            Assert.InRange(p.Lifetime, 0.5f, 1f);
        }

        // Shorter than the least lifetime of 0.5 s, so no particle may have died yet.
        f.Step(15); // 0.25 s
        Assert.Equal(50, ps.ParticleCount);
        foreach (var p in ps.Particles)
        {
            var travelled = Vector3.Distance(p.Position, new Vector3(1, 2, 3));
            Assert.Equal(p.Velocity.Length() * 0.25f, travelled, 2);
        }

        // 15 + 31 = 46 frames is about 0.77 s, inside the 0.5 to 1 s range of lifetimes. The 20
        // frames after that bring it to 1.1 s, past the longest.
        f.Step(31); // past 0.75 s some have died, by 1 s all
        Assert.InRange(ps.ParticleCount, 1, 49);
        f.Step(20);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Gravity_modifier_pulls_particles_down_over_game_time()
    {
        using var f = new RenderFixture();
        var ps = Make(f, p =>
        {
            // With no start speed, the vertical velocity comes from gravity alone: -9.81 * 2 * 0.5
            // s = -9.81 after 30 frames.
            p.StartSpeed = 0f;
            p.StartLifetime = 10f;
            p.GravityModifier = 2f;
        });
        ps.Emit(3);
        f.Step(30);
        foreach (var p in ps.Particles) Assert.Equal(-9.81f * 2f * 0.5f, p.Velocity.Y, 2);
        f.Game.Time.TimeScale = 0;
        var y = ps.Particles[0].Position.Y;
        f.Step(30);
        // Compared exactly: with time stopped, not even a rounding error may creep in.
        Assert.Equal(y, ps.Particles[0].Position.Y);
    }

    [Fact]
    public void Emitting_past_capacity_keeps_the_buffer_full_and_no_more()
    {
        using var f = new RenderFixture();
        var ps = Make(f, p => p.MaxParticles = 40);
        ps.Emit(30);
        ps.Emit(30);
        // The two bursts ask for 60 in all; only 40 fit.
        Assert.Equal(40, ps.ParticleCount);
    }

    [Fact]
    public void Playing_emits_at_its_rate_until_a_one_shot_duration_ends()
    {
        using var f = new RenderFixture();
        var ps = Make(f, p =>
        {
            p.RateOverTime = 30f;
            // Longer than the whole test, so the count equals the number emitted.
            p.StartLifetime = 10f;
            p.Duration = 1f;
            p.Looping = false;
        });
        Assert.False(ps.IsPlaying);
        ps.Play();
        f.Step(30);
        // 30 a second for 0.5 s is 15; one either way allows for rounding at a frame edge.
        Assert.InRange(ps.ParticleCount, 14, 16);
        f.Step(60);
        Assert.False(ps.IsPlaying);
        // 90 frames are 1.5 s, but emission ended at 1 s, hence about 30 and not 45.
        Assert.InRange(ps.ParticleCount, 29, 31);
        Assert.True(ps.IsAlive); // still has live particles
        ps.Stop(clear: true);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Same_seed_gives_the_same_burst()
    {
        Vector3 FirstVelocity(int seed)
        {
            using var f = new RenderFixture(seed);
            var ps = Make(f);
            ps.Emit(5);
            // The last of the five, so its value depends on the random draws made for those before
            // it as well.
            return ps.Particles[4].Velocity;
        }
        Assert.Equal(FirstVelocity(3), FirstVelocity(3));
        Assert.NotEqual(FirstVelocity(3), FirstVelocity(4));
    }

    [Fact]
    public void Colour_and_size_follow_the_particle_life()
    {
        using var f = new RenderFixture();
        var ps = Make(f, p =>
        {
            p.StartColor = new Color(1, 1, 0, 1);
            p.EndColor = new Color(1, 0, 0, 0);
            p.EmissionIntensity = 3f;
            p.EndSizeMultiplier = 0f;
        });
        // Halfway the blend is (1, 0.5, 0, 0.5). The intensity of 3 multiplies red, green and blue
        // but leaves alpha alone.
        Assert.Equal(new Color(3, 1.5f, 0, 0.5f), ps.ColorAt(0.5f));
        var particle = new Particle { Size = 2f, Lifetime = 1f, Age = 0.25f };
        // A quarter through its life, on the way to zero: 2 * (1 - 0.25) = 1.5.
        Assert.Equal(1.5f, ps.SizeAt(particle), 4);
    }
}

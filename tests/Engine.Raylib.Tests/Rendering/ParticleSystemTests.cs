/*
 * Steps a particle emitter with a fixed 0.1 s frame and checks counts, motion, spread and scaling
 * against hand-computed values. Emitter builds the common setup, and tests that need exact
 * particles set the rate to zero and call Emit themselves. The host's first frame takes no time,
 * so tests step once before emitting or allow for that frame in their counts.
 */
using System.Numerics;
using Engine;

namespace Tavix.Tests.Rendering;

/// <summary>The spark emitter stepped frame by frame on the headless host.</summary>
public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new(fixedStep: 0.1);

    public void Dispose() => _host.Dispose();

    private ParticleSystem Emitter(Action<ParticleSystem>? set = null)
    {
        Scene.Active = _host.Scene;
        var go = new GameObject("KGD");
        var system = go.AddComponent<ParticleSystem>();
        system.EmissionRate = 10;
        system.StartLifetime = 0.45f;
        system.StartSpeed = 2;
        system.ConeAngle = 0;
        // Runs after the defaults, so a test overrides only the values it cares about.
        set?.Invoke(system);
        return system;
    }

    [Fact]
    public void A_steady_rate_keeps_rate_times_lifetime_particles_alive()
    {
        var system = Emitter();
        _host.Step(11); // the first frame takes no time, then ten of 0.1 s

        // One a frame, each living 0.45 s: the newest five (ages 0 to 0.4) are alive.
        Assert.Equal(5, system.ParticleCount);
        Assert.True(system.IsPlaying);
    }

    [Fact]
    public void Particles_fly_along_forward_fall_under_gravity_and_their_size_and_colour_run_over_life()
    {
        var system = Emitter(s =>
        {
            s.EmissionRate = 0;
            s.StartLifetime = 2;
            s.GravityModifier = 1;
            s.StartSize = 2;
            s.EndSize = 0;
            s.StartColor = new Color(1, 1, 0);
            s.EndColor = new Color(1, 0, 0);
        });
        system.Transform.Position = new Vector3(5, 0, 0);
        system.Transform.EulerAngles = new Vector3(0, 90, 0); // forward is +x
        _host.Step();
        // Emitted after the frame that takes no time, so the ten steps that follow age the
        // particle by exactly one second.
        system.Emit(1);
        _host.Step(10); // one second

        var p = system.Particles[0];
        Assert.Equal(1f, p.Age, 4);
        // Starting at x = 5 with speed 2 along +x, one second brings it to 7. At age 1 of 2 the
        // size is halfway from 2 to 0 and green halfway from 1 to 0.
        Assert.Equal(7f, p.Position.X, 3);
        // Updating velocity before position in ten steps of 0.1 s sums to 0.55 g, against 0.5 g
        // for the exact curve; the range accepts both.
        Assert.InRange(p.Position.Y, -9.81f * 0.55f, -9.81f * 0.5f); // about g t^2 / 2, stepped forward
        Assert.Equal(1f, p.Size, 4);
        Assert.Equal((1f, 0.5f, 0f), (p.Color.r, MathF.Round(p.Color.g, 4), p.Color.b));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(25f)]
    [InlineData(90f)]
    public void Directions_stay_inside_the_cone(float coneAngle)
    {
        var system = Emitter(s =>
        {
            s.EmissionRate = 0;
            s.ConeAngle = coneAngle;
            s.RandomSeed = 3;
        });
        _host.Step();
        system.Emit(200);
        // The emitter is not rotated, so forward is +z and a unit direction's Z is the cosine of
        // its angle to the axis. At 25 degrees the limit is about 0.906; at 90 it is 0, the whole
        // forward half.
        var cos = MathF.Cos(coneAngle * MathF.PI / 180);
        foreach (var p in system.Particles)
            Assert.True(Vector3.Normalize(p.Velocity).Z >= cos - 1e-4f);
        Assert.Equal(200, system.ParticleCount);
    }

    [Fact]
    public void Stop_lets_the_sparks_die_out_hide_clears_them_and_showing_plays_again()
    {
        var system = Emitter();
        _host.Step(6);
        system.Stop();
        var before = system.ParticleCount;
        // Five sparks are alive with ages 0 to 0.4; one more step takes the oldest past 0.45 and
        // leaves four. Five further steps outlast the youngest.
        _host.Step();
        Assert.True(system.ParticleCount < before && system.ParticleCount > 0);
        _host.Step(5);
        Assert.Equal(0, system.ParticleCount);

        system.Play();
        _host.Step(3);
        system.GameObject.SetActive(false);
        Assert.Equal(0, system.ParticleCount);
        // Stopped while hidden, so the playing state seen afterwards comes from the activation
        // itself and not from the earlier Play.
        system.Stop();
        system.GameObject.SetActive(true);
        Assert.True(system.IsPlaying);
    }

    [Fact]
    public void Lengths_follow_the_emitters_world_scale()
    {
        Scene.Active = _host.Scene;
        var parent = new GameObject("Canvas");
        parent.Transform.LocalScale = new Vector3(0.75f);
        var system = Emitter(s => s.EmissionRate = 0);
        // Parented without keeping the world pose, so the emitter takes on the parent's 0.75
        // scale: speed 2 becomes 1.5 in world units, and the size shrinks by the same factor.
        system.Transform.SetParent(parent.Transform, false);
        _host.Step();
        system.Emit(1);
        Assert.Equal(2 * 0.75f, system.Particles[0].Velocity.Length(), 4);
        Assert.Equal(0.75f, system.Particles[0].Size, 4);
    }
}

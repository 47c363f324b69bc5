/*
 * Drives a particle emitter on a headless host and checks births, deaths, motion, the copying of
 * particles and their custom data, and allocation. Setup gives an emitter whose particles live one
 * second and, by default, neither move nor appear by themselves, so a test has to call Emit or set
 * a rate. Time passes either through host frames or through direct calls to Simulate with a chosen
 * step.
 */
using System.Numerics;
using Veltrane.Engine.Particles;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Tests.Particles;

public class ParticleEmitterTests
{
    private static (HeadlessHost host, ParticleEmitter emitter) Setup(int max = 100, float rate = 0f)
    {
        var host = new HeadlessHost();
        var o = host.Scene.CreateObject("Emitter");
        o.Transform.Position = new Vector3(1, 2, 3);
        var e = o.AddComponent(new ParticleEmitter { MaxParticles = max, EmissionRate = rate, StartLifetime = 1f, StartSpeed = 0f });
        host.Load();
        return (host, e);
    }

    [Fact]
    public void Particles_are_born_at_the_rate_up_to_the_maximum_and_die_at_the_end_of_their_life()
    {
        var (host, e) = Setup(max: 30, rate: 60f);
        // A frame lasts 1/60 second, so a rate of 60 gives one birth a frame: 10 after 10 frames,
        // and then the maximum of 30 holds.
        host.Step(10);
        Assert.Equal(10, e.ParticleCount);
        host.Step(50);
        Assert.Equal(30, e.ParticleCount);

        e.EmissionRate = 0f;
        // 61 frames outlast the one second life of even a particle born in the last frame before
        // the rate went to 0.
        host.Step(61);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Born_particles_sit_within_the_shape_radius_and_move_with_their_speed()
    {
        var (host, e) = Setup();
        e.ShapeRadius = 0.5f;
        e.StartSpeed = 2f;
        e.Emit(50);
        foreach (var p in e.Living)
        {
            Assert.True(Vector3.Distance(p.Position, new Vector3(1, 2, 3)) <= 0.5f + 1e-5f);
            Assert.Equal(2f, p.Velocity.Length(), 4);
        }
        // Particle is a value type, so this copy keeps the state from before the step.
        var first = e.Living[0];
        e.Simulate(0.25f);
        Assert.Equal(first.Position + first.Velocity * 0.25f, e.Living[0].Position);
        Assert.Equal(0.75f, e.Living[0].RemainingLifetime, 5);
    }

    [Fact]
    public void Custom_data_travels_with_its_particle_and_a_new_particle_starts_at_zero()
    {
        var (host, e) = Setup();
        e.Emit(3);
        var buffer = new Particle[10];
        var n = e.GetParticles(buffer);
        // The buffer is a copy, so the shorter life takes effect only through SetParticles. At 0.1
        // it ends within the 0.2 step below, while the others have 0.8 left.
        buffer[0].RemainingLifetime = 0.1f;
        e.SetParticles(buffer, n);
        // Starts with one stale entry to show that the call both resizes the list to the living
        // count and overwrites what was there.
        var data = new List<Vector4> { new(9) };
        e.GetCustomParticleData(data, 1);
        Assert.Equal(new[] { Vector4.Zero, Vector4.Zero, Vector4.Zero }, data);
        data[0] = new Vector4(1, 0, 0, 1);
        data[2] = new Vector4(3, 0, 0, 1);
        e.SetCustomParticleData(data, 1);

        // The first dies; the last particle, with its data, takes its place.
        e.Simulate(0.2f);
        e.Emit(1);
        e.GetCustomParticleData(data, 1);
        // Slots held 1, 0, 3. Slot 0 dies and slot 2 moves into it, leaving 3, 0, and the new
        // particle adds a 0 at the end.
        Assert.Equal(new[] { new Vector4(3, 0, 0, 1), Vector4.Zero, Vector4.Zero }, data);
        e.GetCustomParticleData(data, 2);
        Assert.All(data, d => Assert.Equal(Vector4.Zero, d));
        Assert.Throws<ArgumentOutOfRangeException>(() => e.GetCustomParticleData(data, 3));
    }

    [Fact]
    public void The_copy_out_stops_at_the_buffer_and_the_copy_back_sets_the_living_count()
    {
        var (_, e) = Setup();
        e.Emit(8);
        var small = new Particle[5];
        Assert.Equal(5, e.GetParticles(small));
        e.SetParticles(small, 5);
        Assert.Equal(5, e.ParticleCount);
    }

    [Fact]
    public void A_steady_emitter_allocates_nothing()
    {
        var (host, e) = Setup(max: 500, rate: 300f);
        e.StartSpeed = 1f;
        // Two seconds bring the count to its steady level of about 300, below the maximum. The
        // list and buffer are also made at full size before the measurement, so neither has to
        // grow inside it.
        host.Step(120);
        var data = new List<Vector4>(500);
        var buffer = new Particle[500];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            e.Simulate(1f / 60f);
            var n = e.GetParticles(buffer);
            e.GetCustomParticleData(data, 1);
            e.SetCustomParticleData(data, 1);
            e.SetParticles(buffer, n);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/*
 * Runs particle systems through Host.Step in small fixed steps and compares counts, states and
 * positions with values worked out from the settings. Emitter builds each system, and the tests
 * then read it through ParticleCount, IsPlaying, IsEmitting and GetParticle. A system plays as
 * long as it emits or has live particles, so the two states are checked separately. The renderer
 * test adds a camera and follows a system as far as the list of visible renderers.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class ParticleSystemTests : EngineTest
{
    /// <summary>
    /// Builds a system on an inactive object, applies setUp and activates the object last, so that
    /// the system starts with its burst, seed and other settings already in place.
    /// </summary>
    private static ParticleSystem Emitter(Action<ParticleSystem> setUp, bool withRenderer = true)
    {
        var holder = new SceneObject("fx");
        holder.SetActive(false);
        var system = holder.AddComponent<ParticleSystem>();
        if (withRenderer)
            holder.AddComponent<ParticleSystemRenderer>();
        setUp(system);
        holder.SetActive(true);
        return system;
    }

    /// <summary>Rate, burst and duration: the particles alive after whole seconds of a non-looping system with long lives.</summary>
    public static TheoryData<float, int, float, float, int> Counts => new()
    {
        { 10f, 0, 1f, 0.5f, 5 },
        { 10f, 0, 1f, 2f, 10 },      // emission ends with the cycle
        { 0f, 7, 1f, 0.5f, 7 },      // a burst alone
        { 4f, 3, 2f, 1f, 7 },
    };

    /// <summary>
    /// The expected count is the burst plus the rate times the shorter of the elapsed time and the
    /// duration: 4 per second with a burst of 3 gives 3 + 4 = 7 after 1 s. Lifetimes of 100 s keep
    /// any particle from dying in between.
    /// </summary>
    [Theory]
    [MemberData(nameof(Counts))]
    public void A_system_emits_its_burst_and_its_rate_until_its_cycle_ends(float rate, int burst, float duration, float seconds, int alive)
    {
        var system = Emitter(s =>
        {
            s.EmissionRate = rate;
            s.Burst = burst;
            s.Duration = duration;
            s.StartLifetime = 100f;
        });

        // One step is 0.01 s, so 0.5 s becomes 50 steps; rounding keeps a float error from costing
        // a step.
        Host.Step((int)MathF.Round(seconds * 100f), 0.01f);

        Assert.Equal(alive, system.ParticleCount);
        Assert.Equal(seconds < duration, system.IsEmitting);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_a_finished_system_stops_playing()
    {
        var system = Emitter(s =>
        {
            s.Burst = 20;
            s.EmissionRate = 0f;
            s.Duration = 0.1f;
            s.StartLifetime = 0.5f;
        });
        // At 0.3 s the 0.1 s cycle is over, but the particles live for 0.5 s and keep the system
        // playing; 25 more steps reach 0.55 s, when all of them are gone.
        Host.Step(30, 0.01f);
        Assert.True(system.IsPlaying);
        Assert.Equal(20, system.ParticleCount);

        Host.Step(25, 0.01f);

        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsPlaying);
    }

    [Fact]
    public void Size_and_colour_go_from_start_to_end_over_a_life_and_particles_move_along_the_cone()
    {
        var system = Emitter(s =>
        {
            s.Burst = 50;
            s.EmissionRate = 0f;
            s.StartLifetime = 1f;
            s.StartSize = 2f;
            s.EndSize = 0f;
            s.StartColor = new Color(1f, 0f, 0f, 1f);
            s.EndColor = new Color(0f, 0f, 1f, 0f);
            s.StartSpeed = 4f;
            s.ConeAngle = 20f;
            s.Seed = 7;
        });
        system.Transform.Position = new Vector3(0f, 0f, 0f);

        // Half of the 1 s life: size is midway between 2 and 0, the changing colour channels are
        // at 0.5, and a speed of 4 has covered about 2 units.
        Host.Step(50, 0.01f);

        for (var i = 0; i < system.ParticleCount; i++)
        {
            system.GetParticle(i, out var p, out var size, out var color);
            Assert.Equal(1f, size, 2);
            Assert.Equal(0.5f, color.R, 2);
            Assert.Equal(0.5f, color.B, 2);
            Assert.Equal(0.5f, color.A, 2);
            // Inside a 20-degree cone around up, about 2 units out.
            Assert.InRange(p.Length(), 1.9f, 2.1f);
            // Y divided by the length is the cosine of the angle to the up axis, and it grows as
            // the angle shrinks; at least cos 20 degrees therefore means inside the cone.
            Assert.True(p.Y / p.Length() >= MathF.Cos(20f * MathF.PI / 180f) - 1e-4f, $"particle {i} left the cone: {p}");
        }
    }

    [Fact]
    public void A_looping_system_bursts_again_each_cycle_and_the_buffer_caps_the_count()
    {
        var system = Emitter(s =>
        {
            s.Looping = true;
            s.Duration = 0.5f;
            s.Burst = 30;
            s.EmissionRate = 0f;
            s.StartLifetime = 10f;
            s.MaxParticles = 100;
        });

        // Bursts fall at 0, 0.5 and 1 s, and the extra step carries the clock past the third: 3 x
        // 30 = 90. The next 100 steps add bursts at 1.5 and 2 s, which would make 150 without the
        // cap of 100.
        Host.Step(101, 0.01f);
        Assert.Equal(90, system.ParticleCount);
        Host.Step(100, 0.01f);
        Assert.Equal(100, system.ParticleCount);
        Assert.True(system.IsEmitting);
    }

    [Fact]
    public void Stop_clears_and_stop_emitting_lets_the_particles_run_out()
    {
        var system = Emitter(s =>
        {
            s.Looping = true;
            s.EmissionRate = 100f;
            s.StartLifetime = 0.2f;
        });
        Host.Step(10, 0.01f);
        system.StopEmitting();
        Assert.True(system.IsPlaying);
        // Another 0.25 s outlasts the 0.2 s lifetime, so the last particle dies and playing ends
        // by itself.
        Host.Step(25, 0.01f);
        Assert.False(system.IsPlaying);

        system.Play();
        Host.Step(10, 0.01f);
        system.Stop();
        // No step runs after Stop, so the particles must be cleared within the call.
        Assert.Equal((0, false), (system.ParticleCount, system.IsPlaying));
    }

    [Fact]
    public void The_same_seed_gives_the_same_burst_and_copies_without_one_differ()
    {
        // Returns where the single particle of a new system is after one step; the wide 90-degree
        // cone makes different random directions easy to tell apart.
        Vector3 First(uint seed)
        {
            var s = Emitter(p =>
            {
                p.Burst = 1;
                p.EmissionRate = 0f;
                p.ConeAngle = 90f;
                p.Seed = seed;
            });
            Host.Step(1, 0.01f);
            s.GetParticle(0, out var at, out _, out _);
            return at;
        }

        Assert.Equal(First(3), First(3));
        // Seed 0 stands for no fixed seed, so two systems that both have it must not repeat each
        // other.
        Assert.NotEqual(First(0), First(0));
    }

    [Fact]
    public void The_renderer_draws_a_system_as_billboards_and_is_seen_by_the_camera()
    {
        var camera = new SceneObject("cam", typeof(Camera)).GetComponent<Camera>()!;
        camera.Transform.Position = new Vector3(0f, 0f, 10f);
        var system = Emitter(s =>
        {
            s.Burst = 5;
            s.EmissionRate = 0f;
            s.StartSize = 1f;
            s.EndSize = 1f;
            s.StartSpeed = 0f;
            s.Transform.Position = new Vector3(3f, 0f, 0f);
        });
        var renderer = system.Renderer!;
        Host.Step();

        Assert.Same(system, renderer.System);
        Assert.NotNull(renderer.DrawnMesh);
        // Without speed the particles stay at the emitter, so the bounds are one billboard of size
        // 1 around (3, 0, 0).
        Assert.Equal(new Vector3(3f, 0f, 0f), renderer.Bounds.Center);
        Assert.Equal(Vector3.One, renderer.Bounds.Size);
        var visible = new List<Renderer>();
        Graphics.CollectVisible(camera, visible);
        Assert.Contains(renderer, visible);
    }

    /// <summary>
    /// The two values lie just outside the permitted range, one at each end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(ParticleSystem.MaxParticlesLimit + 1)]
    public void A_buffer_outside_its_limits_is_refused(int max)
    {
        var system = Emitter(_ => { });
        Assert.Throws<ArgumentOutOfRangeException>(() => system.MaxParticles = max);
    }
}

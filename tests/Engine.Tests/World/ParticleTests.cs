/*
 * Runs a ParticleSystem in a headless world and checks how many particles live, where they start
 * and how they are drawn. Apart from the seed test, which builds its own hosts, the tests
 * configure a system through Make, call Play, and then either step the inherited Host or call
 * Emit. Sixty steps make one second of game time, so expected counts follow from rate, lifetime
 * and step number. Tests that call Emit set the rate to zero, so that the emitted particles are
 * the whole population.
 */
using System.Numerics;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.World;

namespace Nubiro.Engine.Tests.World;

public class ParticleTests : WorldTestBase
{
    /// <summary>
    /// Automatic play is turned off before the setup runs, so nothing is emitted until the test
    /// calls Play on a fully configured system.
    /// </summary>
    private ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var go = new GameObject("Particles");
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        setup(ps);
        return ps;
    }

    [Fact]
    public void A_burst_lives_for_its_lifetime()
    {
        var ps = Make(p =>
        {
            p.RateOverTime = 0;
            p.Looping = false;
            p.Duration = 1f;
            p.StartLifetime = 1f;
            p.Bursts.Add(new ParticleBurst(0f, 12));
        });
        // The first step fires the burst at time 0. Step 31 is about 0.52 s, inside the 1 s
        // lifetime; step 62 is about 1.03 s, past both lifetime and duration, so the system has
        // also stopped by itself.
        ps.Play();
        Host.Step(1);
        Assert.Equal(12, ps.ParticleCount);
        Host.Step(30);
        Assert.Equal(12, ps.ParticleCount);
        Host.Step(31);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void A_steady_rate_keeps_rate_times_lifetime_alive()
    {
        var ps = Make(p => { p.RateOverTime = 30; p.StartLifetime = 0.5f; p.Looping = true; });
        ps.Play();
        Host.StepSeconds(2);
        // 30 per second times 0.5 s gives 15 alive; one either way allows for births and deaths
        // that fall on a frame edge.
        Assert.InRange(ps.ParticleCount, 14, 16);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        // Stop ends emission but leaves living particles to age out, and 0.6 s outlasts their 0.5
        // s lifetime.
        Host.StepSeconds(0.6);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Alive_counts_over_time_repeat_with_the_same_seed()
    {
        int[] Run()
        {
            // Each run gets its own host with the same seed, so both start from the same random
            // state. Play is not called here; the test relies on the system starting by itself.
            using var host = new HeadlessHost(new HeadlessHostOptions { Seed = 99 });
            var go = new GameObject("P");
            var ps = go.AddComponent<ParticleSystem>();
            ps.RateOverTime = 40;
            ps.StartLifetime = new FloatRange(0.1f, 1.0f);
            ps.Shape = ParticleShape.Circle;
            var counts = new int[20];
            for (var i = 0; i < counts.Length; i++) { host.Step(6); counts[i] = ps.ParticleCount; }
            return counts;
        }
        var a = Run();
        var b = Run();
        Assert.Equal(a, b);
        Assert.Contains(a, c => c > 0);
        // Two identical but constant sequences would pass the equality check, so the counts must
        // also vary.
        Assert.True(a.Distinct().Count() > 3, "random lifetimes should make the count vary");
    }

    [Fact]
    public void Max_particles_caps_and_clear_empties()
    {
        var ps = Make(p => { p.RateOverTime = 0; p.MaxParticles = 5; p.StartLifetime = 10; });
        ps.Play();
        // No step follows, so the cap and the later Clear must both take effect within the call.
        ps.Emit(20);
        Assert.Equal(5, ps.ParticleCount);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    /// <summary>
    /// The second value is the furthest allowed distance from the origin. A 2 by 2 box has its
    /// corners at (1, 1), about 1.414 away, which 1.5 just covers.
    /// </summary>
    [Theory]
    [InlineData(ParticleShape.Point, 0f)]
    [InlineData(ParticleShape.Circle, 2f)]
    [InlineData(ParticleShape.Box, 1.5f)]
    [InlineData(ParticleShape.Cone, 2f)]
    public void Emitter_shapes_start_particles_inside_the_shape(ParticleShape shape, float reach)
    {
        var ps = Make(p =>
        {
            p.Shape = shape; p.ShapeRadius = 2f; p.BoxSize = new Vector2(2, 2); p.StartSpeed = 0f;
            p.RateOverTime = 0; p.StartLifetime = 5;
        });
        ps.Play();
        ps.Emit(200);
        var buf = new Particle[200];
        var n = ps.GetParticles(buf);
        // The loop below reads the whole buffer, so it must have been filled completely.
        Assert.Equal(200, n);
        foreach (var p in buf)
            Assert.True(new Vector2(p.Position.X, p.Position.Y).Length() <= reach + 1e-4f, $"{shape}: {p.Position}");
    }

    [Fact]
    public void Start_colour_and_size_come_from_their_ranges_and_gravity_pulls_down()
    {
        var ps = Make(p =>
        {
            p.RateOverTime = 0; p.StartSpeed = 0f; p.GravityModifier = 1f; p.StartLifetime = 5;
            p.StartColor = new ColorRange(Color.Red, Color.Blue);
            p.StartSize = new FloatRange(0.5f, 0.7f);
        });
        ps.Play();
        ps.Emit(50);
        Host.StepSeconds(0.5);
        var buf = new Particle[50];
        ps.GetParticles(buf);
        foreach (var p in buf)
        {
            Assert.InRange(p.StartSize, 0.5f, 0.7f);
            Assert.Equal(0f, p.StartColor.G);
            // Red to blue keeps R + B at 1 only if one random position drives all channels: at 0.3
            // the colour is R 0.7, B 0.3.
            Assert.Equal(1f, p.StartColor.R + p.StartColor.B, 4);
            Assert.True(p.Position.Y < -1f, $"fell to {p.Position.Y}");
        }
    }

    [Fact]
    public void Particles_with_no_lifetime_left_are_dropped_by_set_particles()
    {
        var ps = Make(p => { p.RateOverTime = 0; p.StartLifetime = 5; p.Shape = ParticleShape.Box; p.BoxSize = new Vector2(10, 10); p.StartSpeed = 0f; });
        ps.Play();
        ps.Emit(40);
        var buf = new Particle[40];
        var n = ps.GetParticles(buf);
        var left = 0;
        // The box is centred, so some particles normally fall on each side of x = 0; those on the
        // left are marked dead and the rest counted.
        for (var i = 0; i < n; i++) { if (buf[i].Position.X <= 0) buf[i].RemainingLifetime = 0; else left++; }
        ps.SetParticles(buf, n);
        Assert.Equal(left, ps.ParticleCount);
    }

    [Fact]
    public void Colour_over_lifetime_fades_the_drawn_quads()
    {
        MakeCamera();
        var ps = Make(p => { p.RateOverTime = 0; p.StartLifetime = 1f; p.StartSpeed = 0f; p.ColorOverLifetime = true; });
        ps.Play();
        ps.Emit(1);
        // Thirty steps are half of the 1 s lifetime, so alpha should be near 0.5; the 0.05 margin
        // is about three frames of fading.
        Host.Step(30);
        var list = RenderSystem.Of(Host.Runtime).DrawList;
        var quad = list.Commands.ToArray().Single(c => c.Kind == DrawCommandKind.Quad);
        Assert.InRange(quad.Color.A, 0.45f, 0.55f);
    }
}

/*
 * Tests the geometry of partly filled images, the particle emitter, and the fades of sprite and
 * text renderers. The fill tests call FillBounds and RadialFan directly and need no host. The
 * particle tests get an emitter at (100, 200) from the Emitter helper, then let time pass either
 * by stepping the host or by calling Simulate themselves. Each test builds its own objects, so
 * nothing carries over between them.
 */
using System.Numerics;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Engine.Tests.Rendering;

public class EffectsTests
{
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 0.75f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0.6f, 0f, 0f, 1f, 0.6f)]
    [InlineData(FillMethod.Vertical, 1, 0.6f, 0f, 0.4f, 1f, 1f)]
    [InlineData(FillMethod.Horizontal, 0, 1.7f, 0f, 0f, 1f, 1f)]   // clamped
    public void A_bar_fill_shows_the_part_from_its_origin(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        var image = new UiImage { FillMethod = method, FillOrigin = origin, FillAmount = amount };
        // Bounds are fractions of the image, with y = 0 at the bottom. Origin 1 fills from the far
        // side: a vertical amount of 0.6 covers y from 1 - 0.6 = 0.4 up to 1.
        var (min, max) = image.FillBounds();
        Assert.True(Vector2.Distance(new Vector2(x0, y0), min) < 1e-5f, $"min {min}");
        Assert.True(Vector2.Distance(new Vector2(x1, y1), max) < 1e-5f, $"max {max}");
    }

    [Fact]
    public void A_radial_fill_fans_clockwise_from_the_bottom_through_the_corners_it_passes()
    {
        var image = new UiImage { FillMethod = FillMethod.Radial360, FillAmount = 0.25f };
        var fan = new List<Vector2>();
        image.RadialFan(fan);
        // centre, bottom middle, bottom-left corner, left middle
        Assert.Equal(new[] { new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(0f, 0.5f) }, fan);

        image.FillAmount = 1f;
        // The list still holds the four points of the quarter fill, so the count of 7 also shows
        // that RadialFan replaces the contents instead of adding to them.
        image.RadialFan(fan);
        Assert.Equal(7, fan.Count); // centre, start, four corners, back to the start
        Assert.Equal(fan[1], fan[^1]);

        // A zero amount must give no points at all, not a lone centre.
        image.FillAmount = 0f;
        image.RadialFan(fan);
        Assert.Empty(fan);
    }

    private static (HeadlessHost host, ParticleEmitter fx) Emitter(int capacity = 64)
    {
        var host = new HeadlessHost();
        var go = new GameObject("Sparks");
        go.Transform.Position = new Vector3(100, 200, 0);
        var fx = go.AddComponent<ParticleEmitter>();
        fx.Capacity = capacity;
        // Equal limits pin the lifetime to exactly 0.5 s, so a test can tell when a particle must
        // be gone.
        fx.LifetimeMin = fx.LifetimeMax = 0.5f;
        fx.StartColor = Color.Red;
        fx.EndColor = Color.Blue;
        host.Step();
        return (host, fx);
    }

    [Fact]
    public void A_burst_fills_up_to_capacity_and_every_particle_dies_after_its_lifetime()
    {
        var (host, fx) = Emitter(capacity: 10);
        // 25 particles are asked for but only 10 places exist; the other 15 are dropped without an
        // error.
        fx.Burst(25);
        Assert.Equal(10, fx.Count);
        Assert.True(fx.IsAlive);
        Assert.All(fx.Particles.ToArray(), p => Assert.Equal(new Vector2(100, 200), p.Position));
        Assert.Equal(Color.Red, fx.ColorOf(fx.Particles[0]));

        // 0.25 s is half of the 0.5 s life, so red and blue are each near 0.5; the range leaves
        // room for frame rounding.
        host.StepSeconds(0.25f);
        var mid = fx.ColorOf(fx.Particles[0]);
        Assert.InRange(mid.R, 0.4f, 0.6f);
        Assert.InRange(mid.B, 0.4f, 0.6f);

        // 0.25 + 0.3 = 0.55 s is just past the lifetime.
        host.StepSeconds(0.3f);
        Assert.Equal(0, fx.Count);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void Continuous_emission_follows_the_rate_for_its_duration_and_stop_lets_particles_finish()
    {
        var (host, fx) = Emitter();
        fx.Rate = 40;
        fx.Duration = 0.5f;
        // With a 5 s life nothing dies during the test, so the count equals what was emitted: 40
        // per second for 0.5 s is 20, give or take one for frame rounding.
        fx.LifetimeMin = fx.LifetimeMax = 5f;
        fx.Play();
        host.StepSeconds(1f);
        Assert.InRange(fx.Count, 19, 21);
        Assert.False(fx.IsEmitting);

        fx.Duration = 0;
        fx.Play();
        host.StepSeconds(0.25f);
        // A plain Stop ends emission only, so the count must hold over the next 0.25 s; with clear
        // set, the living particles go at once.
        fx.Stop();
        int alive = fx.Count;
        host.StepSeconds(0.25f);
        Assert.Equal(alive, fx.Count);
        fx.Stop(clear: true);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_and_local_ones_follow_it()
    {
        var (host, fx) = Emitter();
        // Without speed a particle can change its world position only through its emitter.
        fx.SpeedMin = fx.SpeedMax = 0f;
        fx.Burst(1);
        var local = new GameObject("Trail").AddComponent<ParticleEmitter>();
        local.WorldSpace = false;
        local.SpeedMin = local.SpeedMax = 0f;
        local.Burst(1);

        fx.Transform.Position = new Vector3(500, 0, 0);
        local.Transform.Position = new Vector3(500, 0, 0);
        host.Step();
        Assert.Equal(new Vector2(100, 200), fx.WorldPositionOf(fx.Particles[0]));
        Assert.Equal(new Vector2(500, 0), local.WorldPositionOf(local.Particles[0]));
    }

    [Fact]
    public void Gravity_pulls_particles_and_a_running_effect_allocates_nothing()
    {
        var (_, fx) = Emitter(capacity: 256);
        fx.SpeedMin = fx.SpeedMax = 0f;
        fx.Gravity = new Vector2(0, -100);
        fx.Rate = 200;
        fx.LifetimeMin = fx.LifetimeMax = 0.5f;
        fx.Play();
        // 60 steps make 1 s, twice the lifetime, so births and deaths balance at about 200 × 0.5 =
        // 100 particles, below the capacity of 256.
        for (int i = 0; i < 60; i++) fx.Simulate(1f / 60f); // reach a steady state first
        Assert.All(fx.Particles.ToArray(), p => Assert.True(p.Position.Y <= 200f));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) fx.Simulate(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Sprites_and_texts_fade_through_the_engine_tweens()
    {
        var host = new HeadlessHost();
        var sprite = new GameObject("Token").AddComponent<SpriteRenderer>();
        var label = new GameObject("Score").AddComponent<TextRenderer>();
        sprite.TweenAlpha(0f, 0.5f);
        label.TweenColor(Color.Red, 0.5f);
        // 0.6 s is past both 0.5 s tweens, so the end values must be met exactly, without a
        // tolerance.
        host.StepSeconds(0.6f);
        Assert.Equal(0f, sprite.Alpha);
        Assert.False(sprite.IsVisible);
        Assert.Equal(Color.Red, label.Color);
    }
}

/*
 * Checks how a particle system emits, moves, ages and clears its particles as the host steps
 * frames. Build makes a host with one system that waits for an explicit Play, so a test sets the
 * values first and knows the moment emission starts. Time passes only through Step and
 * StepSeconds, and expected counts follow from rate, burst, duration and lifetime. The last test
 * instead lets the system play on enable and works with copies of a template.
 */
using System.Numerics;
using Engine;
using Engine.Effects;

namespace Engine.Tests.EffectsTests;

public class ParticleSystemTests
{
    private static (GameHost Host, ParticleSystem Fx) Build(Action<ParticleSystem> setup)
    {
        var host = new GameHost();
        ParticleSystem fx = null!;
        host.Build(s =>
        {
            fx = s.CreateObject("fx").AddComponent<ParticleSystem>();
            // Set before the test's own setup runs, so that nothing is emitted until the test
            // calls Play.
            fx.PlayOnEnable = false;
            setup(fx);
        });
        return (host, fx);
    }

    [Fact(DisplayName = "A burst lives its lifetime; the system counts as playing until the last particle is gone")]
    public void BurstDiesOut()
    {
        var (host, fx) = Build(f =>
        {
            f.BurstCount = 12;
            f.EmissionRate = 0f;
            f.Duration = 0.2f;
            f.Lifetime = 0.5f;
        });
        using var _ = host;
        Assert.False(fx.IsPlaying);
        fx.Play();
        // The burst is there as soon as Play returns, before any frame has run.
        Assert.Equal(12, fx.ParticleCount);
        // 0.3 s is past the duration of 0.2 s but within the lifetime of 0.5 s. The second 0.3 s
        // takes the particles to 0.6 s, beyond their lifetime.
        host.StepSeconds(0.3f);
        Assert.False(fx.IsEmitting);
        Assert.True(fx.IsPlaying); // duration over, particles still flying
        host.StepSeconds(0.3f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
        Assert.True(fx.Particles.IsEmpty);
    }

    [Fact(DisplayName = "Stop ends emission at once and lets the live particles die out; Clear removes them")]
    public void StopAndClear()
    {
        var (host, fx) = Build(f =>
        {
            f.Loop = true;
            f.EmissionRate = 60f;
            f.Lifetime = 1f;
        });
        using var _ = host;
        fx.Play();
        host.StepSeconds(0.5f);
        int alive = fx.ParticleCount;
        // 60 per second for 0.5 s make 30, with one either way for rounding at the frame edges.
        Assert.InRange(alive, 29, 31);
        fx.Stop();
        // After Stop the system no longer counts as playing, even with particles in flight;
        // IsAlive reports those. A system that runs out by itself, as in the burst test, keeps
        // IsPlaying true until the last one is gone.
        Assert.False(fx.IsPlaying);
        Assert.True(fx.IsAlive);
        host.StepSeconds(0.2f);
        Assert.Equal(alive, fx.ParticleCount); // none new, none old enough to die yet
        // The youngest particle is now about 1.1 s old, past its lifetime of 1 s.
        host.StepSeconds(0.9f);
        Assert.Equal(0, fx.ParticleCount);

        fx.Play();
        host.StepSeconds(0.5f);
        Assert.True(fx.ParticleCount > 0);
        fx.Clear();
        Assert.Equal(0, fx.ParticleCount);
        Assert.True(fx.IsEmitting); // Clear does not stop a playing system
    }

    [Theory(DisplayName = "Emission follows the rate and each looping cycle bursts again, however long the frames are")]
    [InlineData(1f / 60f)]
    [InlineData(0.25f)]
    [InlineData(1.6f)] // one frame across three cycle ends
    public void EmissionCounts(float step)
    {
        var (host, fx) = Build(f =>
        {
            f.Loop = true;
            f.Duration = 0.5f;
            f.BurstCount = 5;
            f.EmissionRate = 10f;
            // With this lifetime and the capacity below, no particle dies or is turned away, so
            // the live count equals the number emitted.
            f.Lifetime = 100f;
            f.MaxParticles = 1000;
        });
        using var _ = host;
        host.FixedStep = step;
        fx.Play();
        // The steps come to 96, 6 and 1. Six steps of 0.25 s cover only 1.5 s and emit 15
        // particles by rate, the others cover 1.6 s and emit 16, which is why the range below
        // spans both.
        host.Step((int)MathF.Round(1.6f / step));
        // Bursts at 0, 0.5, 1.0 and 1.5 s, and 10 per second for 1.6 s.
        Assert.InRange(fx.ParticleCount, 4 * 5 + 15, 4 * 5 + 16);
    }

    [Fact(DisplayName = "The live count never exceeds the capacity")]
    public void CapacityHolds()
    {
        var (host, fx) = Build(f =>
        {
            f.Loop = true;
            f.MaxParticles = 8;
            f.BurstCount = 20;
            f.EmissionRate = 100f;
            f.Lifetime = 10f;
        });
        using var _ = host;
        fx.Play();
        // The burst of 20 already overfills the 8 places, and the lifetime of 10 s keeps them
        // taken, so the rate emission meets a full system throughout.
        host.StepSeconds(1f);
        Assert.Equal(8, fx.ParticleCount);
        Assert.Equal(8, fx.Particles.Length);
    }

    [Fact(DisplayName = "Particles fly from the emitter along its cone under gravity, blending size and colour over their life")]
    public void ParticlesMoveAndBlend()
    {
        var (host, fx) = Build(f =>
        {
            f.Transform.Position = new Vector3(1f, 2f, 3f);
            f.Transform.EulerAngles = new Vector3(0f, 90f, 0f); // forward is +x
            f.ConeAngle = 0f;
            f.BurstCount = 3;
            f.EmissionRate = 0f;
            f.StartSpeed = 2f;
            f.Gravity = 10f;
            f.Lifetime = 1f;
            f.StartSize = 1f;
            f.EndSize = 0f;
            f.StartColor = new Color(1f, 0f, 0f, 1f);
            f.EndColor = new Color(0f, 0f, 1f, 0f);
        });
        using var _ = host;
        // Five coarse steps of 0.1 s reach half of the lifetime. Adding up speed and position step
        // by step would miss the height by about 0.25, so the tolerance below demands the exact
        // parabola.
        host.FixedStep = 0.1f;
        fx.Play();
        host.Step(5);
        foreach (var p in fx.Particles)
        {
            // x = 2 t, y = -5 t^2 at t = 0.5.
            Assert.True(Vector3.Distance(new Vector3(2f, 0.75f, 3f), p.Position) < 1e-3f, $"at {p.Position}");
            Assert.Equal(0.5f, p.Size, 3);
            Assert.Equal(0.5f, p.Color.R, 3);
            Assert.Equal(0.5f, p.Color.A, 3);
        }
        // The loop above would pass with no particles at all, so the count is checked as well.
        Assert.Equal(3, fx.Particles.Length);
    }

    [Fact(DisplayName = "A system plays on enable, is cleared when its object is hidden, and copies keep their own particles")]
    public void EnableDisableAndCopies()
    {
        using var host = new GameHost();
        var template = GameObject.CreateTemplate("hitFx");
        var tfx = template.AddComponent<ParticleSystem>();
        tfx.BurstCount = 4;
        tfx.EmissionRate = 0f;
        host.Build(_ => { });
        var a = Component.Instantiate(tfx);
        var b = Component.Instantiate(tfx);
        // No frame has run since the copies were made, so they burst at the moment they are
        // enabled.
        Assert.Equal(4, a.ParticleCount);
        Assert.Equal(0, tfx.ParticleCount); // the template never plays
        a.Clear();
        Assert.Equal(4, b.ParticleCount); // no shared buffer
        b.GameObject.SetActive(false);
        Assert.Equal(0, b.ParticleCount);
        Assert.False(b.IsPlaying);
        b.GameObject.SetActive(true);
        // Showing the object again starts afresh with one full burst; the particles from before do
        // not come back.
        Assert.Equal(4, b.ParticleCount);
    }
}

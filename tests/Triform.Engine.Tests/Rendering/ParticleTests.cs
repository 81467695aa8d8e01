/*
 * Checks the ParticleSystem simulation by stepping a headless host and then counting or sampling
 * the live particles. Effect builds one system and applies its settings; the test on parent and
 * child effects builds its own scene. Most counts rest on lifetimes far longer than the test, so
 * that what is alive equals what was emitted.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Rendering;

public class ParticleTests
{
    /// <summary>
    /// The host is returned running and belongs to the caller, who must dispose it.
    /// </summary>
    private static (HeadlessHost host, ParticleSystem ps) Effect(Action<ParticleSystem> setup)
    {
        ParticleSystem ps = null;
        var host = RenderKit.Host(() =>
        {
            var go = new GameObject("Fx");
            go.transform.position = new Vector3(0, 5, 0);
            // The setup goes in through AddComponent so that it is applied before play on awake
            // starts the system; bursts added later would miss time zero.
            ps = go.AddComponent<ParticleSystem>(setup);
        });
        return (host, ps);
    }

    [Fact]
    public void A_burst_at_time_zero_is_there_on_the_first_frame_and_dies_after_its_lifetime()
    {
        // With no rate and no lifetime spread, the burst is the only source and its 40 particles
        // die together at 1 s.
        var (host, ps) = Effect(p => { p.loop = false; p.duration = 0.5f; p.rateOverTime = 0; p.bursts.Add(new ParticleBurst(0, 40)); p.startLifetime = 1f; p.lifetimeSpread = 0; });
        using var hostScope = host;
        Assert.Equal(40, ps.particleCount); // playing on awake emits the time-zero burst at once
        host.Frames(30, 1 / 60f);
        Assert.Equal(40, ps.particleCount);
        Assert.True(ps.isPlaying);
        // 61 frames of 1/60 s in total, one past the 1 s lifetime, which leaves room for rounding.
        // With emission over and nothing alive, the system stops by itself.
        host.Frames(31, 1 / 60f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(30f, 0.5f, 15)]
    [InlineData(0f, 2f, 0)]
    public void Rate_emits_per_second_of_play(float rate, float seconds, int expected)
    {
        var (host, ps) = Effect(p => { p.rateOverTime = rate; p.startLifetime = 100f; p.duration = 100f; });
        using var hostScope = host;
        host.Seconds(seconds, 0.05f);
        // Nothing dies within the 100 s lifetime, so the count is rate × seconds, 30 × 0.5 = 15.
        // One fewer is allowed, since rounding can leave the last particle just short of due.
        Assert.InRange(ps.particleCount, expected - 1, expected);
    }

    [Fact]
    public void Looping_bursts_repeat_each_cycle_and_stop_leaves_particles_to_finish()
    {
        var (host, ps) = Effect(p => { p.loop = true; p.duration = 1f; p.rateOverTime = 0; p.bursts.Add(new ParticleBurst(0.5f, 5)); p.startLifetime = 10f; });
        using var hostScope = host;
        host.Frames(15, 0.1f); // 1.5 s: bursts at 0.5 and 1.5
        Assert.Equal(10, ps.particleCount);
        // Stop ends emission, and isPlaying turns false at once although ten particles are still
        // alive.
        ps.Stop();
        Assert.False(ps.isPlaying);
        host.Frames(20, 0.1f);
        Assert.Equal(10, ps.particleCount); // no new burst at 2.5; old ones live on
        ps.Stop(true, clear: true);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Play_and_stop_reach_the_effects_below_unless_told_not_to()
    {
        ParticleSystem parent = null, child = null;
        using var _ = RenderKit.Host(() =>
        {
            var go = new GameObject("Fx");
            parent = go.AddComponent<ParticleSystem>(p => p.playOnAwake = false);
            child = new GameObject("Spark", go.transform).AddComponent<ParticleSystem>(p => p.playOnAwake = false);
        });
        parent.Play();
        Assert.True(child.isPlaying);
        // The child was started by the parent's Play, so it is still on when only the parent
        // stops.
        parent.Stop(withChildren: false);
        Assert.False(parent.isPlaying);
        Assert.True(child.isPlaying);
    }

    [Fact]
    public void Gravity_pulls_down_and_size_and_colour_follow_the_life()
    {
        var (host, ps) = Effect(p =>
        {
            // One particle without speed or spawn radius starts exactly at the emitter, so its
            // fall can be measured from y = 5.
            p.loop = false; p.rateOverTime = 0; p.bursts.Add(new ParticleBurst(0, 1)); p.startSpeed = 0; p.startLifetime = 2f; p.lifetimeSpread = 0;
            p.gravityModifier = 1f; p.shapeRadius = 0; p.startSize = 2f; p.sizeOverLifetimeStart = 1f; p.sizeOverLifetimeEnd = 0f;
            p.startColor = Color.White; p.colorOverLifetimeStart = Color.Red; p.colorOverLifetimeEnd = Color.Blue;
        });
        using var hostScope = host;
        host.Seconds(1f, 0.01f);
        var part = ps.Particles[0];
        // Half of g t² fallen after one second (semi-implicit steps land within a few percent).
        Assert.InRange(5f - ps.WorldPosition(part).Y, 4.7f, 5.1f);
        // One second is half of the 2 s life: size is 2 × 0.5 = 1, and the colour is halfway from
        // red to blue, 0.5 of each.
        Assert.Equal(1f, ps.SizeOf(part), 1);
        var c = ps.ColorOf(part);
        Assert.Equal(0.5f, c.r, 1);
        Assert.Equal(0.5f, c.b, 1);
    }

    [Fact]
    public void Emission_can_be_paused_while_playing()
    {
        var (host, ps) = Effect(p => { p.rateOverTime = 20; p.startLifetime = 100; p.duration = 100; });
        using var hostScope = host;
        ps.emissionEnabled = false;
        host.Seconds(1f, 0.05f);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying);
        ps.emissionEnabled = true;
        // The second spent with emission off must not be made up for: 20 a second gives 19 or 20
        // here, not 40.
        host.Seconds(1f, 0.05f);
        Assert.InRange(ps.particleCount, 19, 20);
    }
}

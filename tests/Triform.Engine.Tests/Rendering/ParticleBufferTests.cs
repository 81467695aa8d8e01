using Triform.Engine;

namespace Triform.Engine.Tests.Rendering;

public class ParticleBufferTests
{
    [Fact]
    public void AFireThatPlaysForTheFirstTimeAllocatesNothing()
    {
        var fires = new List<ParticleSystem>();
        using var host = RenderKit.Host(() =>
        {
            for (int i = 0; i < 2; i++)
                fires.Add(new GameObject("Fire" + i).AddComponent<ParticleSystem>(p =>
                {
                    p.playOnAwake = false;
                    p.rateOverTime = 120f;
                    p.startLifetime = 1f;
                    p.bursts.Add(new ParticleBurst(0f, 20));
                }));
        });
        host.Frames(2);
        // Each fire's first play, a second long: as many alive at its end as it will ever hold.
        long Burn(ParticleSystem fire)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            fire.Play();
            host.Frames(60);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // A window that met a one-off of the loaded runtime is followed by one that must be clean;
        // a buffer grown on the first fill shows in both, each fire having its own.
        long bytes = Burn(fires[0]);
        if (bytes != 0) bytes = Burn(fires[1]);
        Assert.Equal(0, bytes);
        Assert.True(fires[0].particleCount > 60, $"{fires[0].particleCount} alive");
    }
}

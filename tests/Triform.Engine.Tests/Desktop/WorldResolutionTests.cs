using Triform.Engine.Desktop;

namespace Triform.Engine.Tests.Desktop;

/// <summary>How large the 3D world is drawn, decided from the frame times it is given.</summary>
public class WorldResolutionTests
{
    /// <summary>Runs frames whose time follows the world's size; returns the sizes used, one per frame.</summary>
    private static List<float> Run(WorldResolution r, Func<float, double> msAt, int frames)
    {
        var used = new List<float>(frames);
        for (int i = 0; i < frames; i++)
        {
            used.Add(r.Scale);
            r.Measured(msAt(r.Scale));
        }
        return used;
    }

    private static int Changes(List<float> used)
    {
        int n = 0;
        for (int i = 1; i < used.Count; i++) if (used[i] != used[i - 1]) n++;
        return n;
    }

    public static TheoryData<string, Func<float, double>, float, int> Loads => new()
    {
        // name, frame time for a size (ms), the size it ends at, at most this many changes in 3,000 frames
        { "well under budget: full size throughout", s => 9, 1f, 0 },
        { "near the budget but under: full size, no trying smaller", s => 16, 1f, 0 },
        { "over at full size, fine a step smaller: settles there", s => 6 + 11 * s * s, 0.9f, 1 },
        { "over until two steps smaller (in the band below the budget): stays there", s => 6 + 14 * s * s, 0.8f, 2 },
        { "over at every size: down to the floor and no lower", s => 40 * s, WorldResolution.Steps[^1], WorldResolution.Steps.Length - 1 },
        { "over at full size, well under a step smaller: tries full size ever more rarely", s => s > 0.95f ? 18 : 12, 0.9f, 16 },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void The_world_s_size_follows_the_frame_times_without_swapping_back_and_forth(string why, Func<float, double> msAt, float ends, int maxChanges)
    {
        var r = new WorldResolution();
        var used = Run(r, msAt, 3000);

        Assert.True(MathF.Abs(used[^1] - ends) < 1e-4f, $"{why}: ends at {used[^1]}");
        Assert.True(Changes(used) <= maxChanges, $"{why}: {Changes(used)} changes");
        Assert.All(used, s => Assert.InRange(s, WorldResolution.Steps[^1], 1f));
    }

    [Fact]
    public void A_slow_spell_lowers_the_size_within_a_second_and_a_calm_one_brings_it_back()
    {
        var r = new WorldResolution();
        Run(r, s => 10, 300);
        Assert.Equal(1f, r.Scale);

        var slow = Run(r, s => 30, 60);
        Assert.True(slow[^1] < 1f, $"still {slow[^1]} after a second over budget");

        var calm = Run(r, s => 8, 60 * 10);
        Assert.Equal(1f, calm[^1]);
    }

    [Fact]
    public void Switched_off_the_world_stays_full_size()
    {
        var r = new WorldResolution { Enabled = false };
        Assert.All(Run(r, s => 50, 600), s => Assert.Equal(1f, s));
    }

    [Fact]
    public void The_first_frames_do_not_count()
    {
        // Shaders compile and caches fill in the first frames: a slow start is no reason to draw smaller.
        var r = new WorldResolution();
        Run(r, s => 100, WorldResolution.SettleFrames);
        Run(r, s => 10, WorldResolution.Window * 4);
        Assert.Equal(1f, r.Scale);
    }
}

/*
 * Checks the frame time line, both through the player options as the host ticks and straight from
 * the formatter.
 */
using Triform.Engine;

namespace Triform.Engine.Tests.UI;

public class FrameTimeReadoutTests
{
    [Fact]
    public void The_read_out_refreshes_its_figures_without_allocating()
    {
        using var host = UiKit.Host(() => { });
        var options = PlayerOptions.Of(host.Runtime);
        options.showFrameTime = true;
        // This first second also warms the read-out up before allocations are counted.
        for (int i = 0; i < 60; i++) { options.ReportWorkTime(4.2); host.Runtime.Tick(1f / 60f); }
        Assert.Equal("16.7 ms  60 fps  work 4.2 ms", options.FrameTimeText);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The last 30 ticks, one second, all report 12.25, so the final refresh holds no 4.2.
        for (int i = 0; i < 120; i++) { options.ReportWorkTime(i < 90 ? 4.2 : 12.25); host.Runtime.Tick(1f / 30f); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes); // eight refreshes, each new characters
        Assert.Equal("33.3 ms  30 fps  work 12.3 ms", options.FrameTimeText);
    }

    /// <summary>
    /// A work time of -1 leaves that part out, and a frame time of 0 reads as 0 fps.
    /// </summary>
    [Theory]
    [InlineData(16.6667, -1, "16.7 ms  60 fps")]
    [InlineData(0, -1, "0.0 ms  0 fps")]
    [InlineData(1000, 250.04, "1000.0 ms  1 fps  work 250.0 ms")]
    [InlineData(1e120, -1, "-- ms")]
    public void The_line_reads_as_it_always_did(double frameMs, double workMs, string expected)
        => Assert.Equal(expected, FrameTimeReadout.Format(frameMs, workMs));
}

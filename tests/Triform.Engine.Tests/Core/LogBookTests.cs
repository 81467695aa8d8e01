/*
 * Checks the fixed-capacity log through its public calls: lines are written up to or past a
 * capacity, then the kept lines, their order, their count per level and their lookup by text are
 * compared with what the loop wrote. Numbered texts let the first test work out which lines were
 * dropped. The two allocation tests fill the log before measuring, since only a log that already
 * holds its storage can write on without allocating.
 */
using Triform.Engine;
using Triform.Testing;

namespace Triform.Engine.Tests.Core;

/// <summary>The runtime's log past its capacity: the newest lines kept in order, and a full log that writes on allocates nothing.</summary>
public class LogBookTests
{
    [Theory]
    [InlineData(10, 25)]       // a capacity under one block
    [InlineData(3000, 7777)]   // several blocks, dropped from the front again and again
    [InlineData(3000, 2999)]   // never full
    public void PastItsCapacityTheNewestLinesAreKeptInTheOrderWritten(int capacity, int written)
    {
        var log = new LogBook { Capacity = capacity };
        for (int i = 0; i < written; i++) log.Write(i % 7 == 0 ? LogLevel.Warning : LogLevel.Info, "line " + i);

        var lines = log.Lines;
        // Old lines may go a block at a time, so the count is a range: for capacity 10 and 25
        // writes it is 8 to 10, for 3000 and 7777 it is 2699 to 3000.
        Assert.InRange(lines.Count, Math.Min(written, capacity * 9 / 10 - 1), Math.Min(written, capacity));
        int first = written - lines.Count;
        for (int k = 0; k < lines.Count; k++) Assert.Equal("line " + (first + k), lines[k].Text);
        Assert.Equal(Enumerable.Range(first, lines.Count).Count(i => i % 7 == 0), log.Count(LogLevel.Warning));
        Assert.True(log.Contains("line " + (written - 1), LogLevel.Info) || (written - 1) % 7 == 0);
        Assert.False(log.Contains("line " + (first - 1)));
    }

    [Fact]
    public void AFullLogThatWritesOnAllocatesNothing()
    {
        var log = new LogBook { Capacity = 5000 };
        for (int i = 0; i < 12000; i++) log.Write(LogLevel.Info, "a blow");
        var (bytes, _) = SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 6000; i++) log.Write(LogLevel.Info, "a blow");
        });
        Assert.Equal(0, bytes);
        Assert.InRange(log.Lines.Count, 4000, 5000);
    }

    [Fact]
    public void ClearedItStartsAgainInTheBlocksItHad()
    {
        var log = new LogBook { Capacity = 5000 };
        for (int i = 0; i < 4000; i++) log.Write(LogLevel.Error, "x");
        var (bytes, _) = SteadyAllocation.Least(() =>
        {
            log.Clear();
            for (int i = 0; i < 4000; i++) log.Write(LogLevel.Error, "x");
        });
        Assert.Equal(0, bytes);
        log.Clear();
        Assert.Empty(log.Lines);
        Assert.Equal(0, log.Count(LogLevel.Error));
        log.Write(LogLevel.Info, "after");
        Assert.Equal(new[] { new LogLine(LogLevel.Info, "after") }, log.Lines);
    }
}

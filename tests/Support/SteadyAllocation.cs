namespace Triform.Testing;

/// <summary>
/// What a stretch of steady work allocates on the test thread, measured over a few windows.
/// Now and then, in a loaded run of every test assembly at once, a window shows a few KB that the
/// code under test did not make: the runtime's process-wide caches grow on whichever thread reaches
/// them first, in whichever step of the frame it is (seen as 1.7 to 6.2 KB, once or twice, then
/// gone). An allocation per blow, shot or frame of the code under test shows in every window, so
/// the least of them is what the code allocates.
/// </summary>
public static class SteadyAllocation
{
    public const int Windows = 3;

    /// <summary>Runs <paramref name="window"/> until it allocates nothing, at most <see cref="Windows"/> times; the least it allocated, and how many times it ran.</summary>
    public static (long Bytes, int Runs) Least(Action window)
    {
        long least = long.MaxValue;
        int runs = 0;
        while (runs < Windows && least != 0)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            runs++;
        }
        return (least, runs);
    }
}

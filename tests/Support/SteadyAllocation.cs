namespace Triform.Testing;

/// <summary>
/// What a stretch of steady work allocates on the test thread, measured over a few windows.
/// Now and then, mostly when every test assembly runs at once on a loaded machine, a window shows
/// 1.7 to 6.2 KB that the code under test did not make: it lands in whichever step of the frame
/// the thread is in (reading input, the physics step, the routines), with no collection in the
/// window, the same code allocating nothing in the windows around it, and it is gone when the
/// runtime traces every allocation: the runtime's own, process-wide bookkeeping. An allocation per
/// blow, shot or frame of the code under test shows in every window, so the least of them is what
/// the code allocates.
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

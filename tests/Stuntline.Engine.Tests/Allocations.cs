namespace Stuntline.Engine.Tests;

/// <summary>Bytes a piece of steady-state work allocates on this thread.</summary>
internal static class Allocations
{
    /// <summary>
    /// The least of up to three windows of the action. The runtime's own one-off work (tiering up a hot
    /// method, later on a busy machine) can land in any single window; a real allocation shows in every one.
    /// </summary>
    public static long LeastAllocatedBy(Action action)
    {
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 3 && least > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            action();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}

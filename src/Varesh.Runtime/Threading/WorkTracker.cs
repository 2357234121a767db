namespace Varesh.Runtime.Threading;

/// <summary>
/// Counts work in flight away from the frame (requests, downloads, background jobs), so a
/// scripted run can wait until everything has settled. Safe from any thread.
/// </summary>
public sealed class WorkTracker
{
    private int _inFlight;

    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Marks one piece of work as started; dispose the result when it has finished.</summary>
    public IDisposable Begin()
    {
        Interlocked.Increment(ref _inFlight);
        return new Token(this);
    }

    private sealed class Token(WorkTracker owner) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) Interlocked.Decrement(ref owner._inFlight);
        }
    }
}

using Varesh.Runtime.Threading;

namespace Varesh.Runtime.Net;

/// <summary>
/// Carries a transfer's byte count from its thread to the request on the main thread. At most
/// one update waits in the main-thread queue at a time, so a fast body cannot flood the queue;
/// the update that runs reads the latest count.
/// </summary>
internal sealed class TransferProgress(MainThreadQueue mainThread, Action<long, long?> apply)
{
    private long _received;
    private long _total = -1;
    private int _queued;

    /// <summary>Any thread: the expected body length, null when the reply does not say.</summary>
    public void SetTotal(long? total) => Interlocked.Exchange(ref _total, total ?? -1);

    /// <summary>Any thread: <paramref name="count"/> more bytes arrived.</summary>
    public void Add(int count)
    {
        Interlocked.Add(ref _received, count);
        if (Interlocked.Exchange(ref _queued, 1) == 0) mainThread.Post(Deliver);
    }

    private void Deliver()
    {
        Volatile.Write(ref _queued, 0);
        var total = Interlocked.Read(ref _total);
        apply(Interlocked.Read(ref _received), total < 0 ? null : total);
    }
}

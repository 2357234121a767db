using System.Collections.Concurrent;

namespace Varesh.Server.Accounts.Hashing;

/// <summary>
/// The threads that compute password hashes, behind two short queues, so a hash never takes a
/// thread that requests need and a request that finds its queue full is told at once
/// (<see cref="HashingBusyException"/>) instead of waiting seconds behind a flood.
///
/// Most threads run at the lowest scheduling priority, so the product list and the files keep
/// their cores under any number of guesses. Urgent work, a visitor with no recent failures, has a
/// queue of its own that every thread takes from first, and a quarter as many threads again at
/// the normal priority that take only from it: a flood of guesses neither stands in front of the
/// owners nor slows their hashes down.
/// </summary>
public sealed class HashingPool : IDisposable
{
    private readonly BlockingCollection<Action> _urgent;
    private readonly BlockingCollection<Action> _queue;
    private readonly BlockingCollection<Action>[] _queues;

    /// <param name="threads">Low-priority hashing threads; a quarter as many (at least one) serve urgent work alone.</param>
    /// <param name="queue">Hashes that may wait for a thread, in each of the two queues.</param>
    public HashingPool(int threads, int queue)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(queue, 1);
        Threads = threads;
        QueueLength = queue;
        _urgent = new BlockingCollection<Action>(new ConcurrentQueue<Action>(), queue);
        _queue = new BlockingCollection<Action>(new ConcurrentQueue<Action>(), queue);
        _queues = [_urgent, _queue];
        for (var i = 0; i < threads; i++) new Thread(WorkOnAny) { IsBackground = true, Name = $"Password hashing {i + 1}" }.Start();
        for (var i = 0; i < Math.Max(1, threads / 4); i++) new Thread(WorkOnUrgent) { IsBackground = true, Name = $"Urgent password hashing {i + 1}" }.Start();
    }

    public int Threads { get; }

    public int QueueLength { get; }

    /// <summary>Runs <paramref name="work"/> on a hashing thread; throws <see cref="HashingBusyException"/> at once when its queue is full.</summary>
    /// <param name="urgent">Goes before every job that is not.</param>
    public Task<T> RunAsync<T>(Func<T> work, bool urgent = false, CancellationToken cancellation = default)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Job()
        {
            // A visitor who gave up while waiting costs no hash.
            if (cancellation.IsCancellationRequested)
            {
                done.TrySetCanceled(cancellation);
                return;
            }
            try { done.TrySetResult(work()); }
            catch (Exception e) { done.TrySetException(e); }
        }
        if (!(urgent ? _urgent : _queue).TryAdd(Job)) throw new HashingBusyException();
        return done.Task;
    }

    /// <summary>Lets the threads finish what is queued and end.</summary>
    public void Dispose()
    {
        _urgent.CompleteAdding();
        _queue.CompleteAdding();
    }

    private void WorkOnAny()
    {
        ThreadPriority.LowerCurrent();
        while (true)
        {
            // Tries the queues in order, so an urgent job is always taken first.
            try
            {
                BlockingCollection<Action>.TakeFromAny(_queues, out var job);
                job!();
            }
            catch (ArgumentException) when (_queues.Any(q => q.IsAddingCompleted))
            {
                return;
            }
        }
    }

    private void WorkOnUrgent()
    {
        foreach (var job in _urgent.GetConsumingEnumerable()) job();
    }
}

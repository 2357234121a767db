using System.Collections.Concurrent;

namespace Varesh.Server.Accounts.Hashing;

/// <summary>
/// The threads that compute password hashes, behind short queues, so a hash never takes a thread
/// that requests need and a request that finds its queue full is told at once
/// (<see cref="HashingBusyException"/>) instead of waiting seconds behind a flood.
///
/// There are no more threads than cores, and they are in the idle scheduling class
/// (<see cref="IdleThread"/>): they take every core the instance's requests leave, all of them on
/// a quiet instance, and a request thread that wakes takes its core back at once, so the product
/// list and the files never wait behind a hash. Each priority has a queue of its own, and every
/// thread takes from the first queue that holds work: a flood of guesses neither stands in front
/// of the owners nor fills their queue.
/// </summary>
public sealed class HashingPool : IDisposable
{
    private readonly BlockingCollection<Func<Action>>[] _queues;

    /// <param name="threads">Hashing threads.</param>
    /// <param name="queue">Hashes that may wait for a thread, in each priority's queue.</param>
    public HashingPool(int threads, int queue)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(queue, 1);
        Threads = threads;
        QueueLength = queue;
        _queues = [.. Enum.GetValues<HashPriority>().Select(_ => new BlockingCollection<Func<Action>>(new ConcurrentQueue<Func<Action>>(), queue))];
        for (var i = 0; i < threads; i++) new Thread(Work) { IsBackground = true, Name = $"Password hashing {i + 1}" }.Start();
    }

    public int Threads { get; }

    public int QueueLength { get; }

    /// <summary>Runs <paramref name="work"/> on a hashing thread; throws <see cref="HashingBusyException"/> at once when its queue is full.</summary>
    public Task<T> RunAsync<T>(Func<T> work, HashPriority priority = HashPriority.Other, CancellationToken cancellation = default)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The hash, then its answer apart, so a thread can take its next job between the two.
        Action Job()
        {
            // A visitor who gave up while waiting costs no hash.
            if (cancellation.IsCancellationRequested) return () => done.TrySetCanceled(cancellation);
            try
            {
                var result = work();
                return () => done.TrySetResult(result);
            }
            catch (Exception e)
            {
                return () => done.TrySetException(e);
            }
        }
        if (!_queues[(int)priority].TryAdd(Job)) throw new HashingBusyException();
        return done.Task;
    }

    /// <summary>Lets the threads finish what is queued and end.</summary>
    public void Dispose()
    {
        foreach (var queue in _queues) queue.CompleteAdding();
    }

    private void Work()
    {
        IdleThread.Enter();
        var job = Take(Timeout.Infinite);
        while (job is not null)
        {
            var answer = job();
            // The next job leaves its queue before this answer goes out: the answer wakes a request
            // thread, which takes this core from the idle class at once, and the visitor's next
            // request must find the room this one leaves.
            var next = Take(0);
            answer();
            job = next ?? Take(Timeout.Infinite);
        }
    }

    /// <summary>
    /// The first queue's waiting job, waiting up to <paramref name="timeout"/> ms; null when none
    /// came in time, or when the pool is disposed and its queues are empty.
    /// </summary>
    private Func<Action>? Take(int timeout)
    {
        // Tries the queues in order, so the owners' work is always taken first.
        try
        {
            return BlockingCollection<Func<Action>>.TryTakeFromAny(_queues, out var job, timeout) >= 0 ? job : null;
        }
        catch (ArgumentException) when (_queues.Any(q => q.IsAddingCompleted))
        {
            return null;
        }
    }
}

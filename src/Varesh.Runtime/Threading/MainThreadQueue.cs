using System.Collections.Concurrent;

namespace Varesh.Runtime.Threading;

/// <summary>
/// Completions posted from other threads (HTTP, encoders, decoders), run on the main thread in
/// the frame's queue phase. Posting never blocks.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _actions = new();
    private int _count;

    /// <summary>Actions posted and not yet run.</summary>
    public int Count => Volatile.Read(ref _count);

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Interlocked.Increment(ref _count);
        _actions.Enqueue(action);
    }

    /// <summary>Runs what was queued when the drain began; what those actions post waits for the next frame.</summary>
    internal void Drain(Action<Exception> onError)
    {
        var budget = Count;
        while (budget-- > 0 && _actions.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { onError(e); }
            finally { Interlocked.Decrement(ref _count); }
        }
    }
}

using System.Collections.Concurrent;

namespace Varesh.Runtime.Threading;

/// <summary>
/// Completions posted from other threads (HTTP, encoders, decoders), run on the main thread in
/// the frame's queue phase. Posting never blocks.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _actions = new();
    private readonly SemaphoreSlim _posted = new(0);
    private int _count;

    /// <summary>Actions posted and not yet run.</summary>
    public int Count => Volatile.Read(ref _count);

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Interlocked.Increment(ref _count);
        _actions.Enqueue(action);
        _posted.Release();
    }

    /// <summary>
    /// Blocks until something is posted or the timeout passes. Only for a host idling between
    /// frames (a scripted run waiting for real I/O), never for code on the frame.
    /// </summary>
    public bool WaitForPost(TimeSpan timeout) => Count > 0 || _posted.Wait(timeout);

    /// <summary>Runs what was queued when the drain began; what those actions post waits for the next frame.</summary>
    internal void Drain(Logging.DebugLog log)
    {
        var budget = Count;
        while (budget-- > 0 && _actions.TryDequeue(out var action))
        {
            _posted.Wait(0);
            try { action(); }
            catch (Exception e) { log.Error($"Main-thread completion failed: {e}"); }
            finally { Interlocked.Decrement(ref _count); }
        }
    }
}

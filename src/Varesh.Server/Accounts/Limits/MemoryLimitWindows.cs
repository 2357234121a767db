using System.Collections.Concurrent;

namespace Varesh.Server.Accounts.Limits;

/// <summary>Limit windows in this process's memory; closed windows are dropped as new ones open.</summary>
public sealed class MemoryLimitWindows : ILimitWindows
{
    private const int SweepEvery = 4096;

    private readonly ConcurrentDictionary<string, Window> _windows = new(StringComparer.Ordinal);
    private int _opened;

    public Task<LimitReservation> ReserveAsync(string key, int limit, TimeSpan window, DateTimeOffset now, CancellationToken cancellation = default)
    {
        while (true)
        {
            var open = _windows.GetOrAdd(key, _ => Open(now, window));
            lock (open)
            {
                if (open.Closes > now && !open.Dropped)
                {
                    if (open.Count >= limit) return Task.FromResult(new LimitReservation(false, new WindowCount(open.Count, open.Closes)));
                    return Task.FromResult(new LimitReservation(true, new WindowCount(++open.Count, open.Closes)));
                }
                open.Dropped = true;
            }
            // Closed: replace it, unless another thread already has.
            _windows.TryRemove(KeyValuePair.Create(key, open));
        }
    }

    public Task<WindowCount> PeekAsync(string key, DateTimeOffset now, CancellationToken cancellation = default)
    {
        if (!_windows.TryGetValue(key, out var open)) return Task.FromResult(new WindowCount(0, now));
        lock (open) return Task.FromResult(open.Closes > now && !open.Dropped ? new WindowCount(open.Count, open.Closes) : new WindowCount(0, now));
    }

    public Task ReleaseAsync(string key, DateTimeOffset now, CancellationToken cancellation = default)
    {
        if (_windows.TryGetValue(key, out var open))
        {
            lock (open)
            {
                if (open.Closes > now && open.Count > 0) open.Count--;
            }
        }
        return Task.CompletedTask;
    }

    public Task ClearAsync(string key, CancellationToken cancellation = default)
    {
        if (_windows.TryRemove(key, out var open))
        {
            lock (open) open.Dropped = true;
        }
        return Task.CompletedTask;
    }

    private Window Open(DateTimeOffset now, TimeSpan window)
    {
        if (Interlocked.Increment(ref _opened) % SweepEvery == 0) Sweep(now);
        return new Window(now + window);
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (key, open) in _windows)
        {
            lock (open)
            {
                if (open.Closes > now) continue;
                open.Dropped = true;
            }
            _windows.TryRemove(KeyValuePair.Create(key, open));
        }
    }

    private sealed class Window(DateTimeOffset closes)
    {
        public readonly DateTimeOffset Closes = closes;
        public int Count;
        public bool Dropped;
    }
}

using System.Collections.Concurrent;

namespace Varesh.Server.Accounts.Limits;

/// <summary>Code tries in this process's memory; expired entries are dropped as new ones come.</summary>
public sealed class MemoryCodeTries : ICodeTries
{
    private const int SweepEvery = 1024;

    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private int _restarts;

    public Task StartAsync(string key, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancellation = default)
    {
        _entries.AddOrUpdate(key, _ => new Entry(expiresAt), (_, live) => live.ExpiresAt > now ? live : new Entry(expiresAt));
        if (Interlocked.Increment(ref _restarts) % SweepEvery == 0) Sweep(now);
        return Task.CompletedTask;
    }

    public Task<int?> CountAsync(string key, DateTimeOffset now, CancellationToken cancellation = default)
    {
        if (!_entries.TryGetValue(key, out var entry)) return Task.FromResult<int?>(null);
        if (entry.ExpiresAt <= now)
        {
            _entries.TryRemove(KeyValuePair.Create(key, entry));
            return Task.FromResult<int?>(null);
        }
        return Task.FromResult<int?>(Interlocked.Increment(ref entry.Tries));
    }

    public Task EndAsync(string key, CancellationToken cancellation = default)
    {
        _entries.TryRemove(key, out _);
        return Task.CompletedTask;
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (key, entry) in _entries)
            if (entry.ExpiresAt <= now) _entries.TryRemove(KeyValuePair.Create(key, entry));
    }

    private sealed class Entry(DateTimeOffset expiresAt)
    {
        public readonly DateTimeOffset ExpiresAt = expiresAt;
        public int Tries;
    }
}

using System.Collections.Concurrent;

namespace Varesh.Server.Accounts.Limits;

/// <summary>Code tries in this process's memory; expired entries are dropped as new ones come.</summary>
public sealed class MemoryCodeTries : ICodeTries
{
    private const int SweepEvery = 1024;

    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private int _restarts;

    public void Restart(string key, DateTimeOffset expiresAt, DateTimeOffset now)
    {
        _entries[key] = new Entry(expiresAt);
        if (Interlocked.Increment(ref _restarts) % SweepEvery == 0) Sweep(now);
    }

    public int? Count(string key, DateTimeOffset now)
    {
        if (!_entries.TryGetValue(key, out var entry)) return null;
        if (entry.ExpiresAt <= now)
        {
            _entries.TryRemove(KeyValuePair.Create(key, entry));
            return null;
        }
        return Interlocked.Increment(ref entry.Tries);
    }

    public void Forgive(string key)
    {
        if (_entries.TryGetValue(key, out var entry)) Interlocked.Decrement(ref entry.Tries);
    }

    public void End(string key) => _entries.TryRemove(key, out _);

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

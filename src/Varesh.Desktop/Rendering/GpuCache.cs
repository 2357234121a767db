namespace Varesh.Desktop.Rendering;

/// <summary>
/// GPU copies of runtime objects (pictures, meshes, render targets), keyed by the object, each
/// with the version it was made from. A copy not drawn for <c>keepFrames</c> frames is unloaded.
/// </summary>
internal sealed class GpuCache<TKey, TValue>(Action<TValue> unload, int keepFrames) : IDisposable where TKey : class
{
    private readonly Dictionary<TKey, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<TKey> _stale = [];

    public int Count => _entries.Count;

    /// <summary>The copy of <paramref name="key"/>, marked as drawn in <paramref name="frame"/>.</summary>
    public bool TryGet(TKey key, long frame, out TValue value, out int version)
    {
        if (_entries.TryGetValue(key, out var entry))
        {
            _entries[key] = entry with { LastDrawn = frame };
            (value, version) = (entry.Value, entry.Version);
            return true;
        }
        (value, version) = (default!, 0);
        return false;
    }

    /// <summary>Records the copy of <paramref name="key"/>; one it replaces must already be unloaded or updated in place.</summary>
    public void Set(TKey key, TValue value, int version, long frame) => _entries[key] = new Entry(value, version, frame);

    public void DropUnused(long frame)
    {
        _stale.Clear();
        foreach (var (key, entry) in _entries)
            if (frame - entry.LastDrawn > keepFrames) _stale.Add(key);
        foreach (var key in _stale)
        {
            unload(_entries[key].Value);
            _entries.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) unload(entry.Value);
        _entries.Clear();
    }

    private readonly record struct Entry(TValue Value, int Version, long LastDrawn);
}

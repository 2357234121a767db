namespace Varesh.Content.Imaging;

/// <summary>
/// Bounds the memory of the decodes running at once by what they need, not by how many there
/// are: thirty downloads of large pictures finishing together would otherwise each hold a full
/// decode. A decode waits until its bytes fit beside the others; one larger than the whole room
/// goes alone.
/// </summary>
public sealed class DecodeGate(long capacity)
{
    /// <summary>The gate every decode of this process passes.</summary>
    public static DecodeGate Shared { get; } = new(256 * 1024 * 1024);

    private readonly object _lock = new();
    private long _inUse;
    private int _waiting;

    public long Capacity { get; } = capacity > 0 ? capacity : throw new ArgumentOutOfRangeException(nameof(capacity));

    /// <summary>Bytes held by the decodes now running.</summary>
    public long InUse
    {
        get
        {
            lock (_lock) return _inUse;
        }
    }

    /// <summary>Decodes waiting for room.</summary>
    public int Waiting
    {
        get
        {
            lock (_lock) return _waiting;
        }
    }

    /// <summary>Waits until <paramref name="bytes"/> fit, and holds them until the result is disposed.</summary>
    public IDisposable Enter(long bytes)
    {
        bytes = Math.Clamp(bytes, 0, Capacity);
        lock (_lock)
        {
            _waiting++;
            while (_inUse > 0 && _inUse + bytes > Capacity) Monitor.Wait(_lock);
            _waiting--;
            _inUse += bytes;
        }
        return new Pass(this, bytes);
    }

    private void Leave(long bytes)
    {
        lock (_lock)
        {
            _inUse -= bytes;
            Monitor.PulseAll(_lock);
        }
    }

    private sealed class Pass(DecodeGate gate, long bytes) : IDisposable
    {
        private int _left;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _left, 1) == 0) gate.Leave(bytes);
        }
    }
}

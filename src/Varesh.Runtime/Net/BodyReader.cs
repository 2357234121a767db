namespace Varesh.Runtime.Net;

internal static class BodyReader
{
    /// <summary>Reads a whole body into memory, refusing one larger than <paramref name="limit"/> before or while it arrives.</summary>
    public static async Task<byte[]> ReadAllAsync(Stream source, long? length, long limit, TransferProgress progress, CancellationToken cancel, TransferWatchdog? watchdog = null)
    {
        if (length > limit) throw new BodyTooLargeException(limit);
        progress.SetTotal(length);
        var counting = new CountingReadStream(source, limit, progress, watchdog);
        using var memory = new MemoryStream(length is { } known ? (int)known : 0);
        await counting.CopyToAsync(memory, cancel).ConfigureAwait(false);
        // A body that filled the buffer it was given is handed over without another copy.
        return memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray();
    }
}

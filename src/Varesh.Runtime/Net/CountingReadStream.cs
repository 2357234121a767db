namespace Varesh.Runtime.Net;

/// <summary>
/// A read-only view of a body stream that counts what passes, reports it as progress and stops
/// at a size limit. It remembers whether the source itself failed, so a caller writing the body
/// to a file can tell a dropped connection from a failed disk. Every read that brings bytes
/// tells the watchdog, if there is one, that the transfer is alive.
/// </summary>
internal sealed class CountingReadStream(Stream source, long limit, TransferProgress progress, TransferWatchdog? watchdog = null) : Stream
{
    private long _count;

    public bool SourceFailed { get; private set; }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _count; set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int read;
        try { read = source.Read(buffer); }
        catch { SourceFailed = true; throw; }
        return Counted(read);
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int read;
        try { read = await source.ReadAsync(buffer, cancellationToken).ConfigureAwait(false); }
        catch { SourceFailed = true; throw; }
        return Counted(read);
    }

    private int Counted(int read)
    {
        if (read == 0) return 0;
        _count += read;
        if (_count > limit) throw new BodyTooLargeException(limit);
        watchdog?.BytesArrived();
        progress.Add(read);
        return read;
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}

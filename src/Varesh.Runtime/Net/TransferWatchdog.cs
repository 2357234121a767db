using System.Globalization;

namespace Varesh.Runtime.Net;

/// <summary>
/// Cuts a transfer short when the server is silent: no reply within the first-byte timeout, or
/// no body bytes for the stall timeout once the reply has begun. A slow but steady body is never
/// cut; the request's whole timeout still bounds it.
/// </summary>
internal sealed class TransferWatchdog : IDisposable
{
    private readonly CancellationTokenSource _cancel;
    private readonly TimeSpan _firstByte;
    private readonly TimeSpan _stall;
    private volatile bool _replied;

    public TransferWatchdog(CancellationToken outer, TimeSpan firstByte, TimeSpan stall)
    {
        _firstByte = firstByte;
        _stall = stall;
        _cancel = CancellationTokenSource.CreateLinkedTokenSource(outer);
        _cancel.CancelAfter(firstByte);
    }

    public CancellationToken Token => _cancel.Token;

    /// <summary>True when the watchdog, not the caller, stopped the transfer.</summary>
    public bool Fired(CancellationToken outer) => _cancel.IsCancellationRequested && !outer.IsCancellationRequested;

    /// <summary>Any thread: the reply's head arrived; from now on only stalls count.</summary>
    public void ReplyStarted()
    {
        _replied = true;
        Rearm();
    }

    /// <summary>Any thread: body bytes arrived.</summary>
    public void BytesArrived() => Rearm();

    public string Describe() => _replied
        ? string.Create(CultureInfo.InvariantCulture, $"The reply stalled: nothing arrived for {_stall.TotalSeconds:0.###} s")
        : string.Create(CultureInfo.InvariantCulture, $"The server did not answer within {_firstByte.TotalSeconds:0.###} s");

    private void Rearm()
    {
        try { _cancel.CancelAfter(_stall); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose() => _cancel.Dispose();
}

using System.Globalization;
using System.Text;
using Varesh.Runtime.Tasks;
using Varesh.Runtime.Threading;

namespace Varesh.Runtime.Net;

/// <summary>
/// One request: made by <see cref="HttpService"/>, started by <see cref="Send"/>, waited for by a
/// task (<c>yield return request.Send();</c>), read when <see cref="IsDone"/>, then released with
/// <see cref="Dispose"/>.
///
/// The transfer (and any picture decoding) runs on other threads; every change of what this
/// object shows, progress included, is applied on the main thread in the frame's queue phase,
/// so a task or component reading it sees one consistent state for the whole frame. Use it from
/// the main thread only.
/// </summary>
public sealed class HttpRequest : IPendingOperation, IDisposable
{
    private readonly MainThreadQueue _mainThread;
    private readonly WorkTracker _work;
    private readonly Func<TransferProgress, TransferLimits, CancellationToken, Task<TransferOutcome>> _transfer;
    private CancellationTokenSource? _cancel;
    private TimeSpan _timeout;
    private TransferLimits _limits;
    private string? _text;

    internal HttpRequest(
        string url,
        string? filePath,
        TimeSpan timeout,
        TransferLimits limits,
        MainThreadQueue mainThread,
        WorkTracker work,
        Func<TransferProgress, TransferLimits, CancellationToken, Task<TransferOutcome>> transfer)
    {
        Url = url;
        FilePath = filePath;
        _timeout = timeout;
        _limits = limits;
        _mainThread = mainThread;
        _work = work;
        _transfer = transfer;
    }

    /// <summary>The URL, or for a read of shipped content its relative path, as it was given.</summary>
    public string Url { get; }

    /// <summary>The file a download writes; null for requests kept in memory.</summary>
    public string? FilePath { get; }

    public HttpRequestState State { get; private set; }

    /// <summary>True once the request has finished or was released.</summary>
    public bool IsDone => State is HttpRequestState.Done or HttpRequestState.Released;

    /// <summary>
    /// The reply could not be had as asked: no connection, a dropped or timed-out transfer, a
    /// refused origin or path, a body over the size limit, a file that could not be written, or,
    /// for a picture request, a body that is not a PNG or JPEG picture.
    /// </summary>
    public bool IsTransportError { get; private set; }

    /// <summary>
    /// The transport error was a silent server: no reply within <see cref="FirstByteTimeout"/>, a
    /// body that stalled for <see cref="StallTimeout"/>, or the whole <see cref="Timeout"/> spent.
    /// </summary>
    public bool TimedOut { get; private set; }

    /// <summary>The transport error was that no connection could be made: the name did not resolve, or nothing answered on the port.</summary>
    public bool IsUnreachable { get; private set; }

    /// <summary>The server answered with a status of 400 or above; its body is still readable.</summary>
    public bool IsHttpError { get; private set; }

    public bool Succeeded => State == HttpRequestState.Done && !IsTransportError && !IsHttpError;

    /// <summary>The final status; 0 when no reply came. A read of shipped content reports 200.</summary>
    public int StatusCode { get; private set; }

    /// <summary>What went wrong, in words ("Cannot connect to destination host ...", "HTTP/1.1 500 Internal Server Error"); null when nothing did.</summary>
    public string? Error { get; private set; }

    /// <summary>The body; null before completion, for downloads to a file, when no reply came, and after release.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The body as UTF-8 text (without a byte-order mark); null whenever <see cref="Bytes"/> is.</summary>
    public string? Text => Bytes is null ? null : _text ??= DecodeText(Bytes);

    /// <summary>The decoded body of a picture request; null otherwise, and then <see cref="Error"/> says why.</summary>
    public Picture? Picture { get; private set; }

    /// <summary>Bytes of the body received so far.</summary>
    public long DownloadedBytes { get; private set; }

    /// <summary>0 to 1 while the body arrives (0 throughout when its length is unknown); 1 once a body was received whole.</summary>
    public float DownloadProgress { get; private set; }

    /// <summary>How long the whole request may take, from <see cref="Send"/> to the last byte. Set before sending.</summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set
        {
            if (State != HttpRequestState.Created) throw new InvalidOperationException("The timeout must be set before the request is sent.");
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            _timeout = value;
        }
    }

    /// <summary>How long the server may take to begin its reply, counted from when the transfer really starts (it may wait for a free connection slot first). Set before sending.</summary>
    public TimeSpan FirstByteTimeout
    {
        get => _limits.FirstByteTimeout;
        set => _limits = Configured() with { FirstByteTimeout = Positive(value) };
    }

    /// <summary>The longest silence allowed while the body arrives. Set before sending.</summary>
    public TimeSpan StallTimeout
    {
        get => _limits.StallTimeout;
        set => _limits = Configured() with { StallTimeout = Positive(value) };
    }

    /// <summary>The largest body this request accepts, in memory or written to its file; a larger one fails it. Set before sending.</summary>
    public long MaxBodyBytes
    {
        get => _limits.MaxBodyBytes;
        set => _limits = Configured() with { MaxBodyBytes = value is > 0 and <= int.MaxValue || (FilePath is not null && value > 0) ? value : throw new ArgumentOutOfRangeException(nameof(value)) };
    }

    /// <summary>For a picture request: a picture wider or taller than this is refused from its header, before it is decoded. Set before sending.</summary>
    public int MaxPictureSide
    {
        get => _limits.MaxPictureSide;
        set => _limits = Configured() with { MaxPictureSide = value is > 0 and <= PictureCodec.MaxSide ? value : throw new ArgumentOutOfRangeException(nameof(value)) };
    }

    /// <summary>For a picture request: a picture wider or taller than this is decoded shrunk to it (its shape kept), never held whole when it is a PNG. Set before sending.</summary>
    public int DecodeSide
    {
        get => _limits.DecodeSide;
        set => _limits = Configured() with { DecodeSide = value is > 0 and <= PictureCodec.MaxSide ? value : throw new ArgumentOutOfRangeException(nameof(value)) };
    }

    private TransferLimits Configured() =>
        State == HttpRequestState.Created ? _limits : throw new InvalidOperationException("The request's limits must be set before it is sent.");

    private static TimeSpan Positive(TimeSpan value)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
        return value;
    }

    /// <summary>Starts the request; the result is the wait a task yields until it is done. A request is sent once.</summary>
    public Wait Send()
    {
        ObjectDisposedException.ThrowIf(State == HttpRequestState.Released, this);
        if (State != HttpRequestState.Created) throw new InvalidOperationException($"The request for {Url} was already sent.");
        State = HttpRequestState.Sending;
        var cancel = new CancellationTokenSource(_timeout);
        _cancel = cancel;
        var work = _work.Begin();
        var progress = new TransferProgress(_mainThread, ApplyProgress);
        var limits = _limits;
        _ = Task.Run(() => RunAsync(progress, limits, cancel, _timeout, work));
        return Wait.For(this);
    }

    /// <summary>Off the main thread. The work token is released only after the completion is queued, so settling never sees a gap.</summary>
    private async Task RunAsync(TransferProgress progress, TransferLimits limits, CancellationTokenSource cancel, TimeSpan timeout, IDisposable work)
    {
        try
        {
            TransferOutcome outcome;
            try
            {
                outcome = await _transfer(progress, limits, cancel.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                // A release cancels too, but a released request ignores its outcome.
                var said = string.Create(CultureInfo.InvariantCulture, $"The request timed out after {timeout.TotalSeconds:0.###} s");
                outcome = TransferOutcome.TransportFailure(said) with { TimedOut = true };
            }
            catch (Exception e)
            {
                outcome = TransferOutcome.TransportFailure(TransferErrors.Describe(e)) with { Unreachable = TransferErrors.IsUnreachable(e) };
            }
            _mainThread.Post(() => Complete(outcome, cancel));
        }
        finally
        {
            work.Dispose();
        }
    }

    private void Complete(TransferOutcome outcome, CancellationTokenSource cancel)
    {
        cancel.Dispose();
        if (State != HttpRequestState.Sending) return;
        StatusCode = outcome.StatusCode;
        Error = outcome.Error;
        IsTransportError = outcome.IsTransportError;
        IsHttpError = outcome.IsHttpError;
        TimedOut = outcome.TimedOut;
        IsUnreachable = outcome.Unreachable;
        Bytes = outcome.Bytes;
        Picture = outcome.Picture;
        if (!outcome.IsTransportError) DownloadProgress = 1;
        State = HttpRequestState.Done;
    }

    private void ApplyProgress(long received, long? total)
    {
        if (State != HttpRequestState.Sending) return;
        DownloadedBytes = received;
        DownloadProgress = total > 0 ? (float)Math.Min(1.0, (double)received / total.Value) : 0;
    }

    /// <summary>Releases the body and picture; a request still in flight is cancelled and counts as done with a transport error.</summary>
    public void Dispose()
    {
        if (State == HttpRequestState.Released) return;
        if (State == HttpRequestState.Sending)
        {
            _cancel!.Cancel();
            IsTransportError = true;
            Error = "The request was released before it completed";
        }
        State = HttpRequestState.Released;
        Bytes = null;
        Picture = null;
        _text = null;
    }

    private static string DecodeText(byte[] bytes)
    {
        var start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    public override string ToString() => $"{State} request for {Url}";
}

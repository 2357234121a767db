using Varesh.Runtime.Scenes;

namespace Varesh.Media.Qr;

/// <summary>
/// The QR decoder on a camera feed. While it works, its per-frame step hands the feed's newest
/// frame to a decode off the main thread, one frame at a time: frames that come while a decode
/// runs are skipped, never queued, so what is decoded is never older than one decode. The
/// first code found is reported once through <see cref="ScanFinished"/>, from the per-frame
/// step on the main thread; then nothing more is decoded until <see cref="ClearFound"/> or
/// <see cref="StartWork"/>. It works only while its object is active.
/// </summary>
public sealed class QrScanner : Component
{
    private bool _decoding;
    private (string? Text, Exception? Error)? _decoded;
    private int _decodeEpoch;
    private int _epoch;
    private long _decodedSequence = -1;
    private double _lastDecodeAt = double.NegativeInfinity;

    public ICameraFeed? Feed { get; set; }

    /// <summary>
    /// Real seconds from one decode's start to the next while nothing is found: twenty looks a
    /// second find a code as soon as a visitor would notice, and leave the frame (and a drawn
    /// camera's pixel reads) the rest of the time. The first look after a start or a clear is at once.
    /// </summary>
    public double MinimumInterval { get; set; } = 0.05;

    /// <summary>Real seconds, for the rest between looks: the engine's wall clock unless a test steps its own.</summary>
    public Func<double>? Clock { get; set; }

    /// <summary>Reads a frame off the main thread; the ZXing decoder unless a test or benchmark puts another in.</summary>
    public Func<Picture, string?> Decoder { get; set; } = QrDecoder.Decode;

    /// <summary>The text of a found code, on the main thread, once per code.</summary>
    public event Action<string>? ScanFinished;

    public bool IsWorking { get; private set; }

    /// <summary>A code was reported and decoding waits for <see cref="ClearFound"/>.</summary>
    public bool HasFound { get; private set; }

    /// <summary>A decode is running away from the frame.</summary>
    public bool IsDecoding => _decoding;

    /// <summary>Runs the feed and clears the found-code state, so the next code is reported.</summary>
    public void StartWork()
    {
        Feed?.Start();
        IsWorking = true;
        ClearFound();
    }

    /// <summary>Stops decoding and the feed.</summary>
    public void StopWork()
    {
        IsWorking = false;
        Feed?.Stop();
        Forget();
    }

    /// <summary>Decoding resumes on the running feed, from the frame in view now.</summary>
    public void ClearFound()
    {
        HasFound = false;
        Forget();
    }

    /// <summary>A decode begun before this point no longer counts, and the frame in view is read again.</summary>
    private void Forget()
    {
        _epoch++;
        _decodedSequence = -1;
        _lastDecodeAt = double.NegativeInfinity;
    }

    protected override void OnUpdate()
    {
        if (_decoded is { } done)
        {
            _decoded = null;
            _decoding = false;
            if (done.Error is { } error) Engine.Log.Warning($"The QR decoder failed on a frame: {error.Message}");
            else if (done.Text is { } text && _decodeEpoch == _epoch && IsWorking && !HasFound)
            {
                HasFound = true;
                ScanFinished?.Invoke(text);
            }
        }
        if (!IsWorking || HasFound || _decoding || Feed is not { } feed) return;
        var now = Clock?.Invoke() ?? Engine.Clock.WallTime;
        // A frame asked for now arrives in the next drawing, so the wait before asking ends a frame early.
        if (now - _lastDecodeAt < MinimumInterval - Engine.Clock.DeltaTime) return;
        if (feed.Latest is not { } frame || frame.Sequence == _decodedSequence)
        {
            feed.Demand();
            return;
        }
        _lastDecodeAt = now;
        _decodedSequence = frame.Sequence;
        _decodeEpoch = _epoch;
        Decode(frame.Picture);
    }

    /// <summary>Hands the picture to the decode thread; the outcome comes back through the main-thread queue, and settling waits for it.</summary>
    private void Decode(Picture picture)
    {
        _decoding = true;
        var decoder = Decoder;
        var mainThread = Engine.MainThread;
        var work = Engine.Work.Begin();
        DecodeWorker.Run(() =>
        {
            (string?, Exception?) outcome;
            try { outcome = (decoder(picture), null); }
            catch (Exception e) { outcome = (null, e); } // reported on the main thread; the scanner goes on
            mainThread.Post(() => _decoded = outcome);
            // Released after the hand-over is queued, so settling never sees a gap.
            work.Dispose();
        });
    }

    protected override void OnDisable()
    {
        // A hidden scanner stops looking; its state stays for when it is shown and started again.
        Forget();
    }

    /// <summary>A scene that goes (a reload, the app's end) takes the camera down with it: no ffmpeg outlives the app.</summary>
    protected override void OnDestroy()
    {
        if (IsWorking) StopWork();
    }
}

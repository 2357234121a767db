using System.Collections.Concurrent;
using System.Diagnostics;
using Varesh.Runtime.Threading;

namespace Varesh.Media.Video;

/// <summary>
/// One MP4 recording by ffmpeg. Frames and sound blocks come stamped by one real-time clock;
/// two writer threads place them on the video's fixed frame slots and on the sound track
/// (see <see cref="FrameTimeline"/>, <see cref="AudioTimeline"/>) and feed ffmpeg through its
/// standard input and a named pipe. Nothing here blocks the caller: a frame that finds the
/// queue full is dropped and its slot repeats the frame before.
///
/// Exactly one of the two callbacks runs, once, on the main thread: the completion with the
/// full path of the finished file (only after ffmpeg has exited cleanly and the file has its
/// final name), or the failure with a reason (ffmpeg died, the disk filled). A recording that
/// fails or is aborted leaves no file behind and no ffmpeg running.
/// </summary>
public sealed class Mp4Recorder : IDisposable
{
    // About 0.4 s of frames (about 45 MB at 720 × 1280), made only as the queue needs them.
    private const int FrameQueueLimit = 12;
    private const int SampleQueueLimit = 400;
    private const double QuietPadDelay = 0.5;
    private static readonly TimeSpan EncoderGrace = TimeSpan.FromSeconds(120);

    private readonly Mp4Settings _settings;
    private readonly RealtimeClock _clock;
    private readonly MainThreadQueue _mainThread;
    private readonly WorkTracker _work;
    private readonly Action<string> _completed;
    private readonly Action<string> _failed;
    private readonly string _outputFolder;
    private readonly string _partPath;
    private readonly DirectoryInfo _pipeFolder;
    private readonly string? _audioPipe;
    private readonly Process _process;
    private readonly BlockingCollection<QueuedFrame> _frames = new(FrameQueueLimit);
    private readonly BlockingCollection<SampleBlock>? _samples;
    private readonly FrameTimeline _video;
    private readonly AudioTimeline? _audio;
    private readonly ConcurrentQueue<string> _errorTail = new();
    private readonly Task _videoWriter;
    private readonly Task _audioWriter;
    private readonly int _frameBytes;
    private long _dropped;
    private long _skippedEarly;
    private double _lastQueuedTime = double.NaN;
    private double _previousTime = double.NaN;
    private int _buffersMade;
    private readonly ConcurrentStack<byte[]> _spare = new();
    private double _endTime;
    private int _state = (int)RecorderState.Recording;
    private int _reported;
    private int _cleaned;
    private string? _writeError;

    private Mp4Recorder(Mp4Settings settings, string ffmpeg, string outputFolder, RealtimeClock clock,
        MainThreadQueue mainThread, WorkTracker work, Action<string> completed, Action<string> failed, int inputWidth, int inputHeight)
    {
        _settings = settings;
        _clock = clock;
        _mainThread = mainThread;
        _work = work;
        _completed = completed;
        _failed = failed;
        _outputFolder = Path.GetFullPath(outputFolder);
        _frameBytes = checked(inputWidth * inputHeight * 4);
        Directory.CreateDirectory(_outputFolder);
        // Unfinished files are hidden and never take a recording's name.
        _partPath = Path.Combine(_outputFolder, $".recording-{Guid.NewGuid():N}.mp4.part");
        _pipeFolder = Directory.CreateTempSubdirectory("varesh-rec-");
        if (settings.HasAudio)
        {
            _audioPipe = Path.Combine(_pipeFolder.FullName, "sound.pcm");
            UnixFifo.Create(_audioPipe);
            _samples = new BlockingCollection<SampleBlock>(SampleQueueLimit);
        }

        StartTime = clock.Now;
        _video = new FrameTimeline(StartTime, settings.FrameRate);
        if (settings.HasAudio) _audio = new AudioTimeline(StartTime, settings.SampleRate);

        var info = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in FfmpegArguments.ForRecording(settings, inputWidth, inputHeight, _audioPipe, _partPath)) info.ArgumentList.Add(arg);
        _process = new Process { StartInfo = info, EnableRaisingEvents = true };
        _process.ErrorDataReceived += (_, e) => KeepErrorLine(e.Data);
        _process.OutputDataReceived += (_, _) => { };
        _process.Exited += (_, _) => OnProcessExited();
        try
        {
            _process.Start();
        }
        catch
        {
            _pipeFolder.Delete(recursive: true);
            throw;
        }
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
        // The encoder gives way to the app's frame when the machine is busy; it has seconds of queue, the frame has milliseconds.
        try { _process.PriorityClass = ProcessPriorityClass.BelowNormal; }
        catch (System.ComponentModel.Win32Exception) { }
        catch (InvalidOperationException) { }
        _videoWriter = Task.Factory.StartNew(WriteVideo, TaskCreationOptions.LongRunning);
        _audioWriter = _samples is null ? Task.CompletedTask : Task.Factory.StartNew(WriteAudio, TaskCreationOptions.LongRunning);
    }

    /// <summary>
    /// Starts ffmpeg at once; frames may be added from the next call on. Throws when the
    /// settings are unusable or ffmpeg cannot be started.
    /// </summary>
    public static Mp4Recorder Start(Mp4Settings settings, FfmpegTool tool, string outputFolder, RealtimeClock clock,
        MainThreadQueue mainThread, WorkTracker work, Action<string> completed, Action<string> failed,
        int? inputWidth = null, int? inputHeight = null)
    {
        settings.Validate();
        var ffmpeg = tool.Ffmpeg ?? throw new InvalidOperationException("ffmpeg is not installed.");
        return new Mp4Recorder(settings, ffmpeg, outputFolder, clock, mainThread, work, completed, failed,
            inputWidth ?? settings.Width, inputHeight ?? settings.Height);
    }

    public Mp4Settings Settings => _settings;

    /// <summary>Bytes of one frame as it is added (the camera's size, scaled to the video's by ffmpeg).</summary>
    public int InputFrameBytes => _frameBytes;

    /// <summary>The clock's time when the recording began: the file's time zero.</summary>
    public double StartTime { get; }

    public RecorderState State => (RecorderState)Volatile.Read(ref _state);

    /// <summary>ffmpeg's process id, while it runs.</summary>
    public int ProcessId => _process.Id;

    public bool IsEncoderRunning
    {
        get
        {
            try { return !_process.HasExited; }
            catch (InvalidOperationException) { return false; }
        }
    }

    /// <summary>Frames queued for the writer.</summary>
    internal int FramesWaiting => _frames.Count;

    /// <summary>Set once the recording has ended one way or another.</summary>
    public RecordingStats? Stats { get; private set; }

    /// <summary>
    /// Adds a frame stamped <paramref name="time"/> on the recording's clock, and calls <paramref name="release"/>
    /// before it returns (the pixels are copied). One thread at a time (the main thread); false when
    /// the frame was dropped (the queue is full, or the recording is over).
    /// </summary>
    public bool AddFrame(byte[] rgba, double time, Action? release = null)
    {
        if (rgba.Length < _frameBytes) throw new ArgumentException($"A frame needs {_frameBytes} bytes, not {rgba.Length}.", nameof(rgba));
        try
        {
            // A frame that cannot be the nearest to any slot is let go here, so the queue holds only frames that may be written.
            var previous = _previousTime;
            _previousTime = time;
            if (!_video.Wanted(time, _lastQueuedTime, double.IsNaN(previous) ? time : previous))
            {
                Interlocked.Increment(ref _skippedEarly);
                return true;
            }
            // Copied into a buffer of our own, so the camera has its pooled frame back at once and the
            // queue can ride out an encoder that falls behind for a moment.
            if (State != RecorderState.Recording || RentBuffer() is not { } buffer)
            {
                Interlocked.Increment(ref _dropped);
                return false;
            }
            Buffer.BlockCopy(rgba, 0, buffer, 0, _frameBytes);
            if (!TryQueue(new QueuedFrame(buffer, time, () => _spare.Push(buffer))))
            {
                _spare.Push(buffer);
                Interlocked.Increment(ref _dropped);
                return false;
            }
            _lastQueuedTime = time;
            return true;
        }
        finally
        {
            release?.Invoke();
        }
    }

    private byte[]? RentBuffer()
    {
        if (_spare.TryPop(out var buffer)) return buffer;
        // Queued frames, the one being written and the one kept for repeats.
        if (Interlocked.Increment(ref _buffersMade) <= FrameQueueLimit + 2) return new byte[_frameBytes];
        Interlocked.Decrement(ref _buffersMade);
        return null;
    }

    /// <summary>Adds interleaved 16-bit samples whose first was captured at <paramref name="firstTime"/>. Any thread; copied at once.</summary>
    public void AddSamples(ReadOnlySpan<short> interleaved, double firstTime)
    {
        if (_samples is null || State != RecorderState.Recording || interleaved.Length < _settings.Channels) return;
        var block = new SampleBlock(interleaved[..(interleaved.Length / _settings.Channels * _settings.Channels)].ToArray(), firstTime);
        try { _samples.TryAdd(block); }
        catch (InvalidOperationException) { } // finishing began meanwhile
    }

    /// <summary>
    /// Ends the recording at <paramref name="endTime"/> on its clock: the last frame is held to
    /// that time, ffmpeg finishes the file, and a callback follows on the main thread.
    /// Calling it again, or after a failure, does nothing.
    /// </summary>
    public void Finish(double endTime)
    {
        if (Interlocked.CompareExchange(ref _state, (int)RecorderState.Finishing, (int)RecorderState.Recording) != (int)RecorderState.Recording) return;
        _endTime = endTime;
        var inFlight = _work.Begin();
        _frames.CompleteAdding();
        _samples?.CompleteAdding();
        _ = Task.Run(async () =>
        {
            try { await CompleteAsync(); }
            catch (Exception e)
            {
                Fail($"the recording could not be finished: {e.Message}");
            }
            finally { inFlight.Dispose(); }
        });
    }

    /// <summary>Stops at once: ffmpeg is killed, the unfinished file removed, no callback runs.</summary>
    public void Abort()
    {
        var previous = (RecorderState)Interlocked.Exchange(ref _state, (int)RecorderState.Aborted);
        if (previous is RecorderState.Done or RecorderState.Failed or RecorderState.Aborted) return;
        Interlocked.Exchange(ref _reported, 1);
        Kill();
        if (previous == RecorderState.Recording)
        {
            _frames.CompleteAdding();
            _samples?.CompleteAdding();
            _ = Task.Run(async () =>
            {
                await Task.WhenAll(_videoWriter, _audioWriter).ConfigureAwait(false);
                await _process.WaitForExitAsync().ConfigureAwait(false);
                Cleanup(keepPart: false);
            });
        }
    }

    public void Dispose() => Abort();

    private bool TryQueue(QueuedFrame frame)
    {
        try { return _frames.TryAdd(frame); }
        catch (InvalidOperationException) { return false; }
    }

    private void WriteVideo()
    {
        var stdin = _process.StandardInput.BaseStream;
        QueuedFrame? last = null;
        try
        {
            foreach (var frame in _frames.GetConsumingEnumerable())
            {
                // The frame before is written now that this one shows which slots it is nearest to.
                var copies = _video.Arrive(frame.Time);
                for (var i = 0; i < copies; i++) stdin.Write(last!.Pixels, 0, _frameBytes);
                last?.Release?.Invoke();
                last = frame;
            }
            if (State == RecorderState.Finishing)
            {
                var tail = _video.Finish(_endTime);
                var pixels = last?.Pixels ?? new byte[_frameBytes];
                for (var i = 0; i < tail; i++) stdin.Write(pixels, 0, _frameBytes);
            }
            stdin.Close();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            NoteWriteError($"picture: {e.Message}");
        }
        finally
        {
            last?.Release?.Invoke();
            // Frames still queued after a write failed are given back.
            while (_frames.TryTake(out var left)) left.Release?.Invoke();
        }
    }

    private void WriteAudio()
    {
        var channels = _settings.Channels;
        try
        {
            using var pipe = new FileStream(_audioPipe!, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1 << 16);
            var silence = new byte[4096 * channels * 2];
            while (!_samples!.IsCompleted)
            {
                if (!_samples.TryTake(out var block, TimeSpan.FromMilliseconds(50)))
                {
                    // A quiet or missing microphone must not stall ffmpeg, which reads both inputs in step.
                    if (State == RecorderState.Recording) WriteSilence(pipe, _audio!.PadTo(_clock.Now - QuietPadDelay), silence, channels);
                    continue;
                }
                var frames = block.Samples.Length / channels;
                var (pad, skip) = _audio!.Place(block.FirstTime, frames);
                WriteSilence(pipe, pad, silence, channels);
                if (skip < frames) pipe.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(block.Samples.AsSpan(skip * channels)));
            }
            if (State == RecorderState.Finishing) WriteSilence(pipe, _audio!.PadTo(_endTime), silence, channels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            NoteWriteError($"sound: {e.Message}");
        }
        finally
        {
            while (_samples!.TryTake(out _)) { }
        }
    }

    private static void WriteSilence(Stream pipe, long frames, byte[] silence, int channels)
    {
        var bytes = frames * channels * 2;
        while (bytes > 0)
        {
            var n = (int)Math.Min(bytes, silence.Length);
            pipe.Write(silence, 0, n);
            bytes -= n;
        }
    }

    private async Task CompleteAsync()
    {
        var began = _clock.Now;
        await Task.WhenAll(_videoWriter, _audioWriter).ConfigureAwait(false);
        using (var grace = new CancellationTokenSource(EncoderGrace))
        {
            try { await _process.WaitForExitAsync(grace.Token).ConfigureAwait(false); }
            catch (OperationCanceledException)
            {
                NoteWriteError("ffmpeg did not finish the file in time");
                Kill();
                await _process.WaitForExitAsync().ConfigureAwait(false);
            }
        }
        Stats = MakeStats(_clock.Now - began);
        if (State == RecorderState.Aborted) Cleanup(keepPart: false);
        if (State != RecorderState.Finishing) return; // failed or aborted meanwhile; reported there
        var error = Volatile.Read(ref _writeError);
        if (_process.ExitCode == 0 && error is null && File.Exists(_partPath) && new FileInfo(_partPath).Length > 0)
        {
            string path;
            try
            {
                path = MoveToFinalName();
            }
            catch (IOException e)
            {
                Fail($"the file could not be kept: {e.Message}");
                return;
            }
            Cleanup(keepPart: true);
            Report(RecorderState.Done, () => _completed(path));
            return;
        }
        Fail(ErrorText(error));
    }

    private string MoveToFinalName()
    {
        var stem = $"Recording-{DateTime.Now:yyyyMMdd-HHmmss}";
        for (var n = 1; ; n++)
        {
            var candidate = Path.Combine(_outputFolder, n == 1 ? $"{stem}.mp4" : $"{stem}-{n}.mp4");
            if (File.Exists(candidate)) continue;
            try
            {
                File.Move(_partPath, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate) && File.Exists(_partPath))
            {
                // Another recording took the name first; try the next.
            }
        }
    }

    private void OnProcessExited()
    {
        // ffmpeg ending before it was told to finish has failed, whatever it says.
        if (State != RecorderState.Recording) return;
        // Counts as work in flight from before the state changes until the failure is queued,
        // so nobody sees the recording over with nothing on its way.
        using var reporting = _work.Begin();
#pragma warning disable RS0030 // called when the process has exited: this only lets its last error lines arrive
        _process.WaitForExit(); // lets the error lines still in flight arrive; the process is gone already
#pragma warning restore RS0030
        Stats = MakeStats(0);
        Fail(ErrorText(Volatile.Read(ref _writeError)));
    }

    private void Fail(string reason)
    {
        var from = State;
        if (from is not (RecorderState.Recording or RecorderState.Finishing)) return;
        if (Interlocked.CompareExchange(ref _state, (int)RecorderState.Failed, (int)from) != (int)from) return;
        // Reported first: whatever the clean-up meets, the caller hears of the failure once.
        Report(RecorderState.Failed, () => _failed(reason));
        Kill();
        _frames.CompleteAdding();
        _samples?.CompleteAdding();
        _ = Task.Run(async () =>
        {
            try { await Task.WhenAll(_videoWriter, _audioWriter).ConfigureAwait(false); }
            finally { Cleanup(keepPart: false); }
        });
    }

    private void Report(RecorderState final, Action callback)
    {
        if (Interlocked.Exchange(ref _reported, 1) != 0) return;
        if (final == RecorderState.Done) Interlocked.CompareExchange(ref _state, (int)RecorderState.Done, (int)RecorderState.Finishing);
        _mainThread.Post(callback);
    }

    private string ErrorText(string? writeError)
    {
        var lines = _errorTail.ToArray();
        var exit = _process.HasExited ? $"exit code {_process.ExitCode}" : "still running";
        var detail = lines.Length > 0 ? lines[^1] : writeError ?? exit;
        return $"ffmpeg stopped ({exit}): {detail}";
    }

    private void NoteWriteError(string text) => Interlocked.CompareExchange(ref _writeError, text, null);

    private void KeepErrorLine(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        _errorTail.Enqueue(line.Trim());
        while (_errorTail.Count > 8) _errorTail.TryDequeue(out _);
    }

    private void Kill()
    {
        try
        {
            if (!_process.HasExited) _process.Kill();
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
        UnblockAudioPipe();
    }

    /// <summary>A writer waiting to open the pipe (ffmpeg gone before it opened it) is let through, to fail on its first write.</summary>
    private void UnblockAudioPipe()
    {
        if (_audioPipe is null) return;
        try
        {
            using var reader = new Microsoft.Win32.SafeHandles.SafeFileHandle(UnixFifo.OpenForReadingNow(_audioPipe), ownsHandle: true);
        }
        catch (IOException) { }
    }

    private void Cleanup(bool keepPart)
    {
        if (Interlocked.Exchange(ref _cleaned, 1) != 0) return;
        if (!keepPart)
        {
            try { File.Delete(_partPath); }
            catch (IOException) { }
        }
        try { _pipeFolder.Delete(recursive: true); }
        catch (IOException) { }
    }

    private RecordingStats MakeStats(double tail) => new(
        _video.FramesWritten, _video.Repeats, _video.Skipped + Interlocked.Read(ref _skippedEarly), Interlocked.Read(ref _dropped),
        _audio?.FramesWritten ?? 0, _audio?.SilenceAdded ?? 0, _audio?.Dropped ?? 0,
        _endTime > 0 ? _endTime - StartTime : _clock.Now - StartTime, tail);

    private sealed record QueuedFrame(byte[] Pixels, double Time, Action? Release);

    private sealed record SampleBlock(short[] Samples, double FirstTime);
}

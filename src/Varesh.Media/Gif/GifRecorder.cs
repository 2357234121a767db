using System.Runtime.CompilerServices;
using Varesh.Media.Notes;
using Varesh.Runtime.Hosting;
using Varesh.Runtime.UI.Elements;

namespace Varesh.Media.Gif;

/// <summary>
/// The app's GIF recorder, one per engine (<see cref="Of"/>): takes camera frames at the
/// recording's frame rate, plays them in an image view, and encodes them into a file of the
/// data directory's "GIF" folder off the main thread.
///
/// Time: frames are placed by the real-time clock in a live run and by the app's clock when it
/// steps a fixed time (tests and scripted runs), so recordings there are exact. Frame k of a
/// recording is the first camera frame at or after k / frame rate from the first; a camera
/// slower than the rate repeats a frame, so the GIF always lasts the set duration.
///
/// Threads: every call and every callback is on the main thread. Each save writes a file of its
/// own ("{name}-{time}.gif", written beside its place and renamed), so a new recording never
/// touches a file an earlier preview, share or gallery copy reads; the newest
/// <see cref="KeptFiles"/> are kept.
/// </summary>
public sealed class GifRecorder
{
    public const string FolderName = "GIF";
    public const int KeptFiles = 3;

    /// <summary>A camera that sends nothing for this long (seconds) ends the recording.</summary>
    public const double FrameTimeout = 1.0;

    private static readonly ConditionalWeakTable<Engine, GifRecorder> All = new();

    private readonly Engine _engine;
    private readonly List<Picture> _frames = [];
    private readonly List<GifPlayer> _players = [];
    private GifRecordSettings _next = new();
    private GifRecordSettings _current = new();
    private CameraFrameSubscription? _subscription;
    private Action<float>? _onProgress;
    private Action? _onDurationReached;
    private Action<string>? _onFailed;
    private double _firstFrameAt;
    // Fixed by the first frame, so a camera that changes size mid-way still gives frames of one size.
    private int _recordedHeight;
    private double _lastFrameAt;
    private CancellationTokenSource? _encoding;
    private int _jobId;
    // Bumped by every clear, so completions of work begun before it are dropped.
    private int _generation;

    private GifRecorder(Engine engine)
    {
        _engine = engine;
        engine.FrameDrawn += WatchCamera;
    }

    public static GifRecorder Of(Engine engine) => All.GetValue(engine, static e => new GifRecorder(e));

    public GifRecorderState State { get; private set; }

    /// <summary>The frames recorded so far (or of the last recording, until it is cleared).</summary>
    public IReadOnlyList<Picture> Frames => _frames;

    /// <summary>The path of the last GIF written; null before the first.</summary>
    public string? GifPath { get; private set; }

    public string Folder => _engine.Paths.InData(FolderName);

    /// <summary>Applies to the next recording.</summary>
    public void SetRecordSettings(GifRecordSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        _next = settings;
    }

    /// <summary>
    /// Starts taking frames of <paramref name="camera"/>; <paramref name="onProgress"/> gets the
    /// fraction recorded after every frame and <paramref name="onDurationReached"/> runs once when
    /// the duration is full. False (with a log line and a note) while a save is encoding.
    /// <paramref name="onFailed"/> hears of a camera that sends nothing.
    /// </summary>
    public bool StartRecording(CameraFrames camera, Action<float> onProgress, Action onDurationReached, bool clearFirst, Action<string>? onFailed = null)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (State == GifRecorderState.Encoding)
        {
            Report("A new GIF cannot start while the last one is being saved.");
            return false;
        }
        if (clearFirst) Clear();
        else StopRecording();
        _current = _next;
        _onProgress = onProgress;
        _onDurationReached = onDurationReached;
        _onFailed = onFailed;
        _frames.Clear();
        _lastFrameAt = Now();
        State = GifRecorderState.Recording;
        _subscription = camera.Subscribe(OnCameraFrame);
        return true;
    }

    /// <summary>No further frames are taken; what was recorded stays for a save.</summary>
    public void StopRecording()
    {
        _subscription?.Dispose();
        _subscription = null;
        if (State == GifRecorderState.Recording) State = GifRecorderState.Stopped;
    }

    public bool StopAndSave(Action onPreProcessingDone, Action<int, float> onSaveProgress, Action<int, string> onSaved, string fileName, Action<string>? onFailed = null)
    {
        StopRecording();
        return Save(onPreProcessingDone, onSaveProgress, onSaved, fileName, onFailed);
    }

    /// <summary>
    /// Encodes the recorded frames into a new file named from <paramref name="fileName"/>. False
    /// when there is nothing to save or a save is running (then <paramref name="onFailed"/> is
    /// told, with a log line and a note). The callbacks come on the
    /// main thread; <paramref name="onSaved"/> once, with the full path, after the file is whole.
    /// </summary>
    public bool Save(Action onPreProcessingDone, Action<int, float> onSaveProgress, Action<int, string> onSaved, string fileName, Action<string>? onFailed = null)
    {
        ArgumentNullException.ThrowIfNull(onSaved);
        if (State == GifRecorderState.Encoding)
        {
            Report("The GIF is already being saved.", onFailed);
            return false;
        }
        StopRecording();
        if (_frames.Count == 0)
        {
            Report("There is no recording to save.", onFailed);
            return false;
        }
        var id = ++_jobId;
        var generation = _generation;
        var frames = _frames.ToArray();
        var settings = new GifEncoderSettings { Quality = new GifQuality(_current.Quality), LoopCount = _current.Loop, FramesPerSecond = _current.FramesPerSecond };
        var path = Path.Combine(Folder, $"{SafeName(fileName)}-{DateTime.Now:yyyyMMdd-HHmmss-fff}.gif");
        var cancel = new CancellationTokenSource();
        _encoding = cancel;
        State = GifRecorderState.Encoding;
        var work = _engine.Work.Begin();
        void OnMain(Action action) => _engine.MainThread.Post(() =>
        {
            if (generation == _generation) action();
        });
        _ = Task.Run(() =>
        {
            var staging = AtomicFileStaging(path);
            try
            {
                Directory.CreateDirectory(Folder);
                using (var file = OpenForWrite(staging))
                {
                    GifEncoder.Encode(frames, file, settings, p => OnMain(() => onSaveProgress?.Invoke(id, (float)p)),
                        () => OnMain(() => onPreProcessingDone?.Invoke()), cancel.Token);
                    if (file is FileStream disk) disk.Flush(flushToDisk: true);
                }
                // A clear while the last bytes went out still means no file.
                cancel.Token.ThrowIfCancellationRequested();
                File.Move(staging, path, overwrite: true);
                PruneOldFiles(path);
                OnMain(() =>
                {
                    State = GifRecorderState.Stopped;
                    _encoding = null;
                    GifPath = path;
                    onSaved(id, path);
                });
            }
            catch (OperationCanceledException)
            {
                // Only a clear cancels, and it has said so.
                TryDelete(staging);
            }
            catch (Exception e) // a full disk, a folder taken away, or a fault of ours: never a screen left waiting
            {
                TryDelete(staging);
                OnMain(() =>
                {
                    State = GifRecorderState.Stopped;
                    _encoding = null;
                    _engine.Log.Warning($"The GIF could not be saved to {path}: {e.Message}");
                    // The log has the system's words; the visitor gets ours, never the hidden file's path.
                    Report(FailureWords.Note("The GIF could not be saved", FailureWords.Of(e)), onFailed);
                });
            }
            finally
            {
                work.Dispose();
            }
        });
        return true;
    }

    /// <summary>Plays the recorded frames in <paramref name="view"/>, also while the file is still being written.</summary>
    public void PlayInto(ImageView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var player = view.SceneObject.GetComponent<GifPlayer>() ?? view.SceneObject.AddComponent<GifPlayer>();
        if (!_players.Contains(player)) _players.Add(player);
        player.Play(_frames.ToArray(), _current.FramesPerSecond);
    }

    /// <summary>Drops the recorded frames (and a save still encoding them); ready for a new recording. Written files stay.</summary>
    public void Clear()
    {
        _subscription?.Dispose();
        _subscription = null;
        if (_encoding is { } encoding)
        {
            encoding.Cancel();
            _encoding = null;
            _engine.Log.Info("GIF recorder: the recording was cleared before its file was written.");
            MediaNote.Show(_engine, "The GIF was discarded before it was saved");
        }
        _generation++;
        _frames.Clear();
        _players.RemoveAll(p => p.IsDestroyed);
        foreach (var player in _players) player.Stop();
        State = GifRecorderState.Idle;
    }

    /// <summary>Copies a file into the media store (an album of the gallery); <paramref name="stored"/> gets the stored path, or null.</summary>
    public void CopyToMediaStore(string path, string folder, string fileName, string extension, bool isImage, Action<string?> stored)
    {
        var gallery = MediaServices.Of(_engine).Gallery;
        gallery.SaveFile(path, isImage ? MediaKind.Image : MediaKind.Video, SafeName(folder), SafeName(fileName) + extension,
            (ok, storedPath) => stored(ok ? storedPath : null));
    }

    /// <summary>Saves bytes into the media store; they go through a hidden file of the recorder's folder.</summary>
    public void SaveToMediaStore(byte[] bytes, string folder, string fileName, string extension, bool isImage, Action<string?> stored)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var staging = AtomicFileStaging(Path.Combine(Folder, $"media-{Guid.NewGuid():N}{extension}"));
        var work = _engine.Work.Begin();
        _ = Task.Run(() =>
        {
            try
            {
                Directory.CreateDirectory(Folder);
                File.WriteAllBytes(staging, bytes);
                _engine.MainThread.Post(() => CopyToMediaStore(staging, folder, fileName, extension, isImage, storedPath =>
                {
                    TryDelete(staging);
                    stored(storedPath);
                }));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(staging);
                _engine.MainThread.Post(() =>
                {
                    _engine.Log.Warning($"The copy for the gallery could not be written to {staging}: {e.Message}");
                    stored(null);
                });
            }
            finally
            {
                work.Dispose();
            }
        });
    }

    /// <summary>Where the encoded bytes go before the file is renamed into place; tests put a full disk here.</summary>
    internal Func<string, Stream> OpenForWrite { get; set; } = static path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);

    private void OnCameraFrame(CameraFrame frame)
    {
        try
        {
            if (State != GifRecorderState.Recording) return;
            var t = FrameTime(frame);
            var total = _current.FrameCount;
            if (_frames.Count == 0)
            {
                _firstFrameAt = t;
                _recordedHeight = RecordedHeight(frame);
            }
            _lastFrameAt = Now();
            var interval = 1.0 / _current.FramesPerSecond;
            Picture? picture = null;
            // Tolerance for the clock's rounding: a fixed step of 1/60 s must land on every 1/15 s.
            while (_frames.Count < total && t >= _firstFrameAt + _frames.Count * interval - 1e-6)
            {
                picture ??= FrameScaler.Copy(frame.Pixels, frame.Width, frame.Height, _current.Width, _recordedHeight);
                _frames.Add(picture);
                _onProgress?.Invoke((float)_frames.Count / total);
            }
            if (_frames.Count == total && t >= _firstFrameAt + _current.Duration - 1e-6) ReachDuration();
        }
        finally
        {
            frame.Release();
        }
    }

    private int RecordedHeight(CameraFrame frame) =>
        _current.AutoAspect ? Math.Max(1, (int)Math.Round((double)_current.Width * frame.Height / frame.Width)) : _current.Height;

    private void ReachDuration()
    {
        StopRecording();
        var reached = _onDurationReached;
        _onDurationReached = null;
        reached?.Invoke();
    }

    // A camera that stops (its view hidden, its host gone) must not leave the recording open.
    private void WatchCamera()
    {
        if (State != GifRecorderState.Recording || Now() - _lastFrameAt < FrameTimeout) return;
        if (_frames.Count == 0)
        {
            StopRecording();
            State = GifRecorderState.Idle;
            Report("No camera picture came to record.", _onFailed);
            return;
        }
        var recorded = _frames.Count;
        while (_frames.Count < _current.FrameCount) _frames.Add(_frames[^1]);
        _engine.Log.Warning($"GIF recorder: the camera stopped after {recorded} of {_current.FrameCount} frames; the last one is held to the end.");
        MediaNote.Show(_engine, "The camera stopped; the GIF holds its last picture");
        ReachDuration();
    }

    private double Now() => _engine.Clock.FixedStep is null ? _engine.Clock.WallTime : _engine.Clock.Time;

    private double FrameTime(CameraFrame frame) => _engine.Clock.FixedStep is null ? frame.Time : frame.AppTime;

    /// <summary>A recording or save that cannot go on: a log line, a note on screen, and the caller told.</summary>
    private void Report(string message, Action<string>? onFailed = null)
    {
        _engine.Log.Warning("GIF recorder: " + message);
        MediaNote.Show(_engine, message);
        onFailed?.Invoke(message);
    }

    private void PruneOldFiles(string keep)
    {
        var old = new DirectoryInfo(Folder).GetFiles("*.gif")
            .Where(f => !f.Name.StartsWith('.') && f.FullName != keep)
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .Skip(KeptFiles - 1);
        foreach (var file in old) TryDelete(file.FullName);
    }

    private static string AtomicFileStaging(string path) => Varesh.Content.Storage.AtomicFile.StagingPath(path);

    /// <summary>A plain file name: no folders, no dots in front, only letters, digits, blanks, '-' and '_'.</summary>
    internal static string SafeName(string name)
    {
        var chars = (name ?? "").Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' or ' ' ? c : '_').ToArray();
        var safe = new string(chars).Trim();
        if (safe.Length > 64) safe = safe[..64];
        return safe.Length == 0 || safe.All(c => c == '_') ? "Gif" : safe;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

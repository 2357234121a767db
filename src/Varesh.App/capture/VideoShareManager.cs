using Varesh.Media.Microphone;
using Varesh.Media.Notes;
using Varesh.Media.Video;
using Varesh.Runtime.Media;
using Varesh.Runtime.Tasks;

namespace Varesh.App.Capture;

/// <summary>
/// Video mode of the capture panel: records the AR camera (and, when asked, the microphone)
/// into an MP4, previews the finished file, saves it to the gallery or shares it.
/// Idle → Recording → Finishing → Preview → Idle. The microphone runs, muted, for the
/// component's whole life, so a recording with sound never waits for it.
/// </summary>
public sealed class VideoShareManager : CaptureShareManager
{
    public const string GalleryAlbum = "Varesh";
    public const string GalleryFileName = "VareshRecording.mp4";
    public const int FrameRate = 30;
    public const int BitRate = 5_909_760;
    public const int KeyFrameInterval = 3;
    private const int MicrophoneClipSeconds = 10;
    private const int RecordingsKept = 3;

    /// <summary>A recording stops by itself after this long, even with its control out of sight.</summary>
    public double maxRecordingSeconds = 60;

    public int videoWidth = 720;
    public int videoHeight = 1280;
    public bool recordMicrophone;

    public Mp4Recorder? videoRecorder;
    public CameraInput? cameraInput;
    public AudioInput? audioInput;
    public AudioSource? microphoneSource;
    public SceneObject arCamera = null!;
    public VideoPlayer videoPlayer = null!;
    public SceneObject videoPreviewRawImage = null!;
    public SceneObject recorderButton = null!;
    public Button cancleButton = null!;

    private string _videoPath = "";
    private bool _buttonsConnected;
    private RealtimeClock? _clock;

    /// <summary>Where recordings are encoded; the search path's ffmpeg unless the scene says otherwise.</summary>
    public FfmpegTool Ffmpeg { get; set; } = FfmpegTool.Find();

    /// <summary>iOS hands files on as "file://" locations; every other platform as plain paths.</summary>
    public bool RunningOnIos { get; set; } = OperatingSystem.IsIOS();

    /// <summary>True between <see cref="StartRecording"/> and <see cref="StopRecording"/>.</summary>
    public bool IsRecording => cameraInput is not null;

    /// <summary>True from <see cref="StopRecording"/> until the recorder has called back.</summary>
    public bool IsFinishing => videoRecorder is not null && cameraInput is null;

    /// <summary>Seconds recorded so far on the recording's real-time clock (the file's length, whatever the app's clock does).</summary>
    public double RecordingSeconds => IsRecording && _clock is not null && videoRecorder is not null ? _clock.Now - videoRecorder.StartTime : 0;

    /// <summary>A short word for the visitor about the last recording (no sound, a failure); empty when all went well.</summary>
    public string Note { get; private set; } = "";

    /// <summary>Location of the last finished video, as handed to the player, the share sheet and the gallery.</summary>
    public string VideoPath => _videoPath;

    protected override void OnStart() => StartTask(StartMicrophone());

    protected override void OnUpdate()
    {
        if (IsRecording && RecordingSeconds >= maxRecordingSeconds) StopRecording();
    }

    private IEnumerator StartMicrophone()
    {
        Init();
        SweepUnfinishedRecordings();
        microphoneSource = SceneObject.AddComponent<AudioSource>();
        microphoneSource.Loop = true;
        microphoneSource.Mute = true;
        var microphones = Microphones.Of(Engine);
        microphoneSource.Clip = microphones.Start(null, true, MicrophoneClipSeconds, MediaServices.Of(Engine).Audio.SampleRate);
        // Without a device nothing will ever arrive; the source simply never plays.
        if (microphones.Current is not { HasDevice: true }) yield break;
        while (microphones.GetPosition(null) <= 0) yield return Wait.NextFrame;
        // A recording with sound may have turned the source's own mute off meanwhile; its audio
        // input keeps what it records unheard, so the source starts silent either way.
        var mute = microphoneSource.Mute;
        microphoneSource.Mute = true;
        microphoneSource.Play();
        microphoneSource.Mute = mute;
    }

    /// <summary>The record control stays through the recording: it is also the way to stop it. The watermark follows the recording itself, which goes on when the visitor steps back to the hub.</summary>
    protected override CapturePanel MakePanel() => new(phase => phase switch
    {
        CapturePhase.Idle or CapturePhase.Capturing or CapturePhase.Processing => CaptureParts.Control | CaptureParts.Back,
        CapturePhase.Preview => CaptureParts.PostButtons | CaptureParts.Preview,
        _ => CaptureParts.None,
    },
        (CaptureParts.Control, recorderButton),
        (CaptureParts.Back, backButton.SceneObject),
        (CaptureParts.PostButtons, postCaptureButtonsPanel),
        (CaptureParts.Preview, videoPreviewRawImage));

    public override void Init()
    {
        base.Init();
        if (_buttonsConnected) return;
        _buttonsConnected = true;
        shareButton.Click.AddListener(ShareVideo);
        cancleButton.Click.AddListener(ResetActivity);
        backButton.Click.AddListener(OnBackClick);
        saveButton.Click.AddListener(SaveVideo);
    }

    public void StartRecording()
    {
        if (videoRecorder is not null)
        {
            Engine.Log.Warning(IsRecording ? "A recording is already running" : "The last recording is still being finished");
            return;
        }
        if (!Ffmpeg.IsAvailable)
        {
            Engine.Log.Warning($"Video needs ffmpeg: {FfmpegTool.InstallCommand}");
            return;
        }
        uiManager.watermark.SetActive(true);
        var output = MediaServices.Of(Engine).Audio;
        var sampleRate = recordMicrophone ? output.SampleRate : 0;
        var channels = recordMicrophone ? output.Channels : 0;
        _clock = RealtimeClock.Of(Engine.Clock);
        var camera = MediaServices.Of(Engine).CameraFrames;
        var settings = new Mp4Settings(videoWidth, videoHeight, FrameRate, sampleRate, channels, BitRate, KeyFrameInterval);
        Mp4Recorder recorder;
        try
        {
            recorder = Mp4Recorder.Start(settings, Ffmpeg, RecordingsFolder, _clock, Engine.MainThread, Engine.Work,
                OnRecordingFinished, OnRecordingFailed, camera.Width, camera.Height);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or System.ComponentModel.Win32Exception)
        {
            uiManager.watermark.SetActive(false);
            Note = "Recording could not start";
            Engine.Log.Warning($"Recording could not start: {e.Message}");
            return;
        }
        videoRecorder = recorder;
        cameraInput = new CameraInput(recorder, _clock, camera);
        // The source exists from the first frame on; a recording asked for before then has a silent track.
        audioInput = recordMicrophone && microphoneSource is not null ? new AudioInput(recorder, _clock, microphoneSource, mute: true) : null;
        if (microphoneSource is not null) microphoneSource.Mute = audioInput is null;
        Note = audioInput is { HasSound: false } ? "No microphone: recording without sound" : "";
        // The panel follows a recording begun from Idle; one begun elsewhere (after back) leaves it as it is.
        if (Phase == CapturePhase.Idle) BeginCapture();
    }

    public void StopRecording()
    {
        if (videoRecorder is null || cameraInput is null)
        {
            Engine.Log.Warning("Nothing is being recorded");
            return;
        }
        uiManager.watermark.SetActive(false);
        audioInput?.Dispose();
        audioInput = null;
        cameraInput.Dispose();
        cameraInput = null;
        videoRecorder.Finish(_clock!.Now);
        if (microphoneSource is not null) microphoneSource.Mute = true;
        if (Phase == CapturePhase.Capturing) MoveTo(CapturePhase.Processing);
    }

    private void OnRecordingFinished(string path)
    {
        videoRecorder = null;
        KeepNewestRecordings(path);
        Engine.Log.Info("Saved recording to: " + path);
        _videoPath = RunningOnIos ? "file://" + path : path;
        videoPlayer.url = _videoPath;
        videoPlayer.Play();
        MoveTo(CapturePhase.Preview);
    }

    /// <summary>What a run that ended mid-recording left behind: unfinished files are never handed on, so they go.</summary>
    private void SweepUnfinishedRecordings()
    {
        var folder = RecordingsFolder;
        if (!Directory.Exists(folder)) return;
        foreach (var part in Directory.GetFiles(folder, ".recording-*.mp4.part"))
        {
            try { File.Delete(part); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Engine.Log.Warning($"Could not remove an unfinished recording {part}: {e.Message}");
            }
        }
    }

    private string RecordingsFolder => Engine.Paths.InData("Recordings");

    /// <summary>Recordings are a minute of video each; older ones than the newest few are let go (the gallery keeps its own copies).</summary>
    private void KeepNewestRecordings(string newest)
    {
        var folder = Path.GetDirectoryName(newest)!;
        foreach (var old in Directory.GetFiles(folder, "Recording-*.mp4").OrderBy(File.GetLastWriteTimeUtc).SkipLast(RecordingsKept))
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Engine.Log.Warning($"Could not remove an old recording {old}: {e.Message}");
            }
        }
    }

    /// <summary>ffmpeg died or the disk filled: no file, back to Idle with a word on the record control.</summary>
    private void OnRecordingFailed(string reason)
    {
        Engine.Log.Warning("Recording failed: " + reason);
        Note = FailureWords.Note("Recording failed", FailureWords.Of(reason));
        if (IsRecording)
        {
            uiManager.watermark.SetActive(false);
            audioInput?.Dispose();
            audioInput = null;
            cameraInput!.Dispose();
            cameraInput = null;
            if (microphoneSource is not null) microphoneSource.Mute = true;
        }
        videoRecorder = null;
        if (Phase is CapturePhase.Capturing or CapturePhase.Processing) MoveTo(CapturePhase.Idle);
    }

    public void ShareVideo() => MediaServices.Of(Engine).ShareSheet.Share(_videoPath, "", FinishedSharing);

    public void SaveVideo() =>
        MediaServices.Of(Engine).Gallery.SaveFile(_videoPath, MediaKind.Video, GalleryAlbum, GalleryFileName, OnGallerySaved);

    public override void ResetActivity()
    {
        Engine.Log.Info("On Reset Activity");
        base.ResetActivity();
    }

    public override void OnBackClick()
    {
        Engine.Log.Info("On Video Back Click");
        base.OnBackClick();
    }

    /// <summary>A preview nobody sees decodes nothing: its looping player stops with it.</summary>
    protected override void OnShown(CapturePhase phase)
    {
        if (phase != CapturePhase.Preview) videoPlayer.Stop();
    }

    protected override void OnDestroy()
    {
        // A scene reload mid-recording: ffmpeg is stopped and its unfinished file removed.
        if (videoRecorder is not null)
        {
            Engine.Log.Warning("Recording abandoned: the view closed");
            cameraInput?.Dispose();
            audioInput?.Dispose();
            videoRecorder.Abort();
            videoRecorder = null;
        }
        microphoneSource?.Stop();
        Microphones.Of(Engine).End(null);
    }
}

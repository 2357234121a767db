using Varesh.Media.Gif;
using Varesh.Media.Notes;
using Varesh.Runtime.Media;

namespace Varesh.App.Capture;

/// <summary>
/// GIF mode of the capture panel: one tap records three seconds of the AR view with the
/// watermark, the recorder encodes them while the preview plays, then save, share or cancel.
/// Everything here runs on the main thread; the recorder's callbacks arrive there too.
/// </summary>
public sealed class GIFShareManager : CaptureShareManager
{
    public const string OriginPathKey = PrefKeys.GIFOriginPath;
    public const string GalleryAlbum = "Varesh";
    public const string GalleryFileName = "VareshGIF.gif";

    /// <summary>The camera whose picture is recorded; the AR view's when not set.</summary>
    public CameraFrames? mCamera;
    public Button gifCaptureButton = null!;
    public Button cancelButton = null!;
    /// <summary>Shown while the file is made; its label says how far, in per cent.</summary>
    public SceneObject processingText = null!;
    public ImageView gifPreviewRawImage = null!;
    /// <summary>Shown while the three seconds record; its label counts the seconds left.</summary>
    public SceneObject recordingIndicator = null!;
    public string optionalGifFileName = "MyGif";
    public bool saveToNative;
    public bool deleteOriginGif;
    public string folderName = "GIF Demo";

    private GifRecorder _gifMgr = null!;
    private int _secondsLeftShown = -1;
    private const double RecordSeconds = 3.0;

    protected override void OnStart()
    {
        Init();
        _gifMgr = GifRecorder.Of(Engine);
        gifCaptureButton.Click.AddListener(StartGifRecording);
        saveButton.Click.AddListener(SaveGIF);
        cancelButton.Click.AddListener(OnCancleSaveGif);
        shareButton.Click.AddListener(ShareGif);
        backButton.Click.AddListener(OnBackClick);
    }

    // The recorder outlives the scene; a reload must not leave it recording into this one.
    protected override void OnDestroy() => _gifMgr?.Clear();

    protected override CapturePanel MakePanel() => new(phase => phase switch
    {
        CapturePhase.Idle => CaptureParts.Control | CaptureParts.Back,
        CapturePhase.Capturing => CaptureParts.Watermark | CaptureParts.Indicator,
        CapturePhase.Processing => CaptureParts.Watermark | CaptureParts.Preview | CaptureParts.Processing,
        CapturePhase.Preview => CaptureParts.PostButtons | CaptureParts.Preview,
        _ => CaptureParts.None,
    },
        (CaptureParts.Control, gifCaptureButton.SceneObject),
        (CaptureParts.Back, backButton.SceneObject),
        (CaptureParts.PostButtons, postCaptureButtonsPanel),
        (CaptureParts.Preview, gifPreviewRawImage.SceneObject),
        (CaptureParts.Watermark, uiManager.watermark),
        (CaptureParts.Processing, processingText),
        (CaptureParts.Indicator, recordingIndicator));

    public void StartGifRecording()
    {
        var before = Phase;
        _gifMgr.SetRecordSettings(new GifRecordSettings
        {
            AutoAspect = true,
            Width = 720,
            Height = 1280,
            Duration = RecordSeconds,
            FramesPerSecond = 15,
            Loop = 1,
            Quality = 100,
        });
        ShowSecondsLeft(0);
        BeginCapture();
        var camera = mCamera ?? MediaServices.Of(Engine).CameraFrames;
        // Refused (a save is still running): the screen stays as it was.
        if (!_gifMgr.StartRecording(camera, OnRecordProgress, OnRecorderBufferMax, clearFirst: true, OnRecorderFailed)) MoveTo(before);
    }

    private void OnRecordProgress(float progress)
    {
        Log("[SimpleStartDemo] On record progress: " + progress);
        ShowSecondsLeft(progress);
    }

    /// <summary>The indicator's count, written only when the whole second changes.</summary>
    private void ShowSecondsLeft(float progress)
    {
        var left = (int)Math.Ceiling(RecordSeconds * (1 - Math.Clamp(progress, 0, 1)));
        if (left == _secondsLeftShown && Phase == CapturePhase.Capturing) return;
        _secondsLeftShown = left;
        recordingIndicator.GetComponentInChildren<Label>(includeInactive: true)!.Text = RecordingText(left);
    }

    public static string RecordingText(int secondsLeft) => $"● Recording · {secondsLeft} s left";

    /// <summary>The duration-reached handler: runs once, when the three seconds are recorded.</summary>
    private void OnRecorderBufferMax()
    {
        _gifMgr.StopRecording();
        StoptAndSaveGifRecording();
        ProcessingLabel.Text = ProcessingText(0);
        MoveTo(CapturePhase.Processing);
        _gifMgr.PlayInto(gifPreviewRawImage);
        Log("GIF Path= " + _gifMgr.GifPath);
        Log("[SimpleStartDemo] On recorder buffer max.");
    }

    public void StoptAndSaveGifRecording() =>
        _gifMgr.StopAndSave(OnPreProcessingDone, OnSaveProgress, (_, path) =>
        {
            Log("[SimpleStartDemo] On saved, origin save path: " + path);
            Engine.Preferences.SetString(OriginPathKey, path);
            MoveTo(CapturePhase.Preview);
        }, optionalGifFileName, OnRecorderFailed);

    /// <summary>Saves a recording that was stopped but not saved; no control calls it by default.</summary>
    public void SaveGifRecording() =>
        _gifMgr.Save(OnPreProcessingDone, OnSaveProgress, (_, path) =>
        {
            Log("[SimpleStartDemo] On saved, origin save path: " + path);
            Engine.Preferences.SetString(OriginPathKey, path);
            MoveTo(CapturePhase.Preview);
            if (saveToNative) SaveToMediaStore(path);
            OnCancleSaveGif();
        }, optionalGifFileName, OnRecorderFailed);

    private void SaveToMediaStore(string path)
    {
        // Read before the copies start, so deleting the origin afterwards cannot cut them short.
        var bytes = File.ReadAllBytes(path);
        var copies = 2;
        string? nativePath = null;
        void Done()
        {
            if (--copies > 0) return;
            if (deleteOriginGif)
            {
                try { File.Delete(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Engine.Log.Warning(e.Message); }
            }
            Log("Native Save Path(Andorid Only): " + nativePath);
        }
        _gifMgr.CopyToMediaStore(path, folderName, Path.GetFileNameWithoutExtension(path), ".gif", isImage: true, stored =>
        {
            nativePath = stored;
            Done();
        });
        _gifMgr.SaveToMediaStore(bytes, "YourGifFolderName", "YourGifFileName", ".gif", isImage: true, _ => Done());
    }

    private void OnPreProcessingDone() => Log("[SimpleStartDemo] On pre-processing done.");

    private void OnSaveProgress(int id, float progress)
    {
        if (progress < 1.0f)
        {
            var percent = (int)Math.Ceiling(progress * 100);
            Log("Making Gif : " + percent + "%");
            ProcessingLabel.Text = ProcessingText(percent);
        }
        else
        {
            Log("The gif file is created, find the path in the debug console.");
            ProcessingLabel.Text = ProcessingText(100);
        }
    }

    private Label ProcessingLabel => processingText.GetComponentInChildren<Label>(includeInactive: true)!;

    private static string ProcessingText(int percent) => $"Making GIF… {percent}%";

    /// <summary>A recording or save that could not finish: back to Idle, so the screen is never stuck.</summary>
    private void OnRecorderFailed(string reason) => ResetActivity();

    public void SaveGIF()
    {
        var path = Engine.Preferences.GetString(OriginPathKey);
        MediaServices.Of(Engine).Gallery.SaveFile(path, MediaKind.Image, GalleryAlbum, GalleryFileName, OnGallerySaved);
    }

    public void OnCancleSaveGif()
    {
        _gifMgr.Clear();
        ResetActivity();
    }

    public void ShareGif()
    {
        var path = Engine.Preferences.GetString(OriginPathKey);
        Log("Image Path 2: " + path);
        MediaServices.Of(Engine).ShareSheet.Share(path, "", FinishedSharing);
    }

    private void Log(string line) => Engine.Log.Info(line);
}

using Varesh.Content.Storage;
using Varesh.Media.Notes;
using Varesh.Runtime.Media;
using Varesh.Runtime.Tasks;

namespace Varesh.App.Capture;

/// <summary>
/// Photo mode of the AR view's capture panel: the shutter grabs the drawn screen at the end of
/// the frame (the AR picture with this component's watermark, and nothing else of ours), writes it
/// as "ScreenCapture.png" in the data directory and shows it full screen with save, share and
/// cancel. Every reference is wired by the scene.
/// </summary>
public sealed class PhotoShareManager : CaptureShareManager
{
    public const string PhotoFileName = "ScreenCapture.png";
    public const string SharePathKey = PrefKeys.SharePath;
    public const string Album = "Varesh";
    public const string GalleryFileName = "Image.png";
    public const string SaveFailedNote = "The photo could not be saved";

    public SceneObject sound = null!;
    public AudioClip? captureSound;
    public ImageView photoPreviewRawImage = null!;
    public Picture? screenShot;
    public Button photoCaptureButton = null!;
    public Button cancelButton = null!;
    public SceneObject watermark = null!;
    public TaskHandle? _capturePhotoCorutine;

    private MediaServices Media => MediaServices.Of(Engine);

    /// <summary>Why the last photo could not be written, in a visitor's words; null when there are none.</summary>
    private string? _writeProblem;

    protected override void OnStart()
    {
        Init();
        // A save killed midway leaves a hidden copy in the album; the photo, GIF and video share it.
        Media.Gallery.SweepLeftovers(Album);
        photoCaptureButton.Click.AddListener(CapturePhoto);
        cancelButton.Click.AddListener(OnCancleImageToGallery);
        saveButton.Click.AddListener(OnSaveImageToGallery);
        shareButton.Click.AddListener(SharePhoto);
        backButton.Click.AddListener(OnBackClick);
    }

    protected override CapturePanel MakePanel() => new(phase => phase switch
    {
        CapturePhase.Idle => CaptureParts.Control | CaptureParts.Back,
        CapturePhase.Capturing => CaptureParts.Watermark,
        CapturePhase.Preview => CaptureParts.PostButtons | CaptureParts.Preview,
        CapturePhase.Shared => CaptureParts.Back | CaptureParts.Preview,
        _ => CaptureParts.None,
    },
        (CaptureParts.Control, photoCaptureButton.SceneObject),
        (CaptureParts.Back, backButton.SceneObject),
        (CaptureParts.PostButtons, postCaptureButtonsPanel),
        (CaptureParts.Preview, photoPreviewRawImage.SceneObject),
        (CaptureParts.Watermark, watermark));

    public void CapturePhoto()
    {
        Engine.Log.Info("INSIDE SAVE GALLERY");
        var source = sound.GetComponent<AudioSource>();
        if (source is not null)
        {
            source.Clip = captureSound;
            source.Play();
        }
        _capturePhotoCorutine = StartTask(TakeScreenshotAndSave());
    }

    /// <summary>
    /// Shows the watermark and hides the two buttons, and for this one frame every other control
    /// and hint over the AR picture, then reads the frame once it has been drawn that way.
    /// </summary>
    public IEnumerator TakeScreenshotAndSave()
    {
        BeginCapture();
        var overlays = OverlaysHidden.Over(uiManager.arRendererRawImage, watermark);
        yield return Wait.EndOfFrame;

        // Read at the canvas's pixel size, opaque: the one read of this capture feeds the preview, the file and the gallery.
        var texture = Media.Screen.ReadScreen();
        overlays.Restore();
        screenShot = texture;
        var saved = false;
        yield return SaveImageToLocal(texture, ok => saved = ok);
        if (!saved)
        {
            RecoverFromFailedWrite();
            yield break;
        }
        SetImagePreview(screenShot, _ =>
        {
            StopTask(_capturePhotoCorutine);
            MoveTo(CapturePhase.Preview);
        });
    }

    /// <summary>
    /// Writes <paramref name="texture"/> as "ScreenCapture.png" in the data directory (replacing
    /// the last one, atomically) and stores its path under "SharePath". A full-screen PNG takes
    /// longer than a frame to encode, so the write runs off the main thread and this nested task
    /// waits for it. <paramref name="done"/> says whether the file was written.
    /// </summary>
    public IEnumerator SaveImageToLocal(Picture texture, Action<bool> done)
    {
        var path = Path.Combine(Engine.Paths.DataDirectory, PhotoFileName);
        var write = Engine.RunInBackground(() =>
        {
            AtomicFile.WriteAllBytes(path, PictureCodec.EncodePng(texture, opaque: true));
            return path;
        });
        yield return write;
        if (write.Error is { } failure)
        {
            Engine.Log.Warning($"The photo could not be saved to {path}: {failure.Message}");
            _writeProblem = FailureWords.Of(failure);
            done(false);
            yield break;
        }
        Engine.Preferences.SetString(SharePathKey, path);
        Engine.Log.Info("Image saved at : " + path);
        done(true);
    }

    /// <summary>A photo that could not be written leaves the screen usable: back to Idle with a short note.</summary>
    private void RecoverFromFailedWrite()
    {
        ResetActivity();
        MediaNote.Show(Engine, FailureWords.Note(SaveFailedNote, _writeProblem));
    }

    public void SetImagePreview(Picture? picture, Action<bool> isSuccess)
    {
        photoPreviewRawImage.Picture = picture;
        photoPreviewRawImage.SceneObject.SetActive(true);
        Engine.Log.Info("Image Set");
        isSuccess(true);
    }

    public void OnSaveImageToGallery()
    {
        if (screenShot is null) return;
        var permission = Media.Gallery.SavePicture(screenShot, Album, GalleryFileName, OnGallerySaved);
        Engine.Log.Info("Permission result: " + permission);
    }

    public void OnCancleImageToGallery()
    {
        var path = Engine.Preferences.GetString(SharePathKey);
        try
        {
            if (path.Length > 0) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"The photo {path} could not be deleted: {e.Message}");
        }
        ScheduleReset();
        Engine.Log.Info("CANCLED");
    }

    public void SharePhoto()
    {
        ShareImageAtPathUsingShareSheet(Engine.Preferences.GetString(SharePathKey));
        ScheduleReset();
    }

    public void ShareImageAtPathUsingShareSheet(string path)
    {
        Engine.Log.Info("Image Path 2: " + path);
        Media.ShareSheet.Share(path, "", FinishedSharing);
    }

    /// <summary>A completed share shows the back button over the preview at once and resets again a second later.</summary>
    protected override void OnShared()
    {
        // Already back in Idle (the share button's own reset ran): the screen shows that already.
        if (Phase == CapturePhase.Preview) MoveTo(CapturePhase.Shared);
        ScheduleReset();
    }
}

using Varesh.App.Capture;
using Varesh.Content.Imaging;
using Varesh.Runtime.Media;
using Varesh.Runtime.UI.Animation;

namespace Varesh.App.Tests.Capture;

public sealed class PhotoShareManagerTests : IDisposable
{
    private readonly AppHarness _app = AppHarness.Create();
    private readonly CountingScreen _screen = new();

    public PhotoShareManagerTests()
    {
        MediaServices.Of(_app.Engine).Screen = _screen;
        _app.Start();
        UIManager.instance.SocialActivityStart();
        UIManager.instance.OnPlusAction();
        UIManager.instance.capturePhotoButton.Press();
    }

    public void Dispose() => _app.Dispose();

    private PhotoShareManager Photo => (PhotoShareManager)UIManager.instance.photoShareManager!;

    private string PhotoFile => Path.Combine(_app.DataDirectory, "ScreenCapture.png");

    private string SharePath => _app.Engine.Preferences.GetString("SharePath");

    private IShareSheet Sheet => MediaServices.Of(_app.Engine).ShareSheet;

    /// <summary>Which of the screen's states shows now, from what is visible.</summary>
    private string State()
    {
        bool On(Runtime.Scenes.SceneObject o) => o.ActiveInHierarchy;
        var p = Photo;
        return (On(p.photoCaptureButton.SceneObject), On(p.backButton.SceneObject), On(p.watermark), On(p.postCaptureButtonsPanel), On(p.photoPreviewRawImage.SceneObject)) switch
        {
            (true, true, false, false, false) => "Idle",
            (false, false, true, false, false) => "Grabbing",
            (false, false, false, true, true) => "Preview",
            var other => other.ToString(),
        };
    }

    private void Capture()
    {
        Photo.photoCaptureButton.Press();
        Assert.Equal("Grabbing", State());
        _app.Settle();
        Assert.Equal("Preview", State());
    }

    [Fact]
    public void The_shutter_grabs_one_frame_shows_it_and_stores_the_file_and_its_path()
    {
        Assert.Equal("Idle", State());
        Capture();
        Assert.Equal(1, _screen.Reads);
        Assert.Same(Photo.screenShot, Photo.photoPreviewRawImage.Picture);
        Assert.Equal(PhotoFile, SharePath);
        var stored = PictureCodec.Decode(File.ReadAllBytes(PhotoFile))!;
        Assert.Equal((720, 1280, _screen.Colour(1)), (stored.Width, stored.Height, stored.GetPixel(5, 5)));
        var source = Photo.sound.GetComponent<AudioSource>()!;
        Assert.Same(Photo.captureSound, source.Clip);
        Assert.NotNull(Photo.captureSound);
        Assert.True(_app.Engine.Log.Contains("Sounds are silent"));
        AssertLogOrder("INSIDE SAVE GALLERY", "Image saved at : " + PhotoFile, "Image Set");
    }

    [Fact]
    public void A_second_capture_overwrites_the_file_under_the_same_path_and_previews_the_new_picture()
    {
        Capture();
        Photo.saveButton.Press();
        _app.Settle();
        _app.RunSeconds(1.0);
        Assert.Equal("Idle", State());
        Capture();
        Assert.Equal(2, _screen.Reads);
        Assert.Equal(PhotoFile, SharePath);
        Assert.Equal(_screen.Colour(2), PictureCodec.Decode(File.ReadAllBytes(PhotoFile))!.GetPixel(0, 0));
        Assert.Equal(_screen.Colour(2), Photo.photoPreviewRawImage.Picture!.GetPixel(0, 0));
    }

    [Fact]
    public void Save_copies_the_picture_into_the_album_and_returns_to_idle_a_second_later()
    {
        Capture();
        Photo.saveButton.Press();
        Assert.True(_app.Engine.Log.Contains("Permission result: Granted"));
        // The copy is written off the main thread; the second counts from the completion.
        _app.RunUntil(() => _app.Engine.Log.Entries.Any(e => e.Text == "SAVED"));
        Assert.Equal(CaptureShareManager.SavedNote, _app.Get<Media.Notes.MediaNote>("MediaNote").Text);
        Assert.Equal("Preview", State());
        _app.RunSeconds(0.98);
        Assert.Equal("Preview", State());
        _app.RunSeconds(0.03);
        Assert.Equal("Idle", State());
        var saved = PictureCodec.Decode(File.ReadAllBytes(Path.Combine(_app.Root, "Pictures", "Varesh", "Image.png")))!;
        Assert.Equal(_screen.Colour(1), saved.GetPixel(3, 3));
    }

    [Fact]
    public void A_denied_save_is_logged_and_the_preview_stays()
    {
        File.WriteAllText(Path.Combine(_app.Root, "Pictures"), "a file where the folder should be");
        Capture();
        Photo.saveButton.Press();
        _app.Settle();
        _app.RunSeconds(2);
        Assert.True(_app.Engine.Log.Contains("Permission result: Denied"));
        Assert.DoesNotContain("SAVED", _app.Engine.Log.Entries.Select(e => e.Text));
        Assert.Equal("Preview", State());
    }

    [Fact]
    public void Cancel_deletes_the_file_keeps_the_path_and_returns_to_idle()
    {
        Capture();
        Photo.cancelButton.Press();
        Assert.False(File.Exists(PhotoFile));
        Assert.Equal(PhotoFile, SharePath);
        Assert.True(_app.Engine.Log.Contains("CANCLED"));
        _app.RunSeconds(1.01);
        Assert.Equal("Idle", State());
        Assert.False(Photo.shareButton.IsActiveAndEnabled);
    }

    [Fact]
    public void Share_then_cancel_returns_to_idle_a_second_after_the_tap_and_the_sheet_changes_nothing()
    {
        Capture();
        Photo.shareButton.Press();
        Assert.True(Sheet.IsOpen);
        Assert.True(_app.Engine.Log.Contains("Image Path 2: " + PhotoFile));
        _app.RunSeconds(1.01);
        Assert.Equal("Idle", State());
        Assert.True(Sheet.IsOpen);
        Sheet.Cancel();
        _app.Settle();
        Assert.Equal("Idle", State());
        Assert.False(Photo.IsCallPending(Photo.ResetActivity));
    }

    [Fact]
    public void A_completed_share_shows_back_hides_the_buttons_at_once_and_resets_again_a_second_later()
    {
        Capture();
        Photo.shareButton.Press();
        _app.RunSeconds(0.5);
        Assert.True(Sheet.Pick("copy"));
        _app.RunFrames(2);
        Assert.True(Photo.backButton.SceneObject.ActiveInHierarchy);
        Assert.False(Photo.postCaptureButtonsPanel.ActiveInHierarchy);
        Assert.True(Photo.photoPreviewRawImage.SceneObject.ActiveInHierarchy);
        _app.RunSeconds(0.52);
        Assert.Equal("Idle", State());
        Assert.True(Photo.IsCallPending(Photo.ResetActivity));
        _app.RunSeconds(1.0);
        Assert.False(Photo.IsCallPending(Photo.ResetActivity));
    }

    [Fact]
    public void Back_after_a_completed_share_stays_at_the_hub_when_the_pending_resets_come_due()
    {
        Capture();
        Photo.shareButton.Press();
        _app.RunSeconds(0.3);
        Assert.True(Sheet.Pick("copy"));
        _app.RunFrames(2);
        Assert.Equal(CapturePhase.Shared, Photo.Phase);
        Photo.backButton.Press();
        _app.RunSeconds(2.5);
        Assert.Equal(CapturePhase.Left, Photo.Phase);
        Assert.True(UIManager.instance.activityButtonsHub.ActiveSelf);
        Assert.Equal((false, false, false), (Photo.photoCaptureButton.SceneObject.ActiveSelf, Photo.backButton.SceneObject.ActiveSelf, Photo.photoPreviewRawImage.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_new_capture_keeps_its_preview_when_the_last_shares_second_reset_comes_due()
    {
        Capture();
        Photo.shareButton.Press();
        _app.RunSeconds(1.01);
        Assert.True(Sheet.Pick("copy"));
        _app.RunFrames(2);
        Assert.True(Photo.IsCallPending(Photo.ResetActivity));
        Capture();
        _app.RunSeconds(1.1);
        Assert.Equal("Preview", State());
        Assert.Same(Photo.screenShot, Photo.photoPreviewRawImage.Picture);
    }

    [Fact]
    public void A_photo_that_cannot_be_written_brings_the_screen_back_with_a_note_and_keeps_the_old_path()
    {
        _app.Engine.Preferences.SetString("SharePath", "/earlier/ScreenCapture.png");
        Directory.CreateDirectory(PhotoFile);
        Photo.photoCaptureButton.Press();
        _app.Settle();
        Assert.Equal("Idle", State());
        Assert.Equal("/earlier/ScreenCapture.png", SharePath);
        Assert.True(_app.Engine.Log.Contains($"The photo could not be saved to {PhotoFile}: "));
        Assert.False(_app.Engine.Log.Contains("Image Set"));
        Assert.Equal(PhotoShareManager.SaveFailedNote, _app.Get<Label>("MediaNoteText").Text);
        Assert.NotNull(Photo.screenShot);
    }

    [Fact]
    public void Back_returns_to_the_hub()
    {
        var hub = UIManager.instance.activityButtonsHub;
        Assert.False(hub.ActiveSelf);
        Photo.backButton.Press();
        Assert.True(hub.ActiveSelf);
        Assert.Equal("On", hub.GetComponent<AnimationController>()!.LastTrigger);
        Assert.False(Photo.photoCaptureButton.SceneObject.ActiveSelf);
        Assert.False(Photo.backButton.SceneObject.ActiveSelf);
        Assert.True(UIManager.instance.capturePhotoPanel.ActiveSelf);
    }

    private void AssertLogOrder(params string[] lines)
    {
        var entries = _app.Engine.Log.Entries.Select(e => e.Text).ToList();
        var at = lines.Select(l => entries.FindIndex(e => e == l)).ToList();
        Assert.DoesNotContain(-1, at);
        Assert.Equal(at.Order(), at);
    }

    /// <summary>A screen whose every read is a new flat colour, counted.</summary>
    private sealed class CountingScreen : IScreenReader
    {
        public int Reads { get; private set; }

        public Rgba Colour(int read) => new((byte)(40 * read), 90, 200);

        public Picture ReadScreen()
        {
            Reads++;
            var picture = new Picture(720, 1280);
            for (var y = 0; y < 1280; y++)
                for (var x = 0; x < 720; x++) picture.SetPixel(x, y, Colour(Reads));
            return picture;
        }
    }
}

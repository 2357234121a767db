using System.Diagnostics;
using Varesh.App.Capture;
using Varesh.Media.Video;
using Varesh.Runtime.Media;

namespace Varesh.App.Tests.Capture;

public sealed class VideoShareManagerTests : IDisposable
{
    private readonly AppHarness _app = AppHarness.Create();

    public void Dispose() => _app.Dispose();

    private VideoShareManager Video => (VideoShareManager)UIManager.instance.videoShareManager!;

    private string RecordingsFolder => Path.Combine(_app.DataDirectory, "Recordings");

    /// <summary>The AR view on screen and video chosen in the capture bar, as a visitor gets there.</summary>
    private void EnterVideoMode(int times = 1)
    {
        UIManager.instance.arRendererRawImage.SetActive(true);
        UIManager.instance.arRendererRawImage.Parent!.SetActive(true);
        for (var i = 0; i < times; i++)
        {
            UIManager.instance.OnCaptureVideo();
            _app.RunFrames(2);
        }
    }

    /// <summary>Records for about <paramref name="seconds"/> of real time (frames are stamped by the wall clock), checking the source stays muted.</summary>
    private void Record(double seconds, Action? whileRecording = null)
    {
        Video.StartRecording();
        Assert.True(Video.IsRecording);
        var wall = Stopwatch.StartNew();
        _app.RunUntil(() =>
        {
            whileRecording?.Invoke();
            return wall.Elapsed.TotalSeconds >= seconds;
        });
        Video.StopRecording();
    }

    private void AwaitPreview() => _app.RunUntil(() => !Video.IsFinishing, wallSeconds: 60);

    [Fact]
    public void A_recording_without_the_microphone_previews_then_one_share_and_one_save_after_entering_several_times()
    {
        _app.Start();
        var gallery = new CountingGallery(_app.Engine);
        var sheet = new CountingShareSheet();
        MediaServices.Of(_app.Engine).Gallery = gallery;
        MediaServices.Of(_app.Engine).ShareSheet = sheet;
        EnterVideoMode(times: 3);
        Assert.True(Video.recorderButton.ActiveInHierarchy);
        Assert.False(Video.recordMicrophone);

        var mutedThroughout = true;
        Record(1.0, () => mutedThroughout &= Video.microphoneSource!.Mute && UIManager.instance.watermark.ActiveSelf);
        Assert.False(UIManager.instance.watermark.ActiveSelf);
        Assert.True(mutedThroughout, string.Join("\n", _app.Engine.Log.Entries.Select(e => e.Text).TakeLast(8)));
        AwaitPreview();
        Assert.True(Video.microphoneSource!.Mute);
        var path = Assert.Single(Directory.GetFiles(RecordingsFolder));
        Assert.Equal(path, Video.VideoPath);
        Assert.True(_app.Engine.Log.Contains("Saved recording to: " + path));
        Assert.Equal((false, true, true, false), (Video.recorderButton.ActiveSelf, Video.videoPreviewRawImage.ActiveSelf, Video.postCaptureButtonsPanel.ActiveSelf, Video.backButton.SceneObject.ActiveSelf));
        var info = MediaInfo.Probe(path);
        Assert.Equal(("h264", 720, 1280, "30/1", false), (info.Codec, info.Width, info.Height, info.FrameRate, info.HasAudio));
        _app.RunUntil(() => Video.videoPlayer.PicturesShown > 0, wallSeconds: 60);

        Video.shareButton.Press();
        Assert.Equal([(path, "")], sheet.Opened);
        sheet.Pick("Open");
        Assert.True(_app.Engine.Log.Contains("On Reset Activity"));
        Assert.True(Video.recorderButton.ActiveSelf);
        Assert.False(Video.postCaptureButtonsPanel.ActiveSelf);

        Record(0.5);
        AwaitPreview();
        var second = Video.VideoPath;
        Video.saveButton.Press();
        _app.RunFrames(2);
        Assert.Equal([(second, MediaKind.Video, "Varesh", "VareshRecording.mp4")], gallery.Saves);
        Assert.True(_app.Engine.Log.Contains("SAVED"));
        Assert.Equal(CaptureShareManager.SavedNote, _app.Get<Media.Notes.MediaNote>("MediaNote").Text);
        _app.RunSeconds(0.9);
        Assert.True(Video.postCaptureButtonsPanel.ActiveSelf);
        _app.RunSeconds(0.2);
        Assert.False(Video.postCaptureButtonsPanel.ActiveSelf);
        Assert.True(Video.recorderButton.ActiveSelf);
        Assert.Single(sheet.Opened);
    }

    [Fact]
    public void With_the_microphone_switched_on_there_is_a_sound_track_even_without_a_device()
    {
        _app.Start();
        EnterVideoMode();
        _app.Get<Runtime.UI.Elements.Toggle>("recordMicrophoneToggle").IsOn = true;
        Assert.True(Video.recordMicrophone);
        Record(0.6, () => Assert.False(Video.microphoneSource!.Mute));
        Assert.True(Video.microphoneSource!.Mute);
        AwaitPreview();
        var info = MediaInfo.Probe(Video.VideoPath);
        Assert.True(info.HasAudio);
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "file://")]
    public void The_player_the_share_sheet_and_the_gallery_get_the_location_the_platform_expects(bool ios, string prefix)
    {
        _app.Start();
        var gallery = new CountingGallery(_app.Engine);
        var sheet = new CountingShareSheet();
        MediaServices.Of(_app.Engine).Gallery = gallery;
        MediaServices.Of(_app.Engine).ShareSheet = sheet;
        Video.RunningOnIos = ios;
        EnterVideoMode();
        Record(0.4);
        AwaitPreview();
        var location = prefix + Assert.Single(Directory.GetFiles(RecordingsFolder));
        _app.RunUntil(() => Video.videoPlayer.PicturesShown > 0, wallSeconds: 60);
        Video.shareButton.Press();
        sheet.Cancel();
        Video.saveButton.Press();
        Assert.Equal((location, location, location), (Video.videoPlayer.url, sheet.Opened.Single().Path, gallery.Saves.Single().Path));
        // A share that ends without sharing leaves the preview as it was.
        Assert.True(Video.postCaptureButtonsPanel.ActiveSelf);
    }

    [Fact]
    public void Cancel_returns_at_once_and_back_in_idle_returns_to_the_hub()
    {
        _app.Start();
        EnterVideoMode();
        Record(0.4);
        AwaitPreview();
        Assert.True(Video.videoPlayer.IsPlaying);
        Video.cancleButton.Press();
        Assert.True(_app.Engine.Log.Contains("On Reset Activity"));
        // The hidden preview's looping decoder stops with it.
        Assert.False(Video.videoPlayer.IsPlaying);
        Assert.Equal((true, true, false, false), (Video.recorderButton.ActiveSelf, Video.backButton.SceneObject.ActiveSelf, Video.postCaptureButtonsPanel.ActiveSelf, Video.videoPreviewRawImage.ActiveSelf));

        Video.backButton.Press();
        Assert.True(_app.Engine.Log.Contains("On Video Back Click"));
        Assert.True(UIManager.instance.activityButtonsHub.ActiveSelf);
        Assert.False(Video.recorderButton.ActiveSelf);
        Assert.False(Video.backButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_record_control_starts_counts_and_the_recording_stops_at_its_limit()
    {
        _app.Start();
        EnterVideoMode();
        var control = Video.recorderButton.GetComponent<VideoRecordControl>()!;
        Video.maxRecordingSeconds = 1.2;
        control.button.Press();
        Assert.True(Video.IsRecording);
        var shown = new HashSet<string>();
        _app.RunUntil(() =>
        {
            shown.Add(control.button.Text);
            return !Video.IsRecording;
        });
        Assert.Equal(["■ 0:00", "■ 0:01"], shown.Where(t => t.StartsWith('■')).Order());
        AwaitPreview();
        Assert.InRange(MediaInfo.Probe(Video.VideoPath).Duration, 1.2, 1.4);
        Assert.True(Video.videoPreviewRawImage.ActiveSelf);
    }

    [Fact]
    public void Back_while_recording_hides_the_control_but_the_recording_still_ends_at_its_limit()
    {
        _app.Start();
        EnterVideoMode();
        Video.maxRecordingSeconds = 0.8;
        Video.StartRecording();
        Video.OnBackClick();
        Assert.False(Video.recorderButton.ActiveInHierarchy);
        _app.RunUntil(() => !Video.IsRecording, wallSeconds: 60);
        AwaitPreview();
        Assert.Single(Directory.GetFiles(RecordingsFolder));
    }

    [Fact]
    public void Stop_without_start_and_a_second_start_are_refused_with_a_line()
    {
        _app.Start();
        EnterVideoMode();
        Video.StopRecording();
        Assert.True(_app.Engine.Log.Contains("Nothing is being recorded"));
        Video.StartRecording();
        var first = Video.videoRecorder;
        Video.StartRecording();
        Assert.Same(first, Video.videoRecorder);
        Assert.True(_app.Engine.Log.Contains("A recording is already running"));
        _app.RunFrames(10);
        Video.StopRecording();
        AwaitPreview();
        Assert.Single(Directory.GetFiles(RecordingsFolder));
    }

    [Fact]
    public void Only_the_newest_three_recordings_are_kept_and_what_a_crash_left_unfinished_goes()
    {
        Directory.CreateDirectory(RecordingsFolder);
        File.WriteAllText(Path.Combine(RecordingsFolder, ".recording-0123.mp4.part"), "half a file");
        _app.Start();
        _app.RunFrames(2);
        for (var i = 0; i < 4; i++)
        {
            var old = Path.Combine(RecordingsFolder, $"Recording-2026010{i}-000000.mp4");
            File.WriteAllText(old, "an earlier recording");
            File.SetLastWriteTimeUtc(old, new DateTime(2026, 1, 1 + i, 0, 0, 0, DateTimeKind.Utc));
        }
        EnterVideoMode();
        Record(0.3);
        AwaitPreview();
        Assert.Equal(["Recording-20260102-000000.mp4", "Recording-20260103-000000.mp4", Path.GetFileName(Video.VideoPath)],
            Directory.GetFiles(RecordingsFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Closing_the_view_while_recording_stops_ffmpeg_and_leaves_no_file()
    {
        _app.Start();
        EnterVideoMode();
        Video.StartRecording();
        var recorder = Video.videoRecorder!;
        _app.RunFrames(20);
        _app.Engine.Input.SetKey(Runtime.Input.Key.Escape, true);
        _app.RunFrames(1);
        _app.Engine.Input.SetKey(Runtime.Input.Key.Escape, false);
        _app.RunFrames(3);

        Assert.True(_app.Engine.Log.Contains("Recording abandoned"));
        _app.RunUntil(() => !recorder.IsEncoderRunning && Directory.GetFiles(RecordingsFolder).Length == 0, wallSeconds: 60);
        Assert.False(_app.Engine.Log.Contains("Saved recording to: "));
    }

    [Fact]
    public void A_recording_whose_ffmpeg_dies_returns_to_idle_with_a_line_and_no_file()
    {
        _app.Start();
        EnterVideoMode();
        Video.StartRecording();
        _app.RunFrames(10);
        Process.GetProcessById(Video.videoRecorder!.ProcessId).Kill();
        _app.RunUntil(() => Video.videoRecorder is null, wallSeconds: 60);
        Assert.True(_app.Engine.Log.Contains("Recording failed: ffmpeg stopped"));
        Assert.Equal("Recording failed", Video.Note);
        Assert.False(UIManager.instance.watermark.ActiveSelf);
        Assert.True(Video.recorderButton.ActiveSelf);
        Assert.False(Video.videoPreviewRawImage.ActiveSelf);
        _app.RunUntil(() => !Directory.Exists(RecordingsFolder) || Directory.GetFiles(RecordingsFolder).Length == 0, wallSeconds: 60);
    }

    [Fact]
    public void Without_ffmpeg_the_record_control_says_what_to_install()
    {
        _app.Start();
        Video.Ffmpeg = FfmpegTool.Find(searchPath: "/nonexistent");
        EnterVideoMode();
        var control = Video.recorderButton.GetComponent<VideoRecordControl>()!;
        Assert.Equal("Video needs ffmpeg: sudo apt-get install ffmpeg", control.noteText.Text);
        Assert.False(control.button.Interactable);
        Video.StartRecording();
        Assert.Null(Video.videoRecorder);
        Assert.False(UIManager.instance.watermark.ActiveSelf);
    }
}

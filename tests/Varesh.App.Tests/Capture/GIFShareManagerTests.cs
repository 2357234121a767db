/*
 * Follows a GIF recording through the app: the tap, three seconds of frames, the preview, the
 * encode to a file, and then sharing, saving, cancelling or failing. OpenGifMode must come first,
 * as it starts the app and sets the manager the tests use. Record stops while the file is still
 * being written, and RecordAndSave waits for it. The screen's manager and the engine's GifRecorder
 * share the work, and a preference holds the path of the last saved file. Stream wrappers at the
 * end hold a write back or make it fail, so that the tests do not depend on the machine's speed.
 */
using Varesh.App.Capture;
using Varesh.Media.Gif;
using Varesh.Media.Notes;
using Varesh.Runtime.Media;

namespace Varesh.App.Tests.Capture;

public sealed class GIFShareManagerTests : IDisposable
{
    /// <summary>
    /// Created but not started: OpenGifMode starts it, so UIManager.instance and _gif are not to be
    /// used before that call.
    /// </summary>
    private readonly AppHarness _app = AppHarness.Create();
    private GIFShareManager _gif = null!;

    public void Dispose() => _app.Dispose();

    private GifRecorder Recorder => GifRecorder.Of(_app.Engine);

    private bool Visible(string name) => _app.Find(name).ActiveInHierarchy;

    /// <summary>The AR view showing and the GIF mode chosen: Idle.</summary>
    private void OpenGifMode()
    {
        _app.Start();
        var shell = UIManager.instance;
        // The recorder takes its frames from this picture. While it is inactive no camera frames
        // come, which the camera tests below use on purpose.
        shell.arRendererRawImage.SetActive(true);
        _app.RunFrames(1);
        shell.OnCaptureGIF();
        _gif = (GIFShareManager)shell.gifShareManager!;
        _app.RunFrames(1);
    }

    /// <summary>Taps the GIF button and runs the three seconds; the save is then under way.</summary>
    private void Record()
    {
        _gif.gifCaptureButton.Press();
        // The recording takes 3.0 s, and the extra 0.05 s is about three engine frames of margin
        // for the last picture to arrive. The app is not settled here, so callers can look at a
        // save in progress.
        _app.RunSeconds(3.05);
    }

    private void RecordAndSave()
    {
        Record();
        _app.Settle();
    }

    [Fact]
    public void A_tap_records_exactly_three_seconds_and_the_buttons_come_only_with_the_saved_file()
    {
        OpenGifMode();
        _gif.gifCaptureButton.Press();
        Assert.True(_gif.uiManager.watermark.ActiveSelf);
        Assert.False(_gif.gifCaptureButton.SceneObject.ActiveSelf);
        Assert.False(_gif.backButton.SceneObject.ActiveSelf);
        var indicator = _gif.recordingIndicator.GetComponentInChildren<Runtime.UI.Elements.Label>()!;
        Assert.True(_gif.recordingIndicator.ActiveInHierarchy);
        Assert.Equal(GIFShareManager.RecordingText(3), indicator.Text);

        _app.RunSeconds(1.5);
        // The label shows the seconds left, rounded up: 1.5 s in, 1.5 s remain and it says 2; at
        // 2.9 s, 0.1 s remains and it says 1.
        Assert.Equal(GIFShareManager.RecordingText(2), indicator.Text);
        _app.RunSeconds(1.4);
        Assert.Equal(GIFShareManager.RecordingText(1), indicator.Text);
        Assert.Equal(GifRecorderState.Recording, Recorder.State);
        Assert.False(_app.Engine.Log.Contains("[SimpleStartDemo] On recorder buffer max."));
        _app.RunSeconds(0.15);
        // Three seconds at 15 frames a second make 45, and each frame writes one progress line.
        Assert.Equal(45, Recorder.Frames.Count);
        Assert.Equal(45, _app.Engine.Log.Entries.Count(e => e.Text.StartsWith("[SimpleStartDemo] On record progress: ")));
        Assert.True(_app.Engine.Log.Contains("[SimpleStartDemo] On recorder buffer max."));
        Assert.True(_app.Engine.Log.Contains("GIF Path= "));
        Assert.True(_gif.gifPreviewRawImage.SceneObject.ActiveInHierarchy);
        Assert.False(_gif.recordingIndicator.ActiveSelf);

        // The encode runs beside the frames: whether the processing label still shows by now
        // depends on the machine, so what is checked is the order of what happened.
        _app.Settle();
        var log = _app.Engine.Log.Entries.Select(e => e.Text).ToList();
        // Gives -1 for a line that is absent. The chain of comparisons below then fails too, so it
        // checks that all three lines exist as well as their order.
        int First(string text) => log.FindIndex(l => l.Contains(text, StringComparison.Ordinal));
        var (recorded, making, saved) = (First("[SimpleStartDemo] On recorder buffer max."), First("Making Gif : "), First("[SimpleStartDemo] On saved, origin save path: "));
        Assert.True(recorded >= 0 && recorded < making && making < saved, $"recorded at entry {recorded}, making at {making}, saved at {saved}");
        var path = _app.Engine.Preferences.GetString(GIFShareManager.OriginPathKey);
        // The preference is what sharing and saving read later, so it must name the file the
        // recorder has just written.
        Assert.Equal(Recorder.GifPath, path);
        Assert.StartsWith(Path.Combine(_app.DataDirectory, "GIF", "MyGif-"), path);
        Assert.True(_app.Engine.Log.Contains("[SimpleStartDemo] On saved, origin save path: " + path));
        Assert.True(_app.Engine.Log.Contains("[SimpleStartDemo] On pre-processing done."));
        Assert.True(_app.Engine.Log.Contains("Making Gif : "));
        Assert.True(_app.Engine.Log.Contains("The gif file is created, find the path in the debug console."));
        Assert.True(_gif.postCaptureButtonsPanel.ActiveSelf);
        Assert.False(_gif.processingText.ActiveSelf);
        // The label is hidden by now, so the search has to include inactive children.
        Assert.Equal("Making GIF… 100%", _gif.processingText.GetComponentInChildren<Runtime.UI.Elements.Label>(true)!.Text);
        Assert.False(_gif.uiManager.watermark.ActiveSelf);

        // The file is decoded by an independent library, so the encoder is not checked against
        // itself.
        var frames = StbImageSharp.ImageResult.AnimatedGifFramesFromStream(File.OpenRead(path)).ToList();
        Assert.Equal(45, frames.Count);
        Assert.All(frames, f => Assert.Equal((720, 1280), (f.Width, f.Height)));
        // GIF delays are whole hundredths of a second, and 1/15 s is 6.67 of them. A fixed 7 would
        // give 3.15 s and a fixed 6 would give 2.70 s, so the encoder has to mix delays to reach
        // exactly three. This check needs ffprobe on the machine.
        Assert.Equal("3.000000", Ffprobe("-show_entries", "format=duration", "-of", "csv=p=0", path));
    }

    [Fact]
    public void The_preview_plays_the_recorded_frames_at_15_a_second_while_the_file_is_written()
    {
        OpenGifMode();
        // The file waits for the gate, so the write is still going on however fast the encode is.
        using var gate = new ManualResetEventSlim();
        Recorder.OpenForWrite = path => new GatedStream(new FileStream(path, FileMode.CreateNew), gate);
        // Record is used and not RecordAndSave, because settling would wait for a write that the
        // closed gate is holding.
        Record();
        var player = _gif.gifPreviewRawImage.GetComponent<GifPlayer>()!;
        var shown = new List<int>();
        // Sixteen samples give twelve pairs four engine frames apart. Comparing pairs avoids
        // assuming which frame the player is on at the start, and the remainder by 45 covers the
        // loop back to the first.
        for (var i = 0; i < 16; i++)
        {
            shown.Add(player.CurrentFrame);
            _app.RunFrames(1);
        }
        // At 60 engine frames a second, each recorded frame shows for four of them.
        for (var i = 0; i + 4 < shown.Count; i++) Assert.Equal((shown[i] + 1) % 45, shown[i + 4]);
        Assert.Equal(Recorder.Frames[player.CurrentFrame].Pixels, _gif.gifPreviewRawImage.Picture!.Pixels);
        Assert.Equal(GifRecorderState.Encoding, Recorder.State);
        // The gate opens before settling, so that the writer finishes and is no longer waiting on
        // it when the test disposes it.
        gate.Set();
        _app.Settle();
    }

    [Fact]
    public void Two_recordings_in_a_row_keep_both_files_and_the_preference_names_the_second()
    {
        OpenGifMode();
        RecordAndSave();
        var first = _app.Engine.Preferences.GetString(GIFShareManager.OriginPathKey);
        // The bytes are kept to show later that the second recording did not write over the first
        // file.
        var firstBytes = File.ReadAllBytes(first);
        // Puts the finished recording aside so that the button can start another; the file on disk
        // stays.
        _gif.OnCancleSaveGif();
        RecordAndSave();

        var second = _app.Engine.Preferences.GetString(GIFShareManager.OriginPathKey);
        Assert.NotEqual(first, second);
        Assert.Equal(firstBytes, File.ReadAllBytes(first));
        Assert.True(_app.Engine.Log.Contains("GIF Path= " + first));
        // 45 and not 90: a new recording replaces the frames in memory.
        Assert.Equal(45, Recorder.Frames.Count);
    }

    /// <summary>
    /// true picks a target in the share sheet and false closes it without sharing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Share_resets_only_when_the_file_was_shared(bool pick)
    {
        OpenGifMode();
        RecordAndSave();
        _gif.shareButton.Press();
        Assert.True(_app.Engine.Log.Contains("Image Path 2: " + _app.Engine.Preferences.GetString(GIFShareManager.OriginPathKey)));
        var sheet = MediaServices.Of(_app.Engine).ShareSheet;
        Assert.True(pick ? sheet.Pick("copy") : sheet.Cancel());
        _app.Settle();

        // After a cancelled share the preview and its buttons stay for another try. After a real
        // one they give way to the record and back buttons.
        Assert.Equal(!pick, _gif.postCaptureButtonsPanel.ActiveSelf);
        Assert.Equal(!pick, _gif.gifPreviewRawImage.SceneObject.ActiveSelf);
        Assert.Equal(pick, _gif.gifCaptureButton.SceneObject.ActiveSelf);
        Assert.Equal(pick, _gif.backButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Save_copies_the_file_into_the_album_and_returns_to_idle_a_second_later()
    {
        OpenGifMode();
        RecordAndSave();
        _gif.saveButton.Press();
        _app.Settle();
        Assert.True(_app.Engine.Log.Contains("SAVED"));
        Assert.Equal(CaptureShareManager.SavedNote, _app.Get<Media.Notes.MediaNote>("MediaNote").Text);
        var stored = Path.Combine(_app.Root, "Pictures", "Varesh", "VareshGIF.gif");
        // The album gets a byte-for-byte copy under its own name, while the original stays where
        // the preference points.
        Assert.Equal(File.ReadAllBytes(_app.Engine.Preferences.GetString(GIFShareManager.OriginPathKey)), File.ReadAllBytes(stored));
        // The buttons are still there once the copy is done; they go about a second later, which
        // leaves time to read the note.
        Assert.True(_gif.postCaptureButtonsPanel.ActiveSelf);
        _app.RunSeconds(1.05);
        Assert.False(_gif.postCaptureButtonsPanel.ActiveSelf);
        Assert.True(_gif.gifCaptureButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Cancel_clears_the_recorder_and_keeps_the_file_and_the_preference()
    {
        OpenGifMode();
        RecordAndSave();
        var path = _app.Engine.Preferences.GetString(GIFShareManager.OriginPathKey);
        _gif.cancelButton.Press();
        // Cancelling drops the frames held in memory, but what is already on disk and in the
        // preference remains.
        Assert.Empty(Recorder.Frames);
        Assert.True(File.Exists(path));
        Assert.Equal(path, _app.Engine.Preferences.GetString(GIFShareManager.OriginPathKey));
        Assert.False(_gif.postCaptureButtonsPanel.ActiveSelf);
        Assert.True(_gif.gifCaptureButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Saving_a_stopped_recording_to_the_media_store_copies_it_twice_and_can_drop_the_origin()
    {
        OpenGifMode();
        RecordAndSave();
        _gif.saveToNative = true;
        _gif.deleteOriginGif = true;
        // The handler runs again on a finished recording, now with both switches on: it makes two
        // copies in the picture folders and then removes the file they came from.
        _gif.SaveGifRecording();
        _app.Settle();

        var origin = _app.Engine.Preferences.GetString(GIFShareManager.OriginPathKey);
        Assert.Empty(Recorder.Frames); // cleared at the end of the handler
        var copy = Path.Combine(_app.Root, "Pictures", "GIF Demo", Path.GetFileName(origin));
        Assert.True(File.Exists(copy));
        Assert.True(File.Exists(Path.Combine(_app.Root, "Pictures", "YourGifFolderName", "YourGifFileName.gif")));
        Assert.False(File.Exists(origin));
        Assert.True(_app.Engine.Log.Contains("Native Save Path(Andorid Only): " + copy));
        Assert.True(_gif.gifCaptureButton.SceneObject.ActiveSelf);
        Assert.Empty(Directory.GetFiles(Recorder.Folder, ".*"));
    }

    [Fact]
    public void A_camera_that_stops_mid_recording_holds_its_last_picture_to_three_seconds()
    {
        OpenGifMode();
        _gif.gifCaptureButton.Press();
        // About 15 of the 45 frames have come by now. The rest have to be filled with the last
        // picture, so that the GIF still lasts three seconds.
        _app.RunSeconds(1.0);
        UIManager.instance.arRendererRawImage.SetActive(false);
        _app.RunSeconds(1.1);
        _app.Settle();

        Assert.True(_app.Engine.Log.Contains("GIF recorder: the camera stopped after"));
        Assert.Equal("The camera stopped; the GIF holds its last picture", _app.Get<MediaNote>(MediaNote.ObjectName).Text);
        Assert.Equal(45, Recorder.Frames.Count);
        Assert.True(_gif.postCaptureButtonsPanel.ActiveSelf);
    }

    [Fact]
    public void A_camera_that_never_sends_leaves_the_screen_idle_with_a_note()
    {
        OpenGifMode();
        UIManager.instance.arRendererRawImage.SetActive(false);
        _gif.gifCaptureButton.Press();
        // The app is not settled here: the recorder has to give up by itself within this time, and
        // both buttons must come back so that the user can try again.
        _app.RunSeconds(1.1);

        Assert.Equal(GifRecorderState.Idle, Recorder.State);
        Assert.True(_app.Engine.Log.Contains("GIF recorder: No camera picture came to record."));
        Assert.False(_gif.uiManager.watermark.ActiveSelf);
        Assert.True(_gif.gifCaptureButton.SceneObject.ActiveSelf);
        Assert.True(_gif.backButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_disk_that_fills_during_the_save_leaves_no_file_and_the_old_preference()
    {
        OpenGifMode();
        // An earlier value is planted so that a failed save can be seen to leave it alone.
        _app.Engine.Preferences.SetString(GIFShareManager.OriginPathKey, "earlier.gif");
        // A thousand bytes is far less than 45 pictures need, so the write is certain to fail
        // partway.
        Recorder.OpenForWrite = path => new FullDisk(new FileStream(path, FileMode.CreateNew), 1000);
        RecordAndSave();

        Assert.Equal("earlier.gif", _app.Engine.Preferences.GetString(GIFShareManager.OriginPathKey));
        // Subfolders are searched too, so a partly written file cannot go unnoticed.
        Assert.Empty(Directory.GetFiles(Recorder.Folder, "*", SearchOption.AllDirectories));
        Assert.True(_app.Engine.Log.Contains("The GIF could not be saved to "));
        Assert.Equal("The GIF could not be saved. The device is full", _app.Get<MediaNote>(MediaNote.ObjectName).Text);
        Assert.False(_gif.processingText.ActiveSelf);
        Assert.False(_gif.uiManager.watermark.ActiveSelf);
        Assert.True(_gif.gifCaptureButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_clear_or_a_new_recording_during_the_save_never_leaves_a_file_where_the_preference_points()
    {
        OpenGifMode();
        using var gate = new ManualResetEventSlim();
        Recorder.OpenForWrite = path => new GatedStream(new FileStream(path, FileMode.CreateNew), gate);
        Record();
        // With the gate closed the recorder is sure to be encoding still, which the refused start
        // and the clear below depend on.
        Assert.Equal(GifRecorderState.Encoding, Recorder.State);

        // A start during a save is turned down with a log line, and the save and its processing
        // label carry on undisturbed.
        _gif.StartGifRecording();
        Assert.True(_app.Engine.Log.Contains("GIF recorder: A new GIF cannot start while the last one is being saved."));
        Assert.Equal(GifRecorderState.Encoding, Recorder.State);
        Assert.True(_gif.processingText.ActiveSelf);

        // The clear comes before the gate opens, so it reaches a save already under way. The save
        // then has to discard its own file and leave the preference unset.
        Recorder.Clear();
        gate.Set();
        _app.Settle();
        Assert.True(_app.Engine.Log.Contains("GIF recorder: the recording was cleared before its file was written."));
        Assert.Equal("", _app.Engine.Preferences.GetString(GIFShareManager.OriginPathKey));
        Assert.Empty(Directory.GetFiles(Recorder.Folder, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Runs the external ffprobe program. "-v error" keeps its banner out of the output, and the
    /// trim removes the line end so the text can be compared directly.
    /// </summary>
    private static string Ffprobe(params string[] arguments)
        => Programs.Run("ffprobe", ["-v", "error", .. arguments]).Text.Trim();

    /// <summary>Takes so many bytes, then fails as a full disk does.</summary>
    private sealed class FullDisk(Stream inner, long capacity) : PassThrough(inner)
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            // The size is checked before anything is passed on, so a write goes through whole or
            // not at all: with room for 1000 bytes and 900 written, 100 more fit and 101 throw.
            if (Inner.Position + count > capacity) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// Both overloads need the check, because the base class sends each one straight to the
        /// inner stream and neither passes through the other.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Inner.Position + buffer.Length > capacity) throw new IOException("No space left on device");
            base.Write(buffer);
        }
    }

    /// <summary>Holds the first write until the test opens the gate, so the save is surely in flight.</summary>
    private sealed class GatedStream(Stream inner, ManualResetEventSlim gate) : PassThrough(inner)
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            // Once set, the gate stays open, so later writes pass without waiting. Until then the
            // writing thread is blocked here.
            gate.Wait();
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            gate.Wait();
            base.Write(buffer);
        }
    }

    /// <summary>
    /// Base for the test streams: it forwards writes and refuses reading, seeking and resizing.
    /// Position can still be read although CanSeek is false, and FullDisk counts on that. A
    /// subclass that changes writing has to override both Write overloads.
    /// </summary>
    private abstract class PassThrough(Stream inner) : Stream
    {
        protected Stream Inner => inner;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
        public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);
        /// <summary>
        /// Goes through the virtual span overload, so single bytes meet the subclass's limit or
        /// gate too.
        /// </summary>
        public override void WriteByte(byte value) => Write([value]);

        protected override void Dispose(bool disposing)
        {
            // The wrapper owns the inner stream and closes it, which releases the file for the
            // deleting or reading that follows.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}

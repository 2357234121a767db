/*
 * Runs the scanner screen end to end: a test presses buttons by name, drops picture files on the
 * window and reads the labels and panels that result. Code and Picture write PNG files into the
 * app's own root, and Drop hands one over and lets the reading finish before the checks. Besides
 * the normal scans, the tests cover unreadable and oversized files, odd texts, a burst of huge
 * pictures and the state left after closing.
 */
using Varesh.App.Qr;
using Varesh.Content.Imaging;
using Varesh.Runtime.Media;

namespace Varesh.App.Tests.Qr;

/// <summary>The scanner screen as a visitor uses it: buttons, pictures dropped on the window, the result card.</summary>
[Collection(WholeProcessCollection.Name)]
public sealed class ScannerScreenTests : IDisposable
{
    private readonly AppHarness _app = AppHarness.Create();
    private readonly RecordingBrowser _browser = new();

    public ScannerScreenTests()
    {
        MediaServices.Of(_app.Engine).Browser = _browser;
        _app.Start();
    }

    public void Dispose() => _app.Dispose();

    private QRManager Qr => _app.Get<QRManager>("Managers");

    private string Text(string name) => _app.Get<Label>(name).Text;

    private bool Shown(string name) => _app.Find(name).ActiveInHierarchy;

    private string Picture(string name, Picture picture)
    {
        var path = Path.Combine(_app.Root, name);
        File.WriteAllBytes(path, PictureCodec.EncodePng(picture));
        return path;
    }

    /// <summary>
    /// A fresh name for each picture lets one test drop several codes without overwriting a file
    /// that may still be read.
    /// </summary>
    private string Code(string text) => Picture(Guid.NewGuid().ToString("N") + ".png", QrPictures.Code(text, 4));

    private void Press(string name)
    {
        _app.Get<Button>(name).Press();
        _app.RunFrames(1);
    }

    /// <summary>
    /// One frame takes the drop in and Settle lets the work it started finish, so callers can check
    /// the outcome at once.
    /// </summary>
    private void Drop(string path)
    {
        _app.Engine.Input.DropFile(path);
        _app.RunFrames(1);
        _app.Settle();
    }

    [Theory]
    [InlineData("Canvas/SplashPanel/scanSiteCodeButton")]
    [InlineData("Canvas/MainPanel/scanSiteCodeButton")]
    public void The_site_code_dropped_on_the_open_scanner_leads_to_the_main_panel(string button)
    {
        // The second button sits on the main panel, which has to be the active one before its
        // button is pressed.
        if (button.Contains("MainPanel")) Qr.uiManager.ActivePanel(ShellPanel.Menu);
        Press(button);
        Assert.True(Shown("qrCanvas") && Shown("qrCameraObject") && Shown("scanLineObj"));
        Assert.StartsWith(ScannerScreen.Hint, Text("qrHintText"));

        Drop(Code("Varesh"));

        Assert.True(Shown("MainPanel"));
        Assert.False(Shown("qrCanvas"));
        Assert.Equal(1, _app.Engine.Preferences.GetInt("QRScan"));

        // Opened again, the scanner looks through the camera, not at the picture of last time.
        Press("Canvas/MainPanel/scanSiteCodeButton");
        Assert.False(_app.Get<ScannerScreen>("Managers").camera.IsHolding);
        _app.Settle();
        Assert.True(Shown("qrCanvas"));
    }

    [Fact]
    public void Another_code_shows_its_text_and_Scan_again_reads_the_next()
    {
        Press("Canvas/SplashPanel/scanSiteCodeButton");
        Drop(Code("guide.example.org/hall"));
        Assert.True(Shown("qrResultPanel"));
        Assert.Equal("http://guide.example.org/hall", Text("qrResultText"));
        Assert.Equal("Sent to your browser.", Text("qrResultNote"));
        Assert.False(Shown("scanLineObj"));

        Press("scanAgainButton");
        Assert.False(Shown("qrResultPanel"));
        Assert.True(Shown("scanLineObj"));
        Drop(Code("Varesh"));
        Assert.True(Shown("MainPanel"));
        // The second code was the site code, which is not an address, so the list still holds just
        // the first.
        Assert.Equal(["http://guide.example.org/hall"], _browser.Opened);
    }

    public static TheoryData<string, string> Odd => new()
    {
        { "line one\nline two\u0007", "control characters" },
        { new string('X', 2500), "A code of 2,500 characters" },
    };

    [Theory]
    [MemberData(nameof(Odd))]
    public void Odd_codes_are_shown_with_a_note(string text, string note)
    {
        Press("Canvas/SplashPanel/scanSiteCodeButton");
        Drop(Picture("odd.png", QrPictures.Code(text, 2)));
        Assert.Contains(note, Text("qrResultNote"));
        Assert.DoesNotContain('\n', Text("qrResultText"));
        // The 2,500-character code must come back cut to 601 characters at most, and the newline
        // of the other must not reach the label.
        Assert.True(Text("qrResultText").Length <= 601);
    }

    [Fact]
    public void A_file_that_cannot_be_scanned_gets_a_note_and_the_scanner_goes_on()
    {
        var notes = Path.Combine(_app.Root, "notes.txt");
        File.WriteAllText(notes, "Varesh");
        // No button was pressed before this, so the canvas seen next was opened by the drop
        // itself.
        Drop(notes);
        Assert.True(Shown("qrCanvas"));
        Assert.Contains("\"notes.txt\" cannot be scanned: the bytes are neither PNG nor JPEG", Text("qrCameraNote"));

        // One pixel over the limit on one side and only 4 on the other: the side is what gets
        // refused, however small the area.
        Drop(Picture("huge.png", new Picture(Varesh.Content.Imaging.PictureCodec.MaxSide + 1, 4)));
        Assert.Contains("more than accepted", Text("qrCameraNote"));
        Assert.True(Qr.e_qrController.IsWorking);

        Drop(Code("Varesh"));
        Assert.True(Shown("MainPanel"));
    }

    [Fact]
    public void Quick_drops_of_huge_pictures_read_one_at_a_time_shrunk_and_the_last_drop_wins()
    {
        var huge = Path.Combine(_app.Root, "huge.png");
        File.WriteAllBytes(huge, Varesh.Testing.PictureSamples.BlankPng(8192, 8192));
        // Made before the first measurement, so that drawing and encoding this code is not
        // counted.
        var last = Code("the last drop");
        // Counts allocations on all threads of the process, so the decoding is included wherever
        // it runs, and so would be any test running alongside.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        // A single frame between drops, with no Settle, lets new files arrive while an earlier one
        // may still be being read.
        for (var i = 0; i < 12; i++)
        {
            _app.Engine.Input.DropFile(huge);
            _app.RunFrames(1);
        }
        Drop(last);
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal("the last drop", Text("qrResultText"));
        // One huge picture decoded at the scanner's 1600 a side is 10 MiB; the whole one is 256 MiB.
        Assert.InRange(allocated, 0, 48L * 1024 * 1024);
    }

    [Fact]
    public void A_note_about_a_dropped_file_shows_no_control_characters()
    {
        var odd = Path.Combine(_app.Root, "plaque\nphoto\u0001.png");
        File.WriteAllBytes(odd, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0]);
        Drop(odd);
        // The newline and the control character of the file name must appear as written-out
        // escapes, so a name cannot break the note into lines.
        Assert.Equal("\"plaque\\nphoto\\u0001.png\" cannot be scanned: the picture header is damaged.", Text("qrCameraNote"));
    }

    [Fact]
    public void Closing_puts_the_picture_down_and_hides_the_scanner()
    {
        Press("Canvas/SplashPanel/scanSiteCodeButton");
        Drop(Code("not the site"));
        Press("qrCloseButton");
        Assert.False(Shown("qrCanvas") || Shown("qrCameraObject") || Shown("qrController"));
        Assert.True(Shown("SplashPanel"));
        // A picture still held would be read again when the scanner is next opened.
        Assert.False(_app.Get<ScannerScreen>("Managers").camera.IsHolding);
    }
}

/*
 * Drives QRManager inside a running app and checks what one scanned text leads to: a log line, a
 * browser call, a stored preference and a change of panel. Most tests hand the text straight to
 * qrScanFinished, while the one about resuming puts a picture before the camera and lets the
 * decoder find it. The rest switch the scanner on and off, directly, after a delay or by a change
 * of scene, and check that the decoder and the scene objects follow. A RecordingBrowser stands in
 * for the real one, so the addresses can be compared.
 */
using Varesh.App.Qr;
using Varesh.Media.Qr;
using Varesh.Runtime.Media;

namespace Varesh.App.Tests.Qr;

public sealed class QRManagerTests : IDisposable
{
    private readonly AppHarness _app = AppHarness.Create();
    private readonly RecordingBrowser _browser = new();

    /// <summary>
    /// The recording browser is in place before the app starts, so no scan in these tests reaches a
    /// real browser.
    /// </summary>
    public QRManagerTests()
    {
        MediaServices.Of(_app.Engine).Browser = _browser;
        _app.Start();
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Looked up at each use and not kept, so after a scene load it finds the manager of the scene
    /// then in place.
    /// </summary>
    private QRManager Qr => _app.Get<QRManager>("Managers");

    private QrScanner Scanner => Qr.e_qrController;

    public static TheoryData<string, bool, bool, string?, string> Scans => new()
    {
        // text, open addresses, is the site code, what the browser gets, the log line
        { "Varesh", true, true, null, "Data Text= Varesh" },
        { "varesh", true, false, null, "Data Text= varesh" },
        { "Varesh ", true, false, null, "Data Text= Varesh " },
        { "xVareshx", true, false, null, "Data Text= xVareshx" },
        { "guide.example.org/hall/3", true, false, "http://guide.example.org/hall/3", "Data Text= http://guide.example.org/hall/3" },
        { "Varesh.site", true, false, "http://Varesh.site", "Data Text= http://Varesh.site" },
        { "https://guide.example.org/a?b=1", true, false, "https://guide.example.org/a?b=1", "Data Text= https://guide.example.org/a?b=1" },
        { "http://guide.example.org", true, false, "http://guide.example.org", "Data Text= http://guide.example.org" },
        // Holding a scheme anywhere keeps the text as it is, but only a whole http(s) address is opened.
        { "evil https://guide.example.org", true, false, null, "Data Text= evil https://guide.example.org" },
        { "javascript:alert(1)//http://x.example.org", true, false, null, "Data Text= javascript:alert(1)//http://x.example.org" },
        { "file:///etc/passwd?https://x.example.org", true, false, null, "Data Text= file:///etc/passwd?https://x.example.org" },
        // A dotted name with a blank or a control character passes the address test but is no address.
        { "guide.example.org/a b", true, false, null, "Data Text= http://guide.example.org/a b" },
        { "guide.example.org\nfake line", true, false, null, "Data Text= http://guide.example.org\\nfake line" },
        { "localhost/hall", true, false, null, "Data Text= localhost/hall" },
        // Schemes in any case; a port is no scheme; another scheme, or a user before the host, is shown and not opened.
        { "HTTPS://EXAMPLE.ORG/", true, false, "HTTPS://EXAMPLE.ORG/", "Data Text= HTTPS://EXAMPLE.ORG/" },
        { "Http://guide.example.org/hall", true, false, "Http://guide.example.org/hall", "Data Text= Http://guide.example.org/hall" },
        { "guide.example.org:8080/hall", true, false, "http://guide.example.org:8080/hall", "Data Text= http://guide.example.org:8080/hall" },
        { "mailto:guide@example.org", true, false, null, "Data Text= mailto:guide@example.org" },
        { "ftp://files.example.org/plan.pdf", true, false, null, "Data Text= ftp://files.example.org/plan.pdf" },
        { "https://museum.example.org@evil.example/", true, false, null, "Data Text= https://museum.example.org@evil.example/" },
        { "guide@example.org", true, false, null, "Data Text= http://guide@example.org" },
        { "  ", true, false, null, "Data Text=   " },
        { "guide.example.org/hall", false, false, null, "Data Text= guide.example.org/hall" },
        { "https://guide.example.org", false, false, null, "Data Text= https://guide.example.org" },
    };

    [Theory]
    [MemberData(nameof(Scans))]
    public void A_scan_is_logged_opened_and_judged_as_the_site_code(string text, bool openAddresses, bool isSite, string? opened, string log)
    {
        Qr.isOpenBrowserIfUrl = openAddresses;
        // Switched on first, so that a closed canvas and a stopped decoder at the end can only be
        // the work of the scan.
        Qr.EnableQRScanner(true);
        Qr.qrScanFinished(text);
        _app.RunFrames(1);

        // A null in the table means the browser must not have been called at all.
        Assert.Equal(opened is null ? [] : [opened], _browser.Opened);
        Assert.Contains(_app.Engine.Log.Entries, e => e.Text == log);
        Assert.Equal(isSite, _app.Find("MainPanel").ActiveInHierarchy);
        // The key must be absent after other codes, not merely zero, so both its presence and its
        // value are checked.
        Assert.Equal(isSite, _app.Engine.Preferences.HasKey("QRScan"));
        if (isSite) Assert.Equal(1, _app.Engine.Preferences.GetInt("QRScan"));
        Assert.Equal(!isSite, Qr.qrCanvas.ActiveInHierarchy);
        // After another code the decoder keeps running with the canvas open; only the site code
        // shuts both.
        Assert.Equal(!isSite, Scanner.IsWorking);
        // The line is hidden in both cases: the scanner has closed, or it is showing a result.
        Assert.False(Qr.scanLineObj!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("mailto:guide@example.org", "it is a mailto: text, not a web address")]
    [InlineData("FTP://files.example.org/a", "it is a ftp: text, not a web address")]
    [InlineData("https://museum.example.org@evil.example/", "it names a user before the host")]
    public void A_text_that_is_no_web_address_to_open_says_why(string text, string why)
    {
        Qr.isOpenBrowserIfUrl = true;
        Qr.EnableQRScanner(true);
        Qr.qrScanFinished(text);
        _app.RunFrames(1);

        Assert.Empty(_browser.Opened);
        Assert.StartsWith(why, Qr.LastScan!.Refusal);
    }

    [Fact]
    public void The_site_code_says_welcome_as_the_scanner_closes()
    {
        Qr.EnableQRScanner(true);
        Qr.qrScanFinished(QRManager.SiteCode);
        _app.RunFrames(1);
        Assert.Equal(QRManager.WelcomeNote, _app.Get<Media.Notes.MediaNote>("MediaNote").Text);
        Assert.True(_app.Find("MediaNote").ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Reset")]
    [InlineData("Play")]
    [InlineData("EnableQRScanner")]
    public void After_another_code_nothing_more_is_reported_until_the_scanner_is_resumed(string resume)
    {
        var camera = _app.Get<ScannerScreen>("Managers").camera;
        Qr.EnableQRScanner(true);
        // The still picture stays before the camera, so the same code could be read again on each
        // later frame.
        camera.Hold(new Media.Camera.StillFeed(Varesh.Testing.QrPictures.Code("not the site", 4), "a note"));
        _app.Settle();
        // Thirty frames with the code in view give a second report time to appear; the count must
        // stay at one.
        _app.RunFrames(30);
        _app.Settle();
        Assert.Equal(1, Reports());
        Assert.True(Qr.qrCanvas.ActiveInHierarchy);

        // Calling EnableQRScanner(true) on a scanner that is already on must also resume
        // reporting, so it must not return early when nothing seems to change.
        if (resume == "Reset") Qr.Reset();
        else if (resume == "Play") Qr.Play();
        else Qr.EnableQRScanner(true);
        _app.RunFrames(1);
        _app.Settle();
        // The picture was never taken away, so resuming reads it once more and the count goes from
        // 1 to 2.
        Assert.Equal(2, Reports());
    }

    private int Reports() => _app.Engine.Log.Entries.Count(e => e.Text == "Data Text= not the site");

    [Fact]
    public void The_scanner_is_off_at_start_and_its_three_objects_follow_it()
    {
        SceneObjectsShown(false);
        Qr.EnableQRScanner(true);
        SceneObjectsShown(true);
        Assert.True(Scanner.IsWorking);
        Qr.EnableQRScanner(false);
        SceneObjectsShown(false);
        Assert.False(Scanner.IsWorking);
    }

    private void SceneObjectsShown(bool shown)
    {
        Assert.Equal(shown, Scanner.SceneObject.ActiveInHierarchy);
        Assert.Equal(shown, Qr.qrCanvas.ActiveInHierarchy);
        Assert.Equal(shown, Qr.qrCameraObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_delayed_enable_turns_the_scanner_on_after_its_wait()
    {
        Qr.StartTask(Qr.EnableQRScannerWithDelay(true, 2));
        // The checks lie on both sides of the two-second wait: still off at 1.95 seconds, on at
        // 2.05.
        _app.RunSeconds(1.95);
        Assert.False(Qr.qrCanvas.ActiveInHierarchy);
        _app.RunSeconds(0.1);
        Assert.True(Qr.qrCanvas.ActiveInHierarchy);
        Assert.True(Scanner.IsWorking);
    }

    [Fact]
    public void Stop_hides_the_line_and_stops_the_decoder_Play_starts_it_again()
    {
        Qr.EnableQRScanner(true);
        Qr.Stop();
        Assert.False(Scanner.IsWorking);
        // Stop hides the line but is not a full close; Play alone brings back both line and
        // decoder, without another EnableQRScanner.
        Assert.False(Qr.scanLineObj!.ActiveInHierarchy);
        Qr.Play();
        Assert.True(Scanner.IsWorking);
        Assert.True(Qr.scanLineObj.ActiveInHierarchy);
    }

    [Fact]
    public void Going_to_another_scene_stops_the_decoder_first()
    {
        Qr.EnableQRScanner(true);
        // Kept in a local because the property looks the manager up afresh, and the decoder to
        // check is the one of the scene being left.
        var scanner = Scanner;
        Qr.GotoNextScene(AppScenes.Main);
        // Checked before any frame runs: the decoder must stop within the call itself, ahead of
        // the load.
        Assert.False(scanner.IsWorking);
        _app.RunFrames(2);
        Assert.Equal(2, _app.Engine.Scenes.LoadCount);

        Qr.GotoNextScene("no such scene");
        _app.RunFrames(2);
        // An unknown scene name loads nothing, so the count stays at 2, and the log says why.
        Assert.Equal(2, _app.Engine.Scenes.LoadCount);
        Assert.True(_app.Engine.Log.Contains("There is no scene called \"no such scene\""));
    }
}

/*
 * Checks the --camera option, from the device names it accepts to what the scanner screen shows
 * when the named webcam cannot be read. The first test calls the parser alone; the second runs a
 * whole app with a webcam feed on a missing device.
 */
using Varesh.Media.Camera;
using Varesh.Runtime.Media;

namespace Varesh.App.Tests.Qr;

public sealed class CameraOptionTests
{
    [Theory]
    [InlineData("/dev/video0", true)]
    [InlineData("/dev/video12", true)]
    [InlineData("/dev/video", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("/dev/video0 -i /etc/passwd", false)]
    [InlineData("-f lavfi", false)]
    [InlineData("../dev/video0", false)]
    public void Only_a_video_device_is_taken_as_the_camera(string device, bool taken)
    {
        var extras = new Dictionary<string, string> { ["--camera"] = device };
        if (taken) Assert.Equal(device, AppSettings.CameraDevice(extras));
        else Assert.Throws<FormatException>(() => AppSettings.CameraDevice(extras));
        // Leaving the option out is no error: it gives null, unlike a malformed value, which
        // throws.
        Assert.Null(AppSettings.CameraDevice(new Dictionary<string, string>()));
    }

    [Fact]
    public void A_webcam_that_is_not_there_is_named_on_the_scanner_which_still_reads_pictures()
    {
        using var app = AppHarness.Create();
        MediaServices.Of(app.Engine).Camera = FfmpegCameraFeed.Webcam("/dev/video97");
        app.Start();
        app.Get<Button>("Canvas/SplashPanel/scanSiteCodeButton").Press();
        var note = app.Get<Label>("qrCameraNote");
        // The failure shows up some frames after the button press, so the test waits for the note
        // to fill.
        app.RunUntil(() => note.Text.Length > 0);
        Assert.StartsWith("The camera /dev/video97 stopped: ", note.Text);

        // "Varesh" is the site code, so reaching the main panel proves that dropped pictures are
        // still decoded after the camera stopped.
        var code = Path.Combine(app.Root, "code.png");
        File.WriteAllBytes(code, Varesh.Content.Imaging.PictureCodec.EncodePng(Varesh.Testing.QrPictures.Code("Varesh", 4)));
        app.Engine.Input.DropFile(code);
        app.RunUntil(() => app.Find("MainPanel").ActiveInHierarchy);
    }
}

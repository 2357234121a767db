/*
 * Runs the program through a script of clicks and waits, then judges it by its exit code and the
 * files it leaves behind. The first photo is saved and the second is shared; a small xdg-open
 * script put first on the PATH records what the share sheet opens. Pixels of the saved photo are
 * compared with a screenshot taken just before the first shutter click, so the script's order
 * matters to the checks after it.
 */
namespace Varesh.Desktop.Tests.Media;

/// <summary>The real executable in a window photographs a placed artefact, saves it to the gallery and shares it.</summary>
[Collection("varesh windows")]
public sealed class PhotoCaptureRunTests : IDisposable
{
    private static readonly Rgba Accent = Rgba.Hex("#c0573e");

    private readonly VareshProcess _varesh = new();

    public void Dispose() => _varesh.Dispose();

    [DisplayFact]
    public void A_photo_of_a_placed_artefact_is_saved_as_drawn_and_shared_through_the_sheet()
    {
        var tools = _varesh.PathOf("bin");
        Directory.CreateDirectory(tools);
        var opener = Path.Combine(tools, "xdg-open");
        // The script writes its arguments, one to a line, into a file named like itself with .args
        // added, which is read back after the run.
        File.WriteAllText(opener, "#!/bin/sh\nprintf '%s\\n' \"$@\" > \"$0.args\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The folder goes in front of the existing PATH so that this xdg-open is found before an
        // installed one.
        _varesh.Environment["PATH"] = tools + ":" + System.Environment.GetEnvironmentVariable("PATH");
        // Sends the saved photo to a folder the test can find, instead of the user's own pictures.
        _varesh.Environment["XDG_PICTURES_DIR"] = _varesh.PathOf("Pictures");
        // Some 900 frames of a software-rendered window.
        _varesh.RunSeconds = 240;

        var (code, output) = _varesh.Run(
        [
            "settle 20", "click splashButton", "settle 20", "click MenuEntry0", "settle 5", "click skipButton", "wait 2.5", "settle 10",
            "click MenuEntry0", "settle 20", "wait 1", "click arViewButton", "settle 30", "wait 2",
            "device pose 0 1.5 0 0 -40", "wait 4", "touch 360 800", "wait 1",
            "click plusButton", "wait 0.5", "click capturePhotoButton", "wait 0.5", "screenshot live.png",
            "click photoCaptureButton", "settle 10", "frames 2",
            "expect visible photoPreviewRawImage", "expect visible capturePhotoPanel/postCaptureButtonsPanel",
            "click capturePhotoPanel/saveButton", "settle 10", "expect log \"Permission result: Granted\"", "expect log SAVED",
            "wait 1.1", "expect visible photoCaptureButton", "expect hidden photoPreviewRawImage",
            "click photoCaptureButton", "settle 10", "frames 2", "click capturePhotoPanel/shareButton", "frames 1",
            "expect visible ShareSheet", "share pick open", "settle 5", "wait 1.1", "expect visible photoCaptureButton", "quit",
        ], "--server", "http://127.0.0.1:9", "--fixed-step", "0.016666666666666666");
        Assert.True(code == 0, output);

        var photo = _varesh.PathOf(Path.Combine("data", "ScreenCapture.png"));
        // The whole file must be this one line: the opener got the photo's path and no other
        // argument.
        Assert.Equal([photo], File.ReadAllLines(opener + ".args"));
        var live = PictureCodec.Decode(File.ReadAllBytes(_varesh.PathOf("live.png")))!;
        var saved = PictureCodec.Decode(File.ReadAllBytes(_varesh.PathOf(Path.Combine("Pictures", "Varesh", "Image.png"))))!;
        Assert.Equal((720, 1280), (saved.Width, saved.Height));
        // The artefact in the middle is as it was on screen.
        Assert.True(Near(live.GetPixel(360, 650), saved.GetPixel(360, 650), 12), "the photo is not the view as drawn");
        // The watermark's arch is in, where the shutter and the back button were is the view behind them.
        Assert.True(Near(Accent, saved.GetPixel(396, 1033), 12), $"no watermark: {saved.GetPixel(396, 1033)}");
        // Confirms on the live screenshot that the shutter is at this point; otherwise the next
        // check would pass even if the point had missed the button.
        Assert.True(Near(live.GetPixel(360, 1160), Rgba.White, 3), "the shutter is not where the test looks");
        Assert.False(Near(saved.GetPixel(360, 1160), Rgba.White, 20), "the shutter is in the photo");
        // At least one channel has to differ by more than 10 between the button on screen and the
        // same spot in the photo.
        Assert.False(Near(saved.GetPixel(60, 1160), live.GetPixel(60, 1160), 10), "the back button is in the photo");
    }

    /// <summary>
    /// The tolerance is inclusive and applies to each channel by itself; alpha is not compared.
    /// </summary>
    private static bool Near(Rgba a, Rgba b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}

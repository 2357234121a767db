using Varesh.Content.Imaging;

namespace Varesh.App.Tests.Scripts;

/// <summary>The executable driven by a script: the scanner opened, pictures dropped on it, the site code leading on.</summary>
public sealed class QrScriptTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("varesh-qr-script-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Picture(string name, string text)
    {
        var path = Path.Combine(_root, name);
        File.WriteAllBytes(path, PictureCodec.EncodePng(QrPictures.Code(text, 5)));
        return path;
    }

    [Fact]
    public async Task A_note_then_a_bad_file_then_the_site_code()
    {
        var note = Picture("note.png", "The east gate opens at nine");
        var site = Picture("site.png", "Varesh");
        var run = await VareshProcess.RunScriptAsync(Path.Combine(_root, "app"), "http://127.0.0.1:9",
            "frames 2",
            "click SplashPanel/scanSiteCodeButton",
            "expect visible qrCanvas",
            "expect visible scanLineObj",
            $"drop \"{note}\"",
            "settle",
            "expect visible qrResultPanel",
            "expect text qrResultText \"The east gate opens at nine\"",
            "expect hidden scanLineObj",
            "click scanAgainButton",
            $"drop \"{Path.Combine(_root, "missing.png")}\"",
            "settle",
            "expect text qrCameraNote \"\\\"missing.png\\\" cannot be scanned: there is no such file.\"",
            $"drop \"{site}\"",
            "settle",
            "expect visible MainPanel",
            "expect hidden qrCanvas",
            "expect pref QRScan 1",
            "expect log \"Data Text= Varesh\"");
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("Data Text= The east gate opens at nine", run.Output);
    }

    [Fact]
    public async Task A_camera_option_that_names_no_video_device_is_refused()
    {
        var run = await VareshProcess.RunAsync(["--headless", "--data-dir", Path.Combine(_root, "app"), "--camera", "/etc/passwd"]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--camera wants a video device", run.Errors);
    }
}

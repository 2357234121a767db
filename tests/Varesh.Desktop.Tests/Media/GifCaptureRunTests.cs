using System.Diagnostics;
using StbImageSharp;

namespace Varesh.Desktop.Tests.Media;

/// <summary>The real executable in a window records a GIF of a placed artefact; the file is read back.</summary>
// One at a time: closing "the window titled Varesh" must not close another test's.
[Collection("varesh windows")]
public sealed class GifCaptureRunTests : IDisposable
{
    private readonly VareshProcess _varesh = new();

    public void Dispose() => _varesh.Dispose();

    [DisplayFact]
    public void A_recording_of_a_placed_artefact_is_three_seconds_of_the_view_as_it_was_drawn()
    {
        File.WriteAllLines(_varesh.PathOf("gif.script"),
        [
            "settle 20", "click splashButton", "settle 20", "click MenuEntry0", "settle 5", "click skipButton", "wait 2.5", "settle 10",
            "click MenuEntry0", "settle 20", "wait 1", "click arViewButton", "settle 30", "wait 2",
            "device pose 0 1.5 0 0 -40", "wait 4", "touch 360 800", "wait 1",
            "click plusButton", "wait 0.5", "click captureGIFButton", "wait 0.5",
            "click gifCaptureButton", "frames 1", "screenshot start.png",
            // The encode runs beside the frames on the wall clock: how far it has got by a moment of
            // app time depends on the machine, so what it shows then is not checked, only its order.
            "wait 3.1", "expect visible gifPreviewRawImage",
            "settle 30", "expect visible captureGIFPanel/postCaptureButtonsPanel", "expect log \"[SimpleStartDemo] On saved, origin save path: \"", "quit",
        ]);
        // A first run installs the shipped content and loads the model: slow on a busy machine.
        using var process = _varesh.Start("--script", _varesh.PathOf("gif.script"), "--server", "http://127.0.0.1:9", "--fixed-step", "0.016666666666666666");
        var (code, output) = _varesh.Finish(process, seconds: 240);
        Assert.True(code == 0, output);
        var log = File.ReadAllLines(_varesh.PathOf(Path.Combine("data", "logs", "varesh.log")));
        int First(string text) => Array.FindIndex(log, l => l.Contains(text, StringComparison.Ordinal));
        var (recorded, making, saved) = (First("[SimpleStartDemo] On recorder buffer max."), First("Making Gif : "), First("[SimpleStartDemo] On saved, origin save path: "));
        Assert.True(recorded >= 0 && recorded < making && making < saved, $"recorded at line {recorded}, making at {making}, saved at {saved}");

        var path = Directory.GetFiles(_varesh.PathOf(Path.Combine("data", "GIF")), "MyGif-*.gif").Single();
        Assert.Contains("GIFOriginPath", File.ReadAllText(_varesh.PathOf(Path.Combine("data", "prefs.json"))));
        var bytes = File.ReadAllBytes(path);
        var loop = bytes.AsSpan().IndexOf("NETSCAPE2.0"u8);
        Assert.Equal([3, 1, 1, 0, 0], bytes[(loop + 11)..(loop + 16)]);
        Assert.Equal("3.000000", Ffprobe("-show_entries", "format=duration", "-of", "csv=p=0", path));

        var frames = ImageResult.AnimatedGifFramesFromStream(new MemoryStream(bytes), ColorComponents.RedGreenBlueAlpha).Select(f => (byte[])f.Data.Clone()).ToList();
        Assert.Equal(45, frames.Count);
        // The artefact stands in the middle of the view, where no control is drawn while recording:
        // the first frame there is the screen as drawn, within the palette's error.
        var shot = PictureCodec.Decode(File.ReadAllBytes(_varesh.PathOf("start.png")))!;
        Assert.True(Psnr(shot, frames[0], 200, 450, 520, 850) > 35, "the first frame is not the drawn view");
    }

    private static double Psnr(Picture shot, byte[] frame, int left, int top, int right, int bottom)
    {
        double sum = 0;
        var n = 0;
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
            {
                var c = shot.GetPixel(x, y);
                var i = (y * shot.Width + x) * 4;
                int dr = c.R - frame[i], dg = c.G - frame[i + 1], db = c.B - frame[i + 2];
                sum += dr * dr + dg * dg + db * db;
                n += 3;
            }
        return 10 * Math.Log10(255.0 * 255.0 / Math.Max(sum / n, 1e-9));
    }

    private static string Ffprobe(params string[] arguments)
        => Programs.Run("ffprobe", ["-v", "error", .. arguments]).Text.Trim();
}

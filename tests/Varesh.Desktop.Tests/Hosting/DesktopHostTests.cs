using System.Drawing;
using System.Text.Json;
using static Varesh.Desktop.Tests.Support.Canvas;

namespace Varesh.Desktop.Tests.Hosting;

/// <summary>The real executable in a window: the gallery scene drawn, dumped and screenshotted by a script.</summary>
public sealed class DesktopHostTests : IDisposable
{
    private static readonly Rgba Accent = Rgba.Hex("#2f6feb");
    private static readonly Rgba Teal = Rgba.Hex("#0f9d8a");
    private static readonly Rgba Ink = Rgba.Hex("#1c1f26");
    private static readonly Rgba Page = Rgba.Hex("#f3f5f9");
    private static readonly Rgba Card = Rgba.White;

    private readonly VareshProcess _varesh = new();

    [DisplayFact]
    public void AScriptedGalleryScreenshotShowsTheDrawnFrame()
    {
        var (code, output) = _varesh.Run(
            ["frames 5", "screenshot gallery.png", "dump gallery.json", "quit"],
            "--scene", "ui-gallery", "--fixed-step", "0.0166667");

        Assert.True(code == 0, output);
        var shot = PictureCodec.Decode(File.ReadAllBytes(_varesh.PathOf("gallery.png")));
        Assert.NotNull(shot);
        Assert.Equal((720, 1280), (shot.Width, shot.Height));
        var rects = Rects(JsonDocument.Parse(File.ReadAllText(_varesh.PathOf("gallery.json"))).RootElement);

        AssertColor(Page, shot.GetPixel(6, 640));
        var normal = rects["ButtonNormal"];
        AssertColor(Accent, shot.GetPixel((int)normal.X + 8, (int)(normal.Y + normal.Height / 2)));
        var disabled = rects["ButtonDisabled"];
        Assert.NotEqual(Accent, shot.GetPixel((int)disabled.X + 8, (int)(disabled.Y + disabled.Height / 2)));
        var badge = rects["PulseBadge"];
        AssertColor(Teal, shot.GetPixel((int)badge.X + 12, (int)(badge.Y + badge.Height / 2)), tolerance: 6);
        var view = rects["RenderView"];
        AssertColor(Ink, shot.GetPixel((int)(view.X + view.Width / 2), (int)(view.Y + view.Height / 2)));
        Assert.True(Count(shot, rects["GalleryTitle"], c => c.R < 100) > 300, "the title's text is drawn");

        // The hidden tile template would fill the grid card; the gaps between the tiles copied from it show the card.
        var (first, second, below) = (rects["GridEntry0"], rects["GridEntry1"], rects["GridEntry3"]);
        var between = RectangleF.FromLTRB(first.Right + 2, first.Top + 2, second.Left - 2, first.Bottom - 2);
        var under = RectangleF.FromLTRB(first.Left + 2, first.Bottom + 2, first.Right - 2, below.Top - 2);
        Assert.False(between.IsEmpty || under.IsEmpty);
        Assert.Equal(0, Count(shot, between, c => c != Card));
        Assert.Equal(0, Count(shot, under, c => c != Card));
    }

    [DisplayFact]
    public void AFailedExpectationEndsTheWindowedRunWithItsExitCode()
    {
        var (code, output) = _varesh.Run(["frames 2", "expect visible NoSuchElement"], "--scene", "ui-gallery", "--fixed-step", "0.0166667");

        Assert.Equal(3, code);
        Assert.Contains("NoSuchElement", output);
    }

    [DisplayFact]
    public void ClosingTheWindowRunsTheQuitCallbacksAndEndsCleanly()
    {
        // The app's catalogue marks its first run done when the app quits; a script waiting on standard input keeps the window open.
        using var process = _varesh.Start("--script", "-", "--server", "http://127.0.0.1:9");
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!X11Windows.RequestClose("Varesh", process.Id))
        {
            Assert.False(process.HasExited, "varesh ended before its window could be closed");
            Assert.True(DateTime.UtcNow < deadline, "no window titled Varesh appeared");
#pragma warning disable RS0030 // polls for the window, bounded by the deadline above
            Thread.Sleep(100);
#pragma warning restore RS0030
        }

        var (code, output) = _varesh.Finish(process, seconds: 30);

        Assert.True(code == 0, output);
        Assert.Contains("\"AtStart\"", File.ReadAllText(_varesh.PathOf(Path.Combine("data", "prefs.json"))));
    }

    [DisplayFact]
    public void A_window_driven_from_standard_input_keeps_running_frames_between_lines()
    {
        using var process = _varesh.Start("--script", "-", "--scene", "ui-gallery");
        var first = DumpedFrame(process, "first.json");
        // Each dump is a line that runs no frame itself; while the test looks for its file, no line is on its way.
        var second = first;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        for (var n = 0; second == first && DateTime.UtcNow < deadline; n++) second = DumpedFrame(process, $"second{n}.json");
        process.StandardInput.WriteLine("quit");
        process.StandardInput.Flush();

        var (code, output) = _varesh.Finish(process, seconds: 30);

        Assert.True(code == 0, output);
        Assert.True(second > first, $"frame {first}, then {second}: the window stood still");
    }

    private long DumpedFrame(System.Diagnostics.Process process, string name)
    {
        process.StandardInput.WriteLine($"dump {name}");
        process.StandardInput.Flush();
        var path = _varesh.PathOf(name);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            Assert.False(process.HasExited, "varesh ended early");
            Assert.True(DateTime.UtcNow < deadline, "no dump appeared");
            try
            {
                if (File.Exists(path)) return JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("frame").GetInt64();
            }
            catch (Exception e) when (e is IOException or JsonException) { }    // still being written
#pragma warning disable RS0030 // polls for the dump, bounded by the deadline above
            Thread.Sleep(20);
#pragma warning restore RS0030
        }
    }

    private static int Count(Picture p, RectangleF area, Func<Rgba, bool> match)
    {
        var n = 0;
        for (var y = (int)area.Top; y < (int)area.Bottom; y++)
            for (var x = (int)area.Left; x < (int)area.Right; x++)
                if (match(p.GetPixel(x, y))) n++;
        return n;
    }

    private static Dictionary<string, RectangleF> Rects(JsonElement dump)
    {
        var rects = new Dictionary<string, RectangleF>();
        void Walk(JsonElement obj)
        {
            if (obj.TryGetProperty("rect", out var r))
                rects[obj.GetProperty("name").GetString()!] = new RectangleF(
                    r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("width").GetSingle(), r.GetProperty("height").GetSingle());
            if (obj.TryGetProperty("children", out var children))
                foreach (var child in children.EnumerateArray()) Walk(child);
        }
        foreach (var root in dump.GetProperty("objects").EnumerateArray()) Walk(root);
        return rects;
    }

    public void Dispose() => _varesh.Dispose();
}

using System.Drawing;
using System.Text.Json;
using static Varesh.Desktop.Tests.Support.Canvas;

namespace Varesh.Desktop.Tests.Hosting;

/// <summary>The app's own screens in a window, read back as pixels where a look was wrong before.</summary>
public sealed class AppLookTests : IDisposable
{
    private static readonly Rgba CardWhite = Rgba.Hex("#ffffff");
    private static readonly Rgba Success = Rgba.Hex("#2e7d5b");

    private readonly VareshProcess _varesh = new();

    public void Dispose() => _varesh.Dispose();

    [DisplayFact]
    public void The_sign_in_card_is_opaque_over_the_header_as_it_slides_in_and_the_success_tick_keeps_its_colours()
    {
        var (code, output) = _varesh.Run(
        [
            "settle", "click splashButton", "click MenuEntry0",
            "frames 4", "screenshot entrance.png", "dump entrance.json",
            "wait 1", "click skipButton", "wait 0.5", "screenshot tick.png", "dump tick.json", "quit",
        ], "--server", "http://127.0.0.1:9", "--fixed-step", "0.0166667");
        Assert.True(code == 0, output);

        var entrance = Shot("entrance.png");
        var card = Rect("entrance.json", "SignInPanel");
        var header = Rect("entrance.json", "Header");
        Assert.True(card.Top < header.Bottom, "the card overlaps the header");
        // Between the card's rounded top and the header's foot: white card, not header showing through.
        AssertColor(CardWhite, entrance.GetPixel((int)(card.X + card.Width / 2), (int)((card.Top + header.Bottom) / 2) + 4), tolerance: 4);

        var tick = Rect("tick.json", "Tick");
        var shot = Shot("tick.png");
        AssertColor(Success, shot.GetPixel((int)tick.X + 14, (int)(tick.Y + tick.Height / 2)), tolerance: 4);
        Assert.Contains(Pixels(shot, tick), c => c.R > 240 && c.G > 240 && c.B > 240);
    }

    private Picture Shot(string name) => PictureCodec.Decode(File.ReadAllBytes(_varesh.PathOf(name)))!;

    private static IEnumerable<Rgba> Pixels(Picture p, RectangleF area)
    {
        for (var y = (int)area.Top; y < (int)area.Bottom; y++)
            for (var x = (int)area.Left; x < (int)area.Right; x++)
                yield return p.GetPixel(x, y);
    }

    private RectangleF Rect(string dump, string name)
    {
        RectangleF? found = null;
        void Walk(JsonElement obj)
        {
            if (obj.GetProperty("name").GetString() == name && obj.TryGetProperty("rect", out var r) && obj.GetProperty("visible").GetBoolean())
                found = new RectangleF(r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("width").GetSingle(), r.GetProperty("height").GetSingle());
            if (obj.TryGetProperty("children", out var children))
                foreach (var child in children.EnumerateArray()) Walk(child);
        }
        foreach (var root in JsonDocument.Parse(File.ReadAllText(_varesh.PathOf(dump))).RootElement.GetProperty("objects").EnumerateArray()) Walk(root);
        return found ?? throw new InvalidOperationException($"{name} is not in {dump}");
    }
}

using System.Text.Json;

namespace Varesh.Desktop.Tests.Ar;

/// <summary>
/// The real executable in a window, as a visitor uses the AR view: open an artefact, look down
/// until the floor is found, place the model, pinch and turn it, and come back. No server
/// answers, so the shipped catalogue and models are used.
/// </summary>
public sealed class ArViewRunTests : IDisposable
{
    private readonly VareshProcess _varesh = new();

    public void Dispose() => _varesh.Dispose();

    [DisplayFact]
    public void A_visit_finds_the_floor_places_the_model_and_handles_it()
    {
        // Signed in already, so the menu opens the artefact at once.
        Directory.CreateDirectory(_varesh.PathOf("data"));
        File.WriteAllText(_varesh.PathOf("data/prefs.json"), """{"UserStatus":"Signed"}""");
        File.WriteAllLines(_varesh.PathOf("visit.txt"),
        [
            "frames 2", "settle", "click splashButton", "settle",
            "click MenuEntry0", "settle",
            "click arViewButton", "settle", "wait 0.1",
            "expect visible moveDeviceAnimObject", "expect visible deviceControlsHint", "screenshot scanning.png",
            "device pose 0 1.5 0.5 0 -60", "wait 1.4",
            "expect visible tapToPlaceAnimObject", "expect hidden moveDeviceAnimObject", "screenshot planes.png",
            "click showSurfacesToggle", "wait 0.1", "screenshot hidden-planes.png", "click showSurfacesToggle",
            "touch 360 900", "wait 0.2",
            "expect hidden tapToPlaceAnimObject", "expect log \"SPAWN OBJECT NULL AND NEW SPAWN OBJECT= Amphora(Clone)\"", "screenshot placed.png",
            "pinch 360 800 200 500 0.5", "drag 300 700 520 650 0.3", "screenshot handled.png", "dump handled.json",
            "click arSceneBackButton", "frames 3", "expect visible MainPanel", "expect pref IsReload 1",
            "quit",
        ]);
        // Each AR frame is drawn by a software rasteriser under Xvfb: a few hundred of them take a while on a busy machine.
        using var run = _varesh.Start("--script", _varesh.PathOf("visit.txt"), "--server", "http://127.0.0.1:9", "--fixed-step", "0.0166667");
        var (code, output) = _varesh.Finish(run, seconds: 180);
        Assert.True(code == 0, output);

        var planes = Shot("planes.png");
        var bare = Shot("hidden-planes.png");
        var placed = Shot("placed.png");
        // The surface's fill tints the floor; switched off, the floor shows as it is.
        Assert.True(Difference(planes.GetPixel(360, 700), bare.GetPixel(360, 700)) > 12, "the plane's fill is drawn over the floor");
        // Where the touch was, the model now stands; in the middle of its shadow's rings, just below, the floor is darker.
        Assert.True(Difference(placed.GetPixel(360, 880), bare.GetPixel(360, 880)) > 40, "the model is drawn where the touch was");
        Assert.True(Brightness(placed.GetPixel(360, 1040)) < Brightness(bare.GetPixel(360, 1040)) - 6, "a shadow lies on the floor under the model");

        using var dump = JsonDocument.Parse(File.ReadAllText(_varesh.PathOf("handled.json")));
        var body = Find(dump.RootElement, "AmphoraBody", inside: "Amphora(Clone)")!.Value;
        Assert.InRange(body.GetProperty("scale")[0].GetDouble(), 1.05, 1.3);
        var tilt = body.GetProperty("children")[0];
        // The drag upwards tilted it towards the viewer, no further than the ten degrees either way of upright its content allows.
        var tilted = tilt.GetProperty("rotation")[0].GetDouble();
        Assert.InRange(tilted > 180 ? tilted - 360 : tilted, 0.5, 10.001);
    }

    private Picture Shot(string name) => PictureCodec.Decode(File.ReadAllBytes(_varesh.PathOf(name))) ?? throw new InvalidDataException(name);

    private static int Difference(Rgba a, Rgba b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static int Brightness(Rgba c) => (c.R + c.G + c.B) / 3;

    private static JsonElement? Find(JsonElement node, string name, string inside, bool within = false)
    {
        if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("name", out var n))
        {
            if (within && n.GetString() == name) return node;
            within |= n.GetString() == inside;
        }
        var children = node.ValueKind == JsonValueKind.Object && node.TryGetProperty("children", out var c) ? c
            : node.ValueKind == JsonValueKind.Object && node.TryGetProperty("objects", out var o) ? o : default;
        if (children.ValueKind != JsonValueKind.Array) return null;
        foreach (var child in children.EnumerateArray())
            if (Find(child, name, inside, within) is { } found) return found;
        return null;
    }
}

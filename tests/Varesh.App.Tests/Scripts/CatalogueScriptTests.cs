using Varesh.App.Tests.Catalogue.Support;
using Varesh.Server;

namespace Varesh.App.Tests.Scripts;

/// <summary>
/// The catalogue end to end: the executable, headless, against the real content server seeded
/// from the same catalogue the app ships, run after run on one data directory, with the site's
/// admin changing a product between runs.
/// </summary>
public sealed class CatalogueScriptTests : IAsyncLifetime
{
    private const string Entries = "Canvas/MainPanel/MenuScroll/menuContainer/";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "varesh-catalogue-script-" + Guid.NewGuid().ToString("N"));
    private RunningContentServer _server = null!;

    private string Content => Path.Combine(_root, "content");

    private string Data => Path.Combine(_root, "app");

    private string Store => Path.Combine(Data, "AssetData");

    public async Task InitializeAsync()
    {
        ShippedCatalogue.Write(Content, 3);
        _server = await ContentServer.StartAsync(ContentServerOptions.ForTesting(Path.Combine(_root, "server"), configure: settings => settings.DemoContentDirectory = Content));
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task First_run_installs_the_shipped_catalogue_later_runs_follow_the_server_and_fetch_only_what_changed()
    {
        await Run(
            "settle",
            "click splashButton",
            "settle",
            "expect log \"Generating Default STOP\"",
            "expect hidden loadingPanel",
            "expect visible " + Entries + "MenuEntry2",
            $"expect text {Entries}MenuEntry0/header \"Shipped header 0\"",
            "quit");
        Assert.True(File.Exists(Path.Combine(Store, "XML", "BundleData.xml")));
        Assert.True(File.Exists(Path.Combine(Store, "XML", "TempBundleData.xml")));
        for (var i = 0; i < 3; i++)
        {
            Assert.True(File.Exists(Path.Combine(Store, "Thumbnails", $"{i}.png")));
            Assert.True(File.Exists(Path.Combine(Store, "Bundles", "Android", $"bundle{i}.mdlpak")));
        }

        // The server kept the shipped records' update times: the stored catalogue is already in step.
        var second = await Run(
            "settle",
            "click splashButton",
            "settle",
            "expect log \"LOADED EXISTING XML\"",
            $"expect text {Entries}MenuEntry0/header \"Shipped name 0\"",
            "quit");
        Assert.Contains("SAME", Lines(second));
        var third = await Run("settle", "expect log SAME", "quit");
        Assert.DoesNotContain("Inside Image Saved", Lines(third));

        var thumbnail = Path.Combine(_root, "new-thumbnail.png");
        await File.WriteAllBytesAsync(thumbnail, ShippedCatalogue.Png(ShippedCatalogue.Colour(9), size: 8));
        var admin = await VareshProcess.RunServerAdminAsync("product", "update", "2", "--thumbnail", thumbnail, "--data-dir", _server.DataDirectory);
        Assert.True(admin.ExitCode == 0, admin.Errors);

        var fourth = await Run(
            "settle",
            "click splashButton",
            "settle",
            "expect log \" NOT SAME\"",
            "expect visible " + Entries + "MenuEntry1/updateBadge",
            "expect hidden " + Entries + "MenuEntry0/updateBadge",
            "quit");
        Assert.Equal(1, Lines(fourth).Count(l => l == "Inside Image Saved"));
        var stored = BundleDatabase.FromXml(await File.ReadAllTextAsync(Path.Combine(Store, "XML", "BundleData.xml")));
        Assert.NotEqual(ShippedCatalogue.Stamp, stored.bundleList[1].updatetime);
        Assert.Equal(ShippedCatalogue.Colour(9), Varesh.Content.Imaging.PictureCodec.Decode(await File.ReadAllBytesAsync(Path.Combine(Store, "Thumbnails", "1.png")))!.GetPixel(0, 0));
    }

    private static IEnumerable<string> Lines(VareshProcess.Result run) => run.Output.Split('\n').Select(l => l.TrimEnd('\r'));

    private async Task<VareshProcess.Result> Run(params string[] script)
    {
        var file = Path.Combine(_root, Guid.NewGuid().ToString("N") + ".script");
        await File.WriteAllLinesAsync(file, script);
        var run = await VareshProcess.RunAsync(["--headless", "--server", _server.Origin, "--data-dir", Data, "--content-dir", Content, "--script", file]);
        Assert.True(run.ExitCode == 0, run.Errors);
        return run;
    }
}

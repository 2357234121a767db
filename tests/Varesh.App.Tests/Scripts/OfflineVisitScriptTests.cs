using System.Text.Json;
using Varesh.App.Api;
using Varesh.App.Tests.Catalogue.Support;
using Varesh.Server;

namespace Varesh.App.Tests.Scripts;

/// <summary>
/// A visitor at a site with poor coverage, on the executable, headless: one start online at the
/// entrance, a product changed on the server, a start that learns of it, then a start with the
/// server out of reach, in which every stored artefact must still open.
/// </summary>
public sealed class OfflineVisitScriptTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "varesh-offline-visit-" + Guid.NewGuid().ToString("N"));
    private RunningContentServer? _server;

    private string Content => Path.Combine(_root, "content");

    private string Data => Path.Combine(_root, "app");

    public async Task InitializeAsync()
    {
        ShippedCatalogue.Write(Content, 3);
        _server = await ContentServer.StartAsync(ContentServerOptions.ForTesting(Path.Combine(_root, "server"), configure: settings => settings.DemoContentDirectory = Content));
        // The app ships the catalogue its server publishes, addresses and all.
        var shipped = new BundleDatabase { bundleList = await LiveList() };
        await File.WriteAllBytesAsync(Path.Combine(Content, "XML", "BundleData.xml"), shipped.ToXmlBytes());
    }

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task After_one_online_start_every_stored_artefact_opens_offline_and_the_changed_one_says_its_newer_version_was_not_fetched()
    {
        var server = _server!;
        await Run(server.Origin, "settle", "click splashButton", "settle", "expect log \"Generating Default STOP\"", "quit");

        var model = Path.Combine(_root, "revised.glb");
        await File.WriteAllBytesAsync(model, TestModels.Triangle("Revised1"));
        var admin = await VareshProcess.RunServerAdminAsync("product", "update", "2", "--model", model, "--data-dir", server.DataDirectory);
        Assert.True(admin.ExitCode == 0, admin.Errors);
        await Run(server.Origin, "settle", "click splashButton", "settle", "expect log \" NOT SAME\"", "expect visible MenuEntry1/updateBadge", "quit");

        // The third package is damaged on the device: it must fail the way a bad package does, not crash.
        var packages = Path.Combine(Data, "AssetData", "Bundles", "Android");
        await File.WriteAllTextAsync(Path.Combine(packages, "bundle2.mdlpak"), "not a package");

        // Out of reach: the same address, nobody answering, the package addresses included.
        var origin = server.Origin;
        await server.DisposeAsync();
        _server = null;
        var dumps = Enumerable.Range(0, 3).Select(i => Path.Combine(_root, $"description{i}.json")).ToArray();
        var run = await Run(origin,
        [
            "settle", "click splashButton", "settle",
            $"expect text catalogueNotice \"{XMLManager.OfflineNotice}\"",
            .. Open(0, dumps[0]), "expect visible arSceneBackButton", "expect log \"Object Name= Shipped0\"", "click arSceneBackButton", "settle",
            .. Open(1, dumps[1]), "expect visible arSceneBackButton", "expect log \"Object Name= Shipped1\"", "click arSceneBackButton", "settle",
            .. Open(2, dumps[2]), "expect visible openFailedNotice", "expect log \"Failed to load AssetBundle!\"",
            "quit",
        ]);

        Assert.DoesNotContain("Download failed", run.Output);
        Assert.Equal("Shipped description 0", Text(dumps[0], "descText"));
        Assert.Equal(ProductInfo.StoredVersionNote + "\n\nShipped description 1", Text(dumps[1], "descText"));
        Assert.Equal("Shipped description 2", Text(dumps[2], "descText"));
    }

    /// <summary>A tap on entry <paramref name="i"/> past the sign-in gate (skipped; a reload forgets the skip), its description dumped, then the AR view.</summary>
    private static string[] Open(int i, string dump) =>
    [
        $"click MenuEntry{i}", "click skipButton", "wait 2.5", "settle",
        $"click MenuEntry{i}", "settle", "expect visible DescriptionPanel", $"dump \"{dump}\"",
        "click arViewButton", "settle 30",
    ];

    private async Task<List<BundleData>> LiveList()
    {
        using var http = new HttpClient();
        using var form = new FormUrlEncodedContent([new("uid", "0")]);
        var reply = await http.PostAsync(_server!.Origin + CatalogueServer.ListPath, form);
        return BundleInfo.DataFromJSON(await reply.Content.ReadAsStringAsync()).data;
    }

    private async Task<VareshProcess.Result> Run(string origin, params string[] script)
    {
        var file = Path.Combine(_root, Guid.NewGuid().ToString("N") + ".script");
        await File.WriteAllLinesAsync(file, script);
        var run = await VareshProcess.RunAsync(["--headless", "--server", origin, "--data-dir", Data, "--content-dir", Content, "--script", file], TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, run.Errors + run.Output[^Math.Min(run.Output.Length, 3000)..]);
        return run;
    }

    /// <summary>The text of the first object called <paramref name="name"/> in a scene dump.</summary>
    private static string? Text(string dump, string name)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(dump));
        return Find(document.RootElement.GetProperty("objects"), name);

        static string? Find(JsonElement objects, string name)
        {
            foreach (var o in objects.EnumerateArray())
            {
                if (o.GetProperty("name").GetString() == name) return o.TryGetProperty("text", out var text) ? text.GetString() : null;
                if (o.TryGetProperty("children", out var children) && Find(children, name) is { } found) return found;
            }
            return null;
        }
    }
}

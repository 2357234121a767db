using Varesh.Server.Admin;

namespace Varesh.Server.Tests.Content;

public sealed class DemoCatalogueTests
{
    [Fact]
    public async Task A_new_server_seeds_the_shipped_catalogue_when_there_is_one()
    {
        using var content = new TempFolder();
        var sources = ShippedContent.Write(content.Path, ("Lamp", "Clay Lamp", "A lamp & its soot."), ("Coin", "Silver Coin", "Struck in the mint."));
        await using var server = await TestServer.StartAsync(settings => settings.DemoContentDirectory = content.Path);

        var records = await server.ProductsAsync();

        Assert.Equal(["Lamp", "Coin"], records.EnumerateArray().Select(r => r.GetProperty("name").GetString()));
        Assert.Equal("Clay Lamp", records[0].GetProperty("header").GetString());
        Assert.Equal("A lamp & its soot.", records[0].GetProperty("description").GetString());
        Assert.Equal(["2025-05-01 10:00:00", "2025-05-02 10:00:00"], records.EnumerateArray().Select(r => r.GetProperty("updatetime").GetString()));
        Assert.Equal(sources[1].Model, await Downloads.ModelAssetAsync(server.Client, records[1], 1));
        Assert.Equal(sources[1].Thumbnail, await server.Client.GetByteArrayAsync(records[1].GetProperty("image").GetString()));
    }

    [Fact]
    public async Task A_demo_catalogue_beside_the_shipped_one_is_seeded_with_its_own_files_first()
    {
        using var content = new TempFolder();
        var shipped = ShippedContent.Write(content.Path, ("Lamp", "Clay Lamp", "A lamp."), ("Coin", "Silver Coin", "Struck in the mint."));
        var demo = Path.Combine(content.Path, "demo");
        var extra = ShippedContent.Write(demo, ("Lamp", "Clay Lamp, Signed", "A lamp with its maker's stamp."), ("Coin", "Silver Coin", "Struck in the mint."), ("Bowl", "Offering Bowl", "Bronze."));
        // The demo folder keeps only what differs: the coin's files come from the shipped content.
        File.Delete(Path.Combine(demo, "Thumbnails", "1.png"));
        File.Delete(Path.Combine(demo, "Android", "bundle1"));
        File.WriteAllBytes(Path.Combine(content.Path, "Thumbnails", "1.png"), shipped[2].Thumbnail!);
        File.WriteAllBytes(Path.Combine(demo, "Thumbnails", "0.png"), shipped[1].Thumbnail!);
        await using var server = await TestServer.StartAsync(settings => settings.DemoContentDirectory = content.Path);

        var records = await server.ProductsAsync();

        Assert.Equal(["Clay Lamp, Signed", "Silver Coin", "Offering Bowl"], records.EnumerateArray().Select(r => r.GetProperty("header").GetString()));
        Assert.Equal(shipped[1].Thumbnail, await server.Client.GetByteArrayAsync(records[0].GetProperty("image").GetString()));
        Assert.Equal(shipped[2].Thumbnail, await server.Client.GetByteArrayAsync(records[1].GetProperty("image").GetString()));
        Assert.Equal(extra[2].Model, await Downloads.ModelAssetAsync(server.Client, records[2], 2));
    }

    [Fact]
    public async Task Damaged_shipped_content_falls_back_to_the_generated_catalogue()
    {
        using var content = new TempFolder();
        ShippedContent.Write(content.Path, ("Lamp", "Clay Lamp", "A lamp."));
        File.WriteAllBytes(Path.Combine(content.Path, "Android", "bundle0"), [1, 2, 3]);
        var logs = new CapturedLogs();
        await using var server = await TestServer.StartAsync(settings => settings.DemoContentDirectory = content.Path,
            options: o => new ContentServerOptions { DataDirectory = o.DataDirectory, PasswordIterations = o.PasswordIterations, Configure = o.Configure, LoggerProvider = logs });

        var records = await server.ProductsAsync();

        Assert.DoesNotContain(records.EnumerateArray(), r => r.GetProperty("name").GetString() == "Lamp");
        Assert.Equal(3, records.GetArrayLength());
        Assert.Contains(logs.Lines, line => line.StartsWith("Error", StringComparison.Ordinal) && line.Contains("bundle0"));
    }

    [Fact]
    public async Task The_demo_is_seeded_once_per_data_directory()
    {
        using var folder = new TempFolder();
        int seeded;
        await using (var first = await TestServer.StartAsync(folder: folder))
        {
            var products = await first.Server.Catalogue.ListAsync();
            seeded = products.Count;
            foreach (var product in products) await first.Server.Catalogue.RetireAsync(product.Id);
        }

        await using var second = await TestServer.StartAsync(folder: folder);

        Assert.Equal(0, (await second.ProductsAsync()).GetArrayLength());
        Assert.True(seeded > 0);
        Assert.Equal(seeded, (await second.Server.Catalogue.ListAsync(includeRetired: true)).Count);
    }

    [Fact]
    public async Task A_catalogue_the_admin_started_is_not_seeded_over()
    {
        using var folder = new TempFolder();
        var data = Path.Combine(folder.Path, "data");
        var files = ModelFiles.Write(folder.Path);
        Assert.Equal(0, await AdminCommandLine.RunAsync(
            ["product", "add", "--data-dir", data, "--header", "First Find", "--name", "Find", "--model", files.Glb, "--thumbnail", files.Png], TextWriter.Null, TextWriter.Null));

        await using var server = await TestServer.StartAsync(folder: folder);

        var record = Assert.Single((await server.ProductsAsync()).EnumerateArray());
        Assert.Equal("First Find", record.GetProperty("header").GetString());
    }
}

using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using StbImageSharp;
using Varesh.Server.Admin;
using Varesh.Server.Content;
using Varesh.Server.Content.Demo;
using Varesh.Server.Data;

namespace Varesh.Server.Tests.Apis;

public sealed class ProductApiTests
{
    private static readonly string[] Fields = ["id", "name", "image", "android", "ios", "header", "description", "updatetime", "status"];

    [Fact]
    public async Task A_new_server_lists_its_demo_products_in_order_with_working_absolute_urls()
    {
        await using var server = await TestServer.StartAsync();

        var (status, text) = await server.PostAsync(TestServer.ProductList, ("uid", "0"));

        Assert.Equal(HttpStatusCode.OK, status);
        var reply = JsonDocument.Parse(text).RootElement;
        Assert.True(reply.GetProperty("status").GetBoolean());
        var records = reply.GetProperty("data").EnumerateArray().ToList();
        Assert.True(records.Count >= 2);
        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            Assert.Equal(Fields, record.EnumerateObject().Select(p => p.Name));
            Assert.All(record.EnumerateObject(), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), record.GetProperty("id").GetString());
            Assert.StartsWith(server.Server.Origin + "/", record.GetProperty("image").GetString());
            Assert.StartsWith(server.Server.Origin + "/", record.GetProperty("android").GetString());
            Assert.StartsWith(server.Server.Origin + "/", record.GetProperty("ios").GetString());

            using var image = await server.Client.GetAsync(record.GetProperty("image").GetString());
            Assert.Equal("image/png", image.Content.Headers.ContentType?.MediaType);
            Assert.True(ImageResult.FromMemory(await image.Content.ReadAsByteArrayAsync()).Width > 0);

            var model = await Downloads.ModelAsync(server.Client, record, i);
            Assert.NotEmpty(model.DefaultScene.VisualChildren.First().VisualChildren);
        }
        Assert.Equal(records.Count, records.Select(r => r.GetProperty("updatetime").GetString()).Distinct().Count());
    }

    [Fact]
    public async Task A_plain_get_and_the_apps_post_get_the_same_reply()
    {
        await using var server = await TestServer.StartAsync();
        var posted = (await server.PostAsync(TestServer.ProductList, ("uid", "17"))).Text;
        using var got = await server.Client.GetAsync(TestServer.ProductList);
        Assert.Equal("application/json; charset=utf-8", got.Content.Headers.ContentType?.ToString());
        Assert.Equal(posted, await got.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Without_the_demo_the_list_is_empty()
    {
        await using var server = await TestServer.StartAsync(settings => settings.SeedDemo = false);
        Assert.Equal("""{"status":true,"message":"Live products","data":[]}""", (await server.PostAsync(TestServer.ProductList, ("uid", "0"))).Text);
    }

    [Fact]
    public async Task Records_carry_the_configured_public_origin()
    {
        await using var server = await TestServer.StartAsync(settings => settings.PublicOrigin = "https://content.example.org/");
        var record = (await server.ProductsAsync())[0];
        Assert.StartsWith("https://content.example.org/varesh/content/thumbnails/", record.GetProperty("image").GetString());
        Assert.StartsWith("https://content.example.org/varesh/content/packages/bundle0-", record.GetProperty("android").GetString());
    }

    [Fact]
    public async Task An_update_gives_that_record_alone_a_new_update_time()
    {
        await using var server = await TestServer.StartAsync();
        var before = await server.ProductsAsync();
        var second = (await server.Server.Catalogue.ListAsync())[1];

        await server.Server.Catalogue.UpdateAsync(second.Id, new ProductInput(Description: "Found in 1903."));

        var after = await server.ProductsAsync();
        Assert.Equal("Found in 1903.", after[1].GetProperty("description").GetString());
        Assert.NotEqual(UpdateTime(before[1]), UpdateTime(after[1]));
        Assert.Equal(UpdateTime(before[0]), UpdateTime(after[0]));
        Assert.Equal(UpdateTime(before[2]), UpdateTime(after[2]));
        Assert.Equal(before[1].GetProperty("android").GetString(), after[1].GetProperty("android").GetString());
    }

    [Fact]
    public async Task Retiring_a_product_moves_the_later_ones_up_with_new_update_times_and_packages()
    {
        await using var server = await TestServer.StartAsync();
        var before = await server.ProductsAsync();
        var first = (await server.Server.Catalogue.ListAsync())[0];

        Assert.True(await server.Server.Catalogue.RetireAsync(first.Id));

        var after = await server.ProductsAsync();
        Assert.Equal(before.GetArrayLength() - 1, after.GetArrayLength());
        for (var i = 0; i < after.GetArrayLength(); i++)
        {
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), after[i].GetProperty("id").GetString());
            Assert.Equal(before[i + 1].GetProperty("name").GetString(), after[i].GetProperty("name").GetString());
            // The app compares by position: the record now at i must look changed against the one that was there.
            Assert.NotEqual(UpdateTime(before[i]), UpdateTime(after[i]));
            Assert.NotEqual(UpdateTime(before[i + 1]), UpdateTime(after[i]));
            await Downloads.ModelAsync(server.Client, after[i], i);
        }
        Assert.False(await server.Server.Catalogue.RetireAsync(first.Id));
    }

    [Fact]
    public async Task A_change_from_another_process_shows_within_the_refresh_interval()
    {
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(settings => settings.Content.ListRefreshInterval = TimeSpan.FromSeconds(5), clock);
        var before = (await server.PostAsync(TestServer.ProductList)).Text;

        // The admin command line is another process: the server learns of its change from the database only.
        Assert.Equal(0, await AdminCommandLine.RunAsync(["product", "retire", "1", "--data-dir", server.DataDirectory], TextWriter.Null, TextWriter.Null));

        clock.Advance(TimeSpan.FromSeconds(4));
        Assert.Equal(before, (await server.PostAsync(TestServer.ProductList)).Text);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.NotEqual(before, (await server.PostAsync(TestServer.ProductList)).Text);
    }

    [Fact]
    public async Task A_publish_killed_after_its_record_and_before_its_package_leaves_the_list_as_it_was_until_the_files_are_there()
    {
        var logs = new CapturedLogs();
        await using var server = await TestServer.StartLoggingAsync(logs);
        var before = await server.PostAsync(TestServer.ProductList);
        var second = (await server.Server.Catalogue.ListAsync())[1];
        var model = GeneratedCatalogue.Products().Last().Model!;

        // What a killed publish of old left behind: the record names a model whose files were never written.
        var store = server.Server.Services.GetRequiredService<IProductStore>();
        await store.UpdateAsync(second.Id, new ProductChanges(Model: Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(model))));

        Assert.Equal(before, await server.PostAsync(TestServer.ProductList));
        Assert.Equal(before, await server.PostAsync(TestServer.ProductList));
        Assert.Single(logs.Lines, line => line.StartsWith("Warning", StringComparison.Ordinal) && line.Contains($"product {second.Id} names packages", StringComparison.Ordinal));

        // The publish run again writes the files first, and the list follows.
        await server.Server.Catalogue.UpdateAsync(second.Id, new ProductInput(Model: model));
        var after = await server.ProductsAsync();
        Assert.NotEqual(UpdateTime(JsonDocument.Parse(before.Text).RootElement.GetProperty("data")[1]), UpdateTime(after[1]));
        await Downloads.ModelAsync(server.Client, after[1], 1);
    }

    [Fact]
    public async Task A_publish_whose_package_does_not_read_back_writes_no_package_and_changes_no_record()
    {
        await using var server = await TestServer.StartAsync();
        var before = await server.PostAsync(TestServer.ProductList);
        var second = (await server.Server.Catalogue.ListAsync())[1];
        var model = GeneratedCatalogue.Products().Last().Model!;
        var digest = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(model));
        // The stored copy damaged on disk: its bytes no longer match the digest that names it.
        File.WriteAllBytes(Path.Combine(server.DataDirectory, "models", digest + ".glb"), [.. model, 0]);
        var packages = Path.Combine(server.DataDirectory, "content", "packages");
        var files = Directory.GetFileSystemEntries(packages).Order().ToList();

        var refusal = await Assert.ThrowsAsync<ContentException>(() => server.Server.Catalogue.UpdateAsync(second.Id, new ProductInput(Model: model)));

        Assert.Contains("does not read back", refusal.Message);
        Assert.Contains("SHA-256", refusal.Message);
        Assert.Equal(files, Directory.GetFileSystemEntries(packages).Order());
        Assert.Equal(second, (await server.Server.Catalogue.ListAsync())[1]);
        Assert.Equal(before, await server.PostAsync(TestServer.ProductList));
    }

    [Fact]
    public async Task A_publish_whose_package_cannot_be_written_changes_no_record()
    {
        await using var server = await TestServer.StartAsync();
        var before = await server.PostAsync(TestServer.ProductList);
        var second = (await server.Server.Catalogue.ListAsync())[1];
        var model = GeneratedCatalogue.Products().Last().Model!;
        var digest = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(model));
        // A folder where the package must go: its write fails as a full disk's would.
        Directory.CreateDirectory(Path.Combine(server.DataDirectory, "content", "packages", $"bundle1-{digest[..32]}.mdlpak"));

        await Assert.ThrowsAnyAsync<IOException>(() => server.Server.Catalogue.UpdateAsync(second.Id, new ProductInput(Model: model)));

        Assert.Equal(second, (await server.Server.Catalogue.ListAsync())[1]);
        Assert.Equal(before, await server.PostAsync(TestServer.ProductList));
    }

    [Fact]
    public async Task The_list_carries_a_strong_etag_and_its_age_and_a_matching_tag_gets_304()
    {
        await using var server = await TestServer.StartAsync(settings => settings.Content.ListRefreshInterval = TimeSpan.FromSeconds(5), new ManualClock());
        using var first = await server.Client.GetAsync(TestServer.ProductList);
        var tag = first.Headers.ETag;
        Assert.False(tag?.IsWeak ?? true);
        Assert.Equal(TimeSpan.Zero, first.Headers.Age);
        Assert.Equal(TimeSpan.FromSeconds(5), first.Headers.CacheControl?.MaxAge);

        using var request = new HttpRequestMessage(HttpMethod.Get, TestServer.ProductList);
        request.Headers.IfNoneMatch.Add(tag!);
        using var again = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
        Assert.Empty(await again.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task An_instance_starts_on_a_content_root_not_made_yet_and_serves_what_the_admin_then_publishes()
    {
        using var root = new TempFolder();
        var content = Path.Combine(root.Path, "not-made-yet");
        await using var server = await TestServer.StartAsync(settings =>
        {
            settings.SeedDemo = false;
            settings.ContentRoot = content;
        });
        Assert.Equal(0, (await server.ProductsAsync()).GetArrayLength());
        Assert.False(Directory.Exists(content));

        var product = GeneratedCatalogue.Products().First();
        await server.Server.Catalogue.AddAsync(product);

        var record = Assert.Single((await server.ProductsAsync()).EnumerateArray());
        using var thumbnail = await server.Client.GetAsync(record.GetProperty("image").GetString());
        Assert.Equal(product.Thumbnail, await thumbnail.Content.ReadAsByteArrayAsync());
        await Downloads.ModelAsync(server.Client, record, 0);
    }

    private static string UpdateTime(JsonElement record) => record.GetProperty("updatetime").GetString()!;
}

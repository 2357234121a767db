using Varesh.Server.Admin;
using System.Text.Json;
using StbImageSharp;
using Varesh.Server.Content;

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

    private static string UpdateTime(JsonElement record) => record.GetProperty("updatetime").GetString()!;
}

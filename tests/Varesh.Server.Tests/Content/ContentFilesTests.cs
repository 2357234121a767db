using System.Diagnostics;
using System.Net.Http.Headers;

namespace Varesh.Server.Tests.Content;

public sealed class ContentFilesTests
{
    [Fact]
    public async Task Content_files_answer_conditional_and_range_requests()
    {
        await using var server = await TestServer.StartAsync();
        var url = (await server.ProductsAsync())[0].GetProperty("android").GetString();
        using var whole = await server.Client.GetAsync(url);
        var bytes = await whole.Content.ReadAsByteArrayAsync();
        Assert.Equal("application/zip", whole.Content.Headers.ContentType?.MediaType);
        Assert.Contains("immutable", whole.Headers.CacheControl?.ToString());
        var etag = whole.Headers.ETag;
        Assert.NotNull(etag);

        using var again = new HttpRequestMessage(HttpMethod.Get, url);
        again.Headers.IfNoneMatch.Add(etag);
        using var notModified = await server.Client.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);

        using var part = new HttpRequestMessage(HttpMethod.Get, url);
        part.Headers.Range = new RangeHeaderValue(10, 29);
        using var partial = await server.Client.SendAsync(part);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(bytes[10..30], await partial.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("/varesh/content/../../varesh.db")]
    [InlineData("/varesh/content/%2e%2e/varesh.db")]
    [InlineData("/varesh/content/..%2fvaresh.db")]
    [InlineData("/varesh/content/..%5cvaresh.db")]
    [InlineData("/varesh/content/%2e%2e%2fmodels")]
    [InlineData("/varesh/content/thumbnails/")]
    [InlineData("/varesh/content/thumbnails/missing.png")]
    [InlineData("/varesh.db")]
    public async Task Nothing_outside_the_public_content_is_served(string path)
    {
        await using var server = await TestServer.StartAsync();
        Assert.StartsWith("HTTP/1.1 404", await Downloads.RawGetAsync(server.Server.Origin, path));
    }

    [Fact]
    public async Task The_source_models_are_not_public()
    {
        await using var server = await TestServer.StartAsync();
        var model = Directory.GetFiles(Path.Combine(server.DataDirectory, "models"))[0];
        Assert.StartsWith("HTTP/1.1 404", await Downloads.RawGetAsync(server.Server.Origin, "/varesh/content/../models/" + Path.GetFileName(model)));
        Assert.StartsWith("HTTP/1.1 404", await Downloads.RawGetAsync(server.Server.Origin, "/varesh/models/" + Path.GetFileName(model)));
    }

    [Fact]
    public async Task An_artificial_latency_delays_content_files()
    {
        await using var server = await TestServer.StartAsync(settings => settings.Content.ArtificialLatency = TimeSpan.FromMilliseconds(300));
        var url = (await server.ProductsAsync())[0].GetProperty("image").GetString();
        var watch = Stopwatch.StartNew();
        await server.Client.GetByteArrayAsync(url);
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(290), $"took {watch.Elapsed}");
    }
}

using Varesh.App.Tests.Catalogue.Support;
using Varesh.Runtime.Logging;

namespace Varesh.App.Tests.Catalogue;

public sealed class ProductManagerTests : IDisposable
{
    private readonly CatalogueApp _c = new(shipped: 3);

    public void Dispose() => _c.Dispose();

    [Fact]
    public void A_shipped_thumbnail_that_cannot_be_read_shows_the_placeholder_and_is_not_stored()
    {
        File.Delete(Path.Combine(_c.Content, "Thumbnails", "1.png"));
        _c.Server.Serve([]);
        _c.StartAndSettle();

        Assert.Equal(3, _c.Entries.Count);
        Assert.Same(PlaceholderThumbnail.Picture, _c.Entry(1).image.Picture);
        Assert.Equal(ShippedCatalogue.Colour(2), _c.Entry(2).image.Picture!.GetPixel(0, 0));
        Assert.False(File.Exists(_c.Thumbnail(1)));
        Assert.True(File.Exists(_c.Thumbnail(2)));
        Assert.Contains(_c.Log, e => e.Level == LogLevel.Warning && e.Text.Contains("Thumbnails/1.png", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_shipped_catalogue_or_a_server_a_first_run_says_so_and_takes_the_overlay_down()
    {
        File.Delete(Path.Combine(_c.Content, "XML", "BundleData.xml"));
        _c.UseOrigin("http://127.0.0.1:" + LoopbackServer.UnusedPort());
        _c.App.Engine.Preferences.SetInt("IsReload", 1);
        _c.App.Start();
        _c.App.RunUntil(() => _c.Xml.catalogueNotice.SceneObject.ActiveSelf);
        _c.App.Settle();

        Assert.Equal("The catalogue could not be loaded", _c.Xml.catalogueNotice.Text);
        Assert.Empty(_c.Entries);
        Assert.False(UIManager.instance.loadingPanel.ActiveSelf);
        Assert.False(File.Exists(_c.LocalXml));
    }

    [Fact]
    public void A_later_run_that_reaches_the_server_does_not_read_the_shipped_catalogue()
    {
        var records = new[] { _c.Server.Record(0, "s0") };
        _c.LaterRun().WithLocal(records);
        _c.Server.Serve(records);
        _c.StartAndSettle();

        Assert.Null(ProductManager.instance.defaultBundleXML);
        Assert.Empty(ProductManager.instance.defaultThumbnails);
        Assert.Single(_c.Entries);
    }
}

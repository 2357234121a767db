using Varesh.App.Tests.Catalogue.Support;
using Varesh.Content.Imaging;

namespace Varesh.App.Tests.Catalogue;

/// <summary>Thumbnails are stored as sharp as the description draws them, while the menu's cards hold smaller copies.</summary>
public sealed class ThumbnailSizeTests : IDisposable
{
    private readonly CatalogueApp _c = new(shipped: 2, thumbnailSize: 512);

    public void Dispose() => _c.Dispose();

    private static (int, int) Size(Picture? p) => (p!.Width, p.Height);

    [Fact]
    public void The_shipped_thumbnails_are_stored_as_they_came()
    {
        _c.Server.Serve([]);
        _c.StartAndSettle();

        var shipped = File.ReadAllBytes(Path.Combine(_c.Content, "Thumbnails", "1.png"));
        Assert.Equal(PictureCodec.Decode(shipped)!.Pixels, PictureCodec.Decode(File.ReadAllBytes(_c.Thumbnail(1)))!.Pixels);
    }

    [Fact]
    public void A_card_holds_a_copy_at_its_own_size_and_the_description_shows_the_stored_file()
    {
        _c.App.Engine.Preferences.SetString("UserStatus", "Signed");
        var records = Enumerable.Range(0, 2).Select(i => _c.Server.Record(i, "s" + i)).ToList();
        _c.LaterRun().WithLocal(records);
        for (var i = 0; i < 2; i++) _c.StorePackage(i, records[i]);
        _c.StoreThumbnail(0, ShippedCatalogue.Png(ShippedCatalogue.Colour(0), size: 512));
        _c.StoreThumbnail(1, ShippedCatalogue.Png(ShippedCatalogue.Colour(1), size: 200));
        _c.Server.Serve(records);
        _c.StartAndSettle().ShowMenu();
        Assert.Equal((320, 320), Size(_c.Entry(0).image.Picture));
        Assert.Equal((200, 200), Size(_c.Entry(1).image.Picture));

        _c.Entry(0).button.Press();
        Assert.Same(_c.Entry(0).image.Picture, UIManager.instance.productImage.Picture);
        _c.App.RunUntil(() => UIManager.instance.productImage.Picture is { Width: 512 });
        Assert.Same(ProductDetails.productTexture, UIManager.instance.productImage.Picture);
        Assert.Equal(ShippedCatalogue.Colour(0), ProductDetails.productTexture!.GetPixel(300, 300));

        UIManager.instance.ActivePanel(2);
        _c.Entry(1).button.Press();
        _c.App.Settle();
        Assert.Same(_c.Entry(1).image.Picture, UIManager.instance.productImage.Picture);
    }
}

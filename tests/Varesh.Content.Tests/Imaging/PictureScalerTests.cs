using Varesh.Content.Imaging;

namespace Varesh.Content.Tests.Imaging;

public class PictureScalerTests
{
    [Theory]
    [InlineData(1200, 600, 320, 320, 160)]
    [InlineData(600, 1200, 320, 160, 320)]
    [InlineData(2048, 2048, 320, 320, 320)]
    [InlineData(321, 10, 320, 320, 10)]
    public void A_larger_picture_shrinks_to_fit_keeping_its_shape(int width, int height, int maxSide, int expectedWidth, int expectedHeight)
    {
        var shrunk = PictureScaler.ShrinkToFit(new Picture(width, height), maxSide);
        Assert.Equal((expectedWidth, expectedHeight), (shrunk.Width, shrunk.Height));
    }

    [Fact]
    public void A_picture_that_fits_is_kept_as_it_is()
    {
        var picture = new Picture(320, 200);
        Assert.Same(picture, PictureScaler.ShrinkToFit(picture, 320));
    }

    [Fact]
    public void Each_target_pixel_averages_the_source_pixels_it_covers()
    {
        // Columns alternate black and white, the left half opaque and the right half clear.
        var source = new Picture(8, 2);
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 8; x++) source.SetPixel(x, y, new Rgba(x % 2 == 0 ? (byte)0 : (byte)255, 10, 20, x < 4 ? (byte)255 : (byte)0));

        var shrunk = PictureScaler.ShrinkToFit(source, 4);

        Assert.Equal((4, 1), (shrunk.Width, shrunk.Height));
        Assert.Equal([new Rgba(128, 10, 20, 255), new Rgba(128, 10, 20, 255), new Rgba(128, 10, 20, 0), new Rgba(128, 10, 20, 0)],
            Enumerable.Range(0, 4).Select(x => shrunk.GetPixel(x, 0)));
    }
}

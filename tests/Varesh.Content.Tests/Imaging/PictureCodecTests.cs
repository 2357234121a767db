using System.Text;
using Varesh.Content.Imaging;

namespace Varesh.Content.Tests.Imaging;

public class PictureCodecTests
{
    [Fact]
    public void DecodesAPngFromAnotherEncoderTopRowFirst()
    {
        Assert.True(PictureCodec.TryDecode(PictureSamples.TwoByTwoPng, out var picture, out var error), error);
        Assert.Equal((2, 2), (picture.Width, picture.Height));
        Rgba[] pixels = [picture.GetPixel(0, 0), picture.GetPixel(1, 0), picture.GetPixel(0, 1), picture.GetPixel(1, 1)];
        Assert.Equal(PictureSamples.TwoByTwoPixels, pixels);
    }

    [Fact]
    public void DecodesAJpegToOpaqueRgba()
    {
        var colour = new Rgba(200, 40, 90);
        var picture = PictureCodec.Decode(PictureSamples.SolidJpeg(16, 8, colour));

        Assert.NotNull(picture);
        Assert.Equal((16, 8), (picture.Width, picture.Height));
        var centre = picture.GetPixel(8, 4);
        Assert.InRange(centre.R, 190, 210);
        Assert.InRange(centre.G, 30, 50);
        Assert.InRange(centre.B, 80, 100);
        Assert.Equal(255, centre.A);
    }

    [Fact]
    public void PngEncodingKeepsEveryPixelAndAlpha()
    {
        var original = PictureSamples.Gradient(13, 7);

        var decoded = PictureCodec.Decode(PictureCodec.EncodePng(original));

        Assert.NotNull(decoded);
        Assert.Equal((13, 7), (decoded.Width, decoded.Height));
        Assert.Equal(original.Pixels, decoded.Pixels);
    }

    public static TheoryData<string, byte[], string> Unusable => new()
    {
        { "empty", [], "no bytes" },
        { "html page", Encoding.UTF8.GetBytes("<html><body>Service unavailable</body></html>"), "neither PNG nor JPEG" },
        { "bitmap the decoder could read", PictureSamples.SolidBmp(4, 4, Rgba.White), "neither PNG nor JPEG" },
        { "truncated png", PictureSamples.TwoByTwoPng[..40], "damaged" },
        { "png signature then noise", [.. PictureSamples.TwoByTwoPng[..8], .. Enumerable.Range(0, 64).Select(i => (byte)(i * 37))], "damaged" },
        { "jpeg start then noise", [0xFF, 0xD8, 0xFF, .. Enumerable.Range(0, 64).Select(i => (byte)(i * 53))], "damaged" },
        { "absurd size", PictureSamples.HugeHeaderPng, "20000 × 10000" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void UnusableBytesGiveNoPictureAndSayWhy(string _, byte[] bytes, string reason)
    {
        Assert.False(PictureCodec.TryDecode(bytes, out var picture, out var error));
        Assert.Null(picture);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // The reason reaches a visitor's note: none of a damaged file's bytes as control characters.
        Assert.DoesNotContain(error, char.IsControl);
        Assert.Null(PictureCodec.Decode(bytes));
    }

    [Theory]
    [InlineData(2048, 16, 2048, true)]
    [InlineData(2049, 16, 2048, false)]
    [InlineData(16, 2049, 2048, false)]
    [InlineData(4096, 16, PictureCodec.MaxSide, true)]
    public void A_side_limit_refuses_from_the_header(int width, int height, int maxSide, bool accepted)
    {
        Assert.Equal(accepted, PictureCodec.TryDecode(PictureSamples.BlankPng(width, height), maxSide, out var picture, out var error));
        if (!accepted) Assert.Contains($"{width} × {height}", error, StringComparison.Ordinal);
        else Assert.Equal((width, height), (picture!.Width, picture.Height));
    }

    [Fact]
    public void A_picture_bomb_is_refused_before_anything_is_decoded()
    {
        var bomb = PictureSamples.Bomb;
        var before = GC.GetAllocatedBytesForCurrentThread();

        Assert.False(PictureCodec.TryDecode(bomb, 2048, out _, out var error));

        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1024 * 1024);
        Assert.Contains("16384 × 4096", error, StringComparison.Ordinal);
    }
}

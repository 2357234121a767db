using System.Numerics;
using System.Text;
using Varesh.Content.Imaging;

namespace Varesh.Content.Tests.Imaging;

public class RadianceHdrTests
{
    private const string SharedMap = "/work/shared/models/environments/chinese_garden_1k.hdr";

    /// <summary>Every pixel different, with stretches of equal ones so both kinds of run occur; values from a thousandth to a thousand.</summary>
    private static HdrPicture Sample(int width, int height)
    {
        var picture = new HdrPicture(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                picture.SetPixel(x, y, x is > 3 and < 9 ? new Vector3(0.25f, 2, 1000) : new Vector3(0.001f * (x + 1), y + 0.5f, x * 10 + y));
        return picture;
    }

    private static void AssertSame(HdrPicture expected, HdrPicture actual)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        for (var y = 0; y < expected.Height; y++)
            for (var x = 0; x < expected.Width; x++)
            {
                var (e, a) = (expected.GetPixel(x, y), actual.GetPixel(x, y));
                // One shared exponent: each channel is within 1/128 of the largest.
                var tolerance = MathF.Max(e.X, MathF.Max(e.Y, e.Z)) / 128;
                Assert.True(Vector3.Distance(e, a) <= tolerance * 1.8f, $"pixel ({x}, {y}) is {a}, not {e}");
            }
    }

    [Theory]
    [InlineData(RgbeWriter.Encoding.ChannelRuns, 12, 3)]
    [InlineData(RgbeWriter.Encoding.Flat, 12, 3)]
    [InlineData(RgbeWriter.Encoding.OldRuns, 12, 3)]
    [InlineData(RgbeWriter.Encoding.Flat, 5, 2)]
    public void ReadsEachScanlineEncodingTopRowFirst(RgbeWriter.Encoding encoding, int width, int height)
    {
        var picture = Sample(width, height);

        var read = RadianceHdr.Read(RgbeWriter.Write(picture, encoding));

        Assert.True(read.Succeeded, read.Failure);
        AssertSame(picture, read.Value);
    }

    [Theory]
    [InlineData("+Y 3 +X 12", false, true)]   // bottom row first
    [InlineData("-Y 3 -X 12", true, false)]   // each row right to left
    [InlineData("+Y 3 -X 12", true, true)]
    public void PlacesPixelsAsTheResolutionLineOrdersThem(string resolution, bool mirrored, bool upsideDown)
    {
        var picture = Sample(12, 3);
        var stored = new HdrPicture(12, 3);
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 12; x++) stored.SetPixel(x, y, picture.GetPixel(mirrored ? 11 - x : x, upsideDown ? 2 - y : y));

        var read = RadianceHdr.Read(RgbeWriter.Write(stored, RgbeWriter.Encoding.Flat, resolution: resolution));

        Assert.True(read.Succeeded, read.Failure);
        AssertSame(picture, read.Value);
    }

    [Fact]
    public void ReadsColumnMajorFilesAsTheirPicture()
    {
        // "+X 3 -Y 2": three scanlines, each a column read top to bottom, left column first.
        var picture = Sample(3, 2);
        var columns = new HdrPicture(2, 3);
        for (var x = 0; x < 3; x++)
            for (var y = 0; y < 2; y++) columns.SetPixel(y, x, picture.GetPixel(x, y));

        var read = RadianceHdr.Read(RgbeWriter.Write(columns, RgbeWriter.Encoding.Flat, resolution: "+X 3 -Y 2"));

        Assert.True(read.Succeeded, read.Failure);
        AssertSame(picture, read.Value);
    }

    [Fact]
    public void UndoesTheExposureTheFileWasScaledBy()
    {
        var picture = Sample(4, 1);
        var doubled = new HdrPicture(4, 1, picture.Pixels.Select(v => v * 2).ToArray());

        var read = RadianceHdr.Read(RgbeWriter.Write(doubled, RgbeWriter.Encoding.Flat, "FORMAT=32-bit_rle_rgbe\nEXPOSURE=2\n"));

        Assert.True(read.Succeeded, read.Failure);
        AssertSame(picture, read.Value);
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var good = RgbeWriter.Write(Sample(12, 4), RgbeWriter.Encoding.ChannelRuns);
        var header = Encoding.ASCII.GetBytes("#?RADIANCE\nFORMAT=32-bit_rle_rgbe\n\n");
        var oneLine = good.AsSpan(header.Length + "-Y 4 +X 12\n".Length).ToArray();
        return new()
        {
            { "not a Radiance HDR file", Encoding.ASCII.GetBytes("\x89PNG\r\n\x1a\n not at all") },
            { "header never ends", Encoding.ASCII.GetBytes("#?RADIANCE\nFORMAT=32-bit_rle_rgbe\n") },
            { "pixel format \"32-bit_float\"", Encoding.ASCII.GetBytes("#?RADIANCE\nFORMAT=32-bit_float\n\n-Y 1 +X 1\n") },
            { "resolution line", Encoding.ASCII.GetBytes("#?RADIANCE\n\n-Z 4 +X 12\n") },
            { "resolution line", Encoding.ASCII.GetBytes("#?RADIANCE\n\n-Y -4 +X 12\n") },
            { "16384 × 8192 pixels is more than accepted", Encoding.ASCII.GetBytes("#?RADIANCE\n\n-Y 8192 +X 16384\n\u0002\u0002") },
            { "8000 × 8000 pixels is more than accepted", Encoding.ASCII.GetBytes("#?RADIANCE\n\n-Y 8000 +X 8000\n") },
            { "scanline 3 of 4: the data ends early", good[..(good.Length * 3 / 4)] },
            { "scanline 1 of 4: it says it holds 13 pixels", [.. header, .. "-Y 4 +X 12\n"u8, 2, 2, 0, 13, .. oneLine] },
            { "scanline 1 of 4: a run passes the end of the line", [.. header, .. "-Y 4 +X 12\n"u8, 2, 2, 0, 12, 128 + 13, 0] },
            { "scanline 1 of 4: it holds an empty run", [.. header, .. "-Y 4 +X 12\n"u8, 2, 2, 0, 12, 0, 0] },
            { "scanline 1 of 2: it repeats a pixel before the first", [.. header, .. "-Y 2 +X 3\n"u8, 1, 1, 1, 2] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void RefusesADamagedFileWithItsReason(string reason, byte[] bytes)
    {
        var read = RadianceHdr.Read(bytes);

        Assert.False(read.Succeeded);
        Assert.Contains(reason, read.Failure);
        Assert.DoesNotContain('\n', read.Failure!);
    }

    [Fact]
    public void DamageAnywhereInAFileGivesAFailureNeverAnException()
    {
        var good = RgbeWriter.Write(Sample(12, 4), RgbeWriter.Encoding.ChannelRuns);
        var random = new Random(25);
        for (var i = 0; i < 2000; i++)
        {
            var bytes = good[..random.Next(1, good.Length + 1)];
            for (var k = random.Next(1, 4); k > 0; k--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);

            var read = RadianceHdr.Read(bytes);

            Assert.True(read.Succeeded || read.Failure is { Length: > 0 });
        }
    }

    [Fact]
    public void AMissingFileIsAFailureThatNamesIt()
    {
        var read = RadianceHdr.ReadFile("/nonexistent/garden.hdr");

        Assert.False(read.Succeeded);
        Assert.Contains("/nonexistent/garden.hdr", read.Failure);
    }

    [Fact]
    public void ReadsAPublishedPanorama()
    {
        if (!File.Exists(SharedMap)) return; // the shared sample files are not on every machine

        var read = RadianceHdr.ReadFile(SharedMap);

        Assert.True(read.Succeeded, read.Failure);
        Assert.Equal((1024, 512), (read.Value.Width, read.Value.Height));
        Assert.All(read.Value.Pixels, v => Assert.True(float.IsFinite(v) && v >= 0));
        // Daylight from above: the top rows are brighter than the bottom ones.
        static float Row(HdrPicture p, int y) => Enumerable.Range(0, p.Width).Sum(x => p.GetPixel(x, y).Y);
        Assert.True(Row(read.Value, 60) > Row(read.Value, 450));
    }
}

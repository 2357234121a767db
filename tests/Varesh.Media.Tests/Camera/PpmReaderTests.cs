using System.Text;
using Varesh.Media.Camera;

namespace Varesh.Media.Tests.Camera;

public sealed class PpmReaderTests
{
    private static PpmReader Reader(string header, int pixelBytes) =>
        new(new MemoryStream([.. Encoding.ASCII.GetBytes(header), .. Enumerable.Range(0, pixelBytes).Select(i => (byte)i)]));

    [Fact]
    public void Reads_pictures_one_after_another_into_opaque_rgba()
    {
        var two = new MemoryStream([.. Encoding.ASCII.GetBytes("P6\n# from the camera\n2 1\n255\n"), 1, 2, 3, 4, 5, 6, .. Encoding.ASCII.GetBytes("P6 1 1 255 "), 7, 8, 9]);
        var reader = new PpmReader(two);
        var first = reader.Next()!;
        Assert.Equal([1, 2, 3, 255, 4, 5, 6, 255], first.Pixels);
        Assert.Equal([7, 8, 9, 255], reader.Next()!.Pixels);
        Assert.Null(reader.Next());
    }

    [Theory]
    [InlineData("P5\n2 2\n255\n", 4)]          // grey, not colour
    [InlineData("P6\n2 2\n65535\n", 24)]       // 16 bits a channel
    [InlineData("P6\n99999 2\n255\n", 0)]      // beyond any camera
    [InlineData("P6\nwide 2\n255\n", 0)]
    [InlineData("P6\n2 2\n255\n", 5)]          // cut short
    [InlineData("P6\n2", 0)]
    public void Damaged_data_is_an_error_not_a_picture(string header, int pixelBytes)
    {
        var error = Record.Exception(() => Reader(header, pixelBytes).Next());
        // The two kinds the feed turns into "stopped: ...".
        Assert.True(error is InvalidDataException or EndOfStreamException, $"{error}");
    }
}

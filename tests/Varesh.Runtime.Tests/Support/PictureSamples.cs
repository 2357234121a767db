using StbImageWriteSharp;
using Varesh.Runtime.Imaging;

namespace Varesh.Runtime.Tests.Support;

/// <summary>Pictures for tests, some made by other encoders than the one under test.</summary>
public static class PictureSamples
{
    /// <summary>A 2 × 2 RGBA PNG written by an independent encoder: red, green / blue, white at alpha 128.</summary>
    public static byte[] TwoByTwoPng => Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAE0lEQVR4nGP4z8DwHwyBNAg0AABJSQl4KKDbdwAAAABJRU5ErkJggg==");

    public static readonly Rgba[] TwoByTwoPixels = [new(255, 0, 0), new(0, 255, 0), new(0, 0, 255), new(255, 255, 255, 128)];

    /// <summary>A well-formed PNG header claiming 20000 × 10000 pixels (wider than accepted), with almost no data behind it.</summary>
    public static byte[] HugeHeaderPng => Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAATiAAACcQCAYAAAD5JEiiAAAAC0lEQVR4nGNgQAUAABAAATm9j2UAAAAASUVORK5CYII=");

    /// <summary>A picture whose every pixel differs, alpha included.</summary>
    public static Picture Gradient(int width, int height)
    {
        var picture = new Picture(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                picture.SetPixel(x, y, new Rgba((byte)(x * 17), (byte)(y * 29), (byte)(x * y), (byte)(255 - x - y)));
        return picture;
    }

    public static byte[] SolidJpeg(int width, int height, Rgba colour) => Encode(width, height, colour, (writer, pixels, stream) =>
        writer.WriteJpg(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream, 95));

    public static byte[] SolidBmp(int width, int height, Rgba colour) => Encode(width, height, colour, (writer, pixels, stream) =>
        writer.WriteBmp(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream));

    private static byte[] Encode(int width, int height, Rgba colour, Action<ImageWriter, byte[], Stream> write)
    {
        var picture = new Picture(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) picture.SetPixel(x, y, colour);
        using var stream = new MemoryStream();
        write(new ImageWriter(), picture.Pixels, stream);
        return stream.ToArray();
    }
}

using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using StbImageWriteSharp;
using Varesh.Content.Imaging;

namespace Varesh.Testing;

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

    private static readonly Lazy<byte[]> SharedBomb = new(() => BlankPng(16384, 4096));

    /// <summary>A real, whole PNG of 16384 × 4096 transparent pixels: a few hundred KB that decode to 256 MiB.</summary>
    public static byte[] Bomb => SharedBomb.Value;

    /// <summary>A whole PNG of transparent pixels, written row by row so even a huge one costs little memory to make.</summary>
    public static byte[] BlankPng(int width, int height)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits a channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        using var data = new MemoryStream();
        using (var zlib = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[1 + width * 4]; // filter byte 0, then the pixels
            for (var y = 0; y < height; y++) zlib.Write(row);
        }
        Chunk(png, "IDAT", data.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] body)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, body.Length);
        png.Write(number);
        var typed = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typed));
        png.Write(number);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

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

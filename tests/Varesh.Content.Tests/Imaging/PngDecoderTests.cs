using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;
using StbImageWriteSharp;
using Varesh.Content.Imaging;

namespace Varesh.Content.Tests.Imaging;

/// <summary>The fast PNG path gives exactly what the general decoder gives, for every kind it takes.</summary>
public sealed class PngDecoderTests
{
    private const int Width = 37, Height = 23;

    private static byte[] Noise(int channels)
    {
        var random = new Random(channels);
        var bytes = new byte[Width * Height * channels];
        // Smooth runs and noise, so the writer picks every row filter.
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)(i % 7 == 0 ? random.Next(256) : i / 3 % 256);
        return bytes;
    }

    [Theory]
    [InlineData(StbImageWriteSharp.ColorComponents.Grey, 1)]
    [InlineData(StbImageWriteSharp.ColorComponents.GreyAlpha, 2)]
    [InlineData(StbImageWriteSharp.ColorComponents.RedGreenBlue, 3)]
    [InlineData(StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, 4)]
    public void Each_colour_kind_decodes_like_the_general_decoder(StbImageWriteSharp.ColorComponents kind, int channels)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(Noise(channels), Width, Height, kind, stream);
        AssertSame(stream.ToArray());
    }

    [Fact]
    public void A_palette_with_transparency_decodes_like_the_general_decoder()
    {
        byte[] palette = [10, 20, 30, 200, 100, 50, 0, 255, 0];
        byte[] alpha = [255, 128];
        var rows = new byte[(Width + 1) * Height];
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) rows[y * (Width + 1) + 1 + x] = (byte)((x + y) % 3);
        AssertSame(Png(3, rows, ("PLTE", palette), ("tRNS", alpha)));
    }

    [Theory]
    [InlineData(9, "a bad filter")]
    [InlineData(-1, "a short stream")]
    public void Damaged_image_data_is_a_failed_decode_not_an_exception(int filter, string what)
    {
        var rows = new byte[(Width * 3 + 1) * Height];
        if (filter >= 0) rows[0] = (byte)filter;
        var png = Png(2, filter >= 0 ? rows : rows[..(rows.Length / 2)]);
        Assert.False(PictureCodec.TryDecode(png, out _, out var error), what);
        Assert.Contains("damaged", error);
    }

    private static void AssertSame(byte[] png)
    {
        Assert.True(PngDecoder.TryDecode(png, Width, Height, out var ours), "the fast path takes it");
        var theirs = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(theirs.Data, ours!.Pixels);
    }

    private static byte[] Png(byte colourType, byte[] rows, params (string Type, byte[] Data)[] extra)
    {
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8;
        header[9] = colourType;
        Chunk(output, "IHDR", header);
        foreach (var (type, data) in extra) Chunk(output, type, data);
        using var packed = new MemoryStream();
        using (var zlib = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) zlib.Write(rows);
        Chunk(output, "IDAT", packed.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        output.Write(head);
        output.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. head.AsSpan(4), .. data]));
        output.Write(crc);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}

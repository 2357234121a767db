using System.Buffers.Binary;
using System.IO.Compression;

namespace Varesh.Content.Imaging;

/// <summary>
/// The common PNGs (8 bits a channel, grey, grey with alpha, RGB, RGBA or a palette, not
/// interlaced) decoded with the platform's zlib, several times faster than a managed inflate:
/// model textures are most of a model's read. Rows are inflated one at a time and, when asked,
/// averaged straight into a smaller picture, so a huge picture never needs its full size in
/// memory. Anything else says "not mine" and the general decoder takes it. Bounds are checked
/// throughout; bad bytes give false, never an exception other than the ones the caller already
/// catches for damaged data.
/// </summary>
internal static class PngDecoder
{
    /// <summary>Decodes <paramref name="png"/> (signature already checked) of the size its header gave; false when it is not a kind handled here.</summary>
    public static bool TryDecode(byte[] png, int width, int height, out Picture? picture) =>
        TryDecode(png, width, height, width, height, out picture);

    /// <summary>As <see cref="TryDecode(byte[], int, int, out Picture)"/>, giving the picture averaged down to <paramref name="outWidth"/> × <paramref name="outHeight"/> (at most its own size).</summary>
    public static bool TryDecode(byte[] png, int width, int height, int outWidth, int outHeight, out Picture? picture)
    {
        picture = null;
        if (outWidth > width || outHeight > height) return false;
        var position = 8;
        int colourType = -1, depth = 0, interlace = 0;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var compressed = new MemoryStream();
        while (position + 12 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(position));
            if (length < 0 || position + 12L + length > png.Length) throw new InvalidDataException("a chunk runs past the end");
            var type = png.AsSpan(position + 4, 4);
            var data = png.AsSpan(position + 8, length);
            position += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13) throw new InvalidDataException("the header is short");
                if (BinaryPrimitives.ReadInt32BigEndian(data) != width || BinaryPrimitives.ReadInt32BigEndian(data[4..]) != height) return false;
                (depth, colourType, interlace) = (data[8], data[9], data[12]);
                if (depth != 8 || interlace != 0 || colourType is not (0 or 2 or 3 or 4 or 6)) return false;
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) transparency = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) compressed.Write(data);
            else if (type.SequenceEqual("IEND"u8)) break;
        }
        if (colourType < 0 || (colourType == 3 && palette is null)) return false;
        // Grey or RGB with a transparent colour key: rare in textures, left to the general decoder.
        if (transparency is not null && colourType is 0 or 2) return false;

        var channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var stride = width * channels;
        var row = new byte[stride + 1];
        var up = new byte[stride + 1];
        var pixels = new byte[(long)outWidth * outHeight * 4];
        var shrinking = outWidth != width || outHeight != height;
        var sink = shrinking ? new RowAverager(width, height, outWidth, outHeight, pixels) : null;
        var expanded = shrinking ? new byte[width * 4] : null;
        compressed.Position = 0;
        using (var inflate = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            for (var y = 0; y < height; y++)
            {
                if (inflate.ReadAtLeast(row, row.Length, throwOnEndOfStream: false) < row.Length) throw new InvalidDataException("the image data ends early");
                Unfilter(row, y == 0 ? default : up.AsSpan(1), y, channels);
                if (sink is null) Expand(row.AsSpan(1), pixels.AsSpan(y * width * 4, width * 4), colourType, palette, transparency);
                else
                {
                    Expand(row.AsSpan(1), expanded, colourType, palette, transparency);
                    sink.Add(expanded);
                }
                (row, up) = (up, row);
            }
        }
        picture = new Picture(outWidth, outHeight, pixels);
        return true;
    }

    private static void Expand(ReadOnlySpan<byte> row, Span<byte> output, int colourType, byte[]? palette, byte[]? transparency)
    {
        var width = output.Length / 4;
        switch (colourType)
        {
            case 6:
                row.CopyTo(output);
                break;
            case 2:
                for (var x = 0; x < width; x++)
                {
                    output[x * 4] = row[x * 3];
                    output[x * 4 + 1] = row[x * 3 + 1];
                    output[x * 4 + 2] = row[x * 3 + 2];
                    output[x * 4 + 3] = 255;
                }
                break;
            case 0:
                for (var x = 0; x < width; x++)
                {
                    output[x * 4] = output[x * 4 + 1] = output[x * 4 + 2] = row[x];
                    output[x * 4 + 3] = 255;
                }
                break;
            case 4:
                for (var x = 0; x < width; x++)
                {
                    output[x * 4] = output[x * 4 + 1] = output[x * 4 + 2] = row[x * 2];
                    output[x * 4 + 3] = row[x * 2 + 1];
                }
                break;
            default:
                for (var x = 0; x < width; x++)
                {
                    var index = row[x];
                    if (index * 3 + 2 >= palette!.Length) throw new InvalidDataException("a pixel names a colour past the palette");
                    output[x * 4] = palette[index * 3];
                    output[x * 4 + 1] = palette[index * 3 + 1];
                    output[x * 4 + 2] = palette[index * 3 + 2];
                    output[x * 4 + 3] = transparency is not null && index < transparency.Length ? transparency[index] : (byte)255;
                }
                break;
        }
    }

    private static byte Paeth(int a, int b, int c)
    {
        var pa = b - c;
        var pb = a - c;
        var pc = pa + pb;
        pa = pa < 0 ? -pa : pa;
        pb = pb < 0 ? -pb : pb;
        pc = pc < 0 ? -pc : pc;
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    /// <summary>Undoes one row's filter in place; <paramref name="raw"/> is its filter byte and its bytes, <paramref name="up"/> the row above, unfiltered (empty for the first).</summary>
    private static void Unfilter(Span<byte> raw, ReadOnlySpan<byte> up, int y, int bpp)
    {
        var filter = raw[0];
        var row = raw[1..];
        var stride = row.Length;
        switch (filter)
        {
            case 0:
                break;
            case 1:
                for (var x = bpp; x < stride; x++) row[x] += row[x - bpp];
                break;
            case 2:
                if (y > 0) for (var x = 0; x < stride; x++) row[x] += up[x];
                break;
            case 3 when y == 0:
                for (var x = bpp; x < stride; x++) row[x] += (byte)(row[x - bpp] >> 1);
                break;
            case 3:
                for (var x = 0; x < bpp; x++) row[x] += (byte)(up[x] >> 1);
                for (var x = bpp; x < stride; x++) row[x] += (byte)((row[x - bpp] + up[x]) >> 1);
                break;
            case 4 when y == 0:
                // With no row above, Paeth picks the left neighbour: the Sub filter.
                for (var x = bpp; x < stride; x++) row[x] += row[x - bpp];
                break;
            case 4:
                for (var x = 0; x < bpp; x++) row[x] += up[x];
                for (var x = bpp; x < stride; x++) row[x] += Paeth(row[x - bpp], up[x], up[x - bpp]);
                break;
            default:
                throw new InvalidDataException($"row {y} has the unknown filter {filter}");
        }
    }
}

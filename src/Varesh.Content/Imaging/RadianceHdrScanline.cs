namespace Varesh.Content.Imaging;

/// <summary>
/// One scanline of RGBE pixels, four bytes each. Lines of 8 to 32767 pixels may be stored
/// channel by channel with runs (they begin 2, 2 and the length); otherwise pixels are stored
/// as they are, where (1, 1, 1, n) repeats the previous pixel n times, each further repeat in a
/// row counting 256 times more.
/// </summary>
internal static class RadianceHdrScanline
{
    /// <summary>Decodes into <paramref name="line"/> (four bytes a pixel) and moves <paramref name="data"/> past it; the reason when it cannot.</summary>
    public static string? Decode(ref ReadOnlySpan<byte> data, Span<byte> line)
    {
        var length = line.Length / 4;
        if (length is >= 8 and <= 0x7FFF && data.Length >= 4 && data[0] == 2 && data[1] == 2 && (data[2] & 0x80) == 0)
        {
            var declared = data[2] << 8 | data[3];
            if (declared != length) return $"it says it holds {declared} pixels, not {length}";
            data = data[4..];
            for (var channel = 0; channel < 4; channel++)
                if (Channel(ref data, line, channel, length) is { } error) return error;
            return null;
        }
        return Flat(ref data, line, length);
    }

    private static string? Channel(ref ReadOnlySpan<byte> data, Span<byte> line, int channel, int length)
    {
        for (var i = 0; i < length;)
        {
            if (data.Length < 2) return "the data ends early";
            int count = data[0];
            var run = count > 128;
            if (run) count -= 128;
            if (count == 0) return "it holds an empty run";
            if (count > length - i) return "a run passes the end of the line";
            if (run)
            {
                for (var k = 0; k < count; k++) line[(i + k) * 4 + channel] = data[1];
                data = data[2..];
            }
            else
            {
                if (data.Length < 1 + count) return "the data ends early";
                for (var k = 0; k < count; k++) line[(i + k) * 4 + channel] = data[1 + k];
                data = data[(1 + count)..];
            }
            i += count;
        }
        return null;
    }

    private static string? Flat(ref ReadOnlySpan<byte> data, Span<byte> line, int length)
    {
        var shift = 0;
        for (var i = 0; i < length;)
        {
            if (data.Length < 4) return "the data ends early";
            var pixel = data[..4];
            data = data[4..];
            if (pixel[0] == 1 && pixel[1] == 1 && pixel[2] == 1)
            {
                if (i == 0) return "it repeats a pixel before the first";
                if (shift > 16) return "its repeats run longer than any line";
                var count = (long)pixel[3] << shift;
                if (count > length - i) return "a run passes the end of the line";
                for (var k = 0; k < count; k++, i++) line.Slice((i - 1) * 4, 4).CopyTo(line[(i * 4)..]);
                shift += 8;
                continue;
            }
            pixel.CopyTo(line[(i * 4)..]);
            shift = 0;
            i++;
        }
        return null;
    }
}

namespace Varesh.Media.Gif;

/// <summary>
/// Turns a frame's pixels into palette indices, each the exact nearest entry. Answers are
/// remembered in a direct-mapped cache keyed by the whole colour, so a frame pays for the
/// search about once per distinct colour. One instance per thread.
/// </summary>
internal sealed class PixelMapper
{
    private const int CacheBits = 16;
    private const uint Empty = uint.MaxValue;

    private readonly uint[] _cachedColors = new uint[1 << CacheBits];
    private readonly byte[] _cachedIndices = new byte[1 << CacheBits];
    private int[] _errors = [];
    private GifPalette? _palette;

    /// <summary>
    /// Maps the <paramref name="width"/> × <paramref name="height"/> rectangle at (left, top) of an
    /// RGBA frame <paramref name="stride"/> pixels wide; pixels that <paramref name="skip"/> marks
    /// (indexed like the frame) become <paramref name="transparent"/>.
    /// </summary>
    public void Map(ReadOnlySpan<byte> rgba, int stride, PixelRect rect, ReadOnlySpan<bool> skip,
        GifPalette palette, int transparent, Dithering dithering, int strength, Span<byte> indices)
    {
        _palette = palette;
        Array.Fill(_cachedColors, Empty);
        if (dithering == Dithering.Diffusion && strength > 0) MapDiffused(rgba, stride, rect, skip, transparent, strength, indices);
        else MapNearest(rgba, stride, rect, skip, transparent, indices);
    }

    private int Lookup(int r, int g, int b)
    {
        var color = (uint)(r << 16 | g << 8 | b);
        var slot = (int)((color * 2654435761u) >> (32 - CacheBits));
        if (_cachedColors[slot] == color) return _cachedIndices[slot];
        var index = _palette!.Nearest(r, g, b);
        _cachedColors[slot] = color;
        _cachedIndices[slot] = (byte)index;
        return index;
    }

    private void MapNearest(ReadOnlySpan<byte> rgba, int stride, PixelRect rect, ReadOnlySpan<bool> skip,
        int transparent, Span<byte> indices)
    {
        var o = 0;
        for (var y = rect.Top; y < rect.Bottom; y++)
        {
            for (var p = y * stride + rect.Left; p < y * stride + rect.Right; p++, o++)
            {
                indices[o] = !skip.IsEmpty && skip[p]
                    ? (byte)transparent
                    : (byte)Lookup(rgba[p * 4], rgba[p * 4 + 1], rgba[p * 4 + 2]);
            }
        }
    }

    private void MapDiffused(ReadOnlySpan<byte> rgba, int stride, PixelRect rect, ReadOnlySpan<bool> skip,
        int transparent, int strength, Span<byte> indices)
    {
        var palette = _palette!;
        var w = rect.Width;
        // Two rows of errors in 16ths (strength 256 passes on all of it), with a pixel of margin each side.
        var rowLength = (w + 2) * 3;
        if (_errors.Length < rowLength * 2) _errors = new int[rowLength * 2];
        var errors = _errors.AsSpan(0, rowLength * 2);
        errors.Clear();
        for (var y = rect.Top; y < rect.Bottom; y++)
        {
            var even = ((y - rect.Top) & 1) == 0;
            var current = errors.Slice(even ? 0 : rowLength, rowLength);
            var below = errors.Slice(even ? rowLength : 0, rowLength);
            below.Clear();
            var dir = even ? 1 : -1;
            var rowOut = (y - rect.Top) * w;
            for (var i = 0; i < w; i++)
            {
                var cx = even ? i : w - 1 - i;
                var p = y * stride + rect.Left + cx;
                var e = (cx + 1) * 3;
                if (!skip.IsEmpty && skip[p])
                {
                    indices[rowOut + cx] = (byte)transparent;
                    continue;
                }
                var r = Math.Clamp(rgba[p * 4] + ((current[e] * strength) >> 12), 0, 255);
                var g = Math.Clamp(rgba[p * 4 + 1] + ((current[e + 1] * strength) >> 12), 0, 255);
                var b = Math.Clamp(rgba[p * 4 + 2] + ((current[e + 2] * strength) >> 12), 0, 255);
                var k = Lookup(r, g, b);
                indices[rowOut + cx] = (byte)k;
                Spread(current, below, e, dir, r - palette.R(k), 0);
                Spread(current, below, e, dir, g - palette.G(k), 1);
                Spread(current, below, e, dir, b - palette.B(k), 2);
            }
        }
    }

    // Floyd–Steinberg weights 7, 3, 5, 1 (in 16ths, the 1/16 folded into the strength shift).
    private static void Spread(Span<int> current, Span<int> below, int e, int dir, int error, int channel)
    {
        var ahead = e + dir * 3 + channel;
        var behind = e - dir * 3 + channel;
        current[ahead] += error * 7;
        below[behind] += error * 3;
        below[e + channel] += error * 5;
        below[ahead] += error;
    }
}


namespace Varesh.Desktop.Rendering;

/// <summary>
/// Which pixels of a target something covers, one bit each, to tell cheaply whether a new quad
/// lands on it. Exact for quads on whole pixels (the UI's are); a fractional edge counts the pixel
/// it cuts. No allocation once the mask has grown to the target's size.
/// </summary>
internal sealed class CoverageMask
{
    private ulong[] _bits = [];
    private int _width;
    private int _height;
    private int _words;
    private int _top;
    private int _bottom = -1;

    /// <summary>Fits the mask to a target of this many pixels, all uncovered.</summary>
    public void Reset(int width, int height)
    {
        Clear();
        (_width, _height, _words) = (width, height, (width + 63) / 64);
        if (_bits.Length < _words * height) _bits = new ulong[_words * height];
    }

    public void Mark(float x, float y, float w, float h)
    {
        if (!Span(x, y, w, h, out var left, out var top, out var right, out var bottom)) return;
        for (var row = top; row <= bottom; row++) Bits(row, left, right, set: true);
        (_top, _bottom) = _bottom < 0 ? (top, bottom) : (Math.Min(_top, top), Math.Max(_bottom, bottom));
    }

    public bool Covers(float x, float y, float w, float h)
    {
        if (_bottom < 0 || !Span(x, y, w, h, out var left, out var top, out var right, out var bottom)) return false;
        for (var row = Math.Max(top, _top); row <= Math.Min(bottom, _bottom); row++)
            if (Bits(row, left, right, set: false)) return true;
        return false;
    }

    public void Clear()
    {
        if (_bottom < 0) return;
        Array.Clear(_bits, _top * _words, (_bottom - _top + 1) * _words);
        _bottom = -1;
    }

    /// <summary>Sets, or tests for any set, the bits of one row from column left to right.</summary>
    private bool Bits(int row, int left, int right, bool set)
    {
        var (first, last) = (left >> 6, right >> 6);
        var rowStart = row * _words;
        for (var word = first; word <= last; word++)
        {
            var from = word == first ? left & 63 : 0;
            var to = word == last ? right & 63 : 63;
            var mask = (to == 63 ? ulong.MaxValue : (1UL << (to + 1)) - 1) & (ulong.MaxValue << from);
            ref var bits = ref _bits[rowStart + word];
            if (set) bits |= mask;
            else if ((bits & mask) != 0) return true;
        }
        return false;
    }

    /// <summary>The pixels a quad touches, clamped to the target; false when it touches none.</summary>
    private bool Span(float x, float y, float w, float h, out int left, out int top, out int right, out int bottom)
    {
        left = Math.Max(0, (int)MathF.Floor(x));
        top = Math.Max(0, (int)MathF.Floor(y));
        right = Math.Min(_width - 1, (int)MathF.Ceiling(x + w) - 1);
        bottom = Math.Min(_height - 1, (int)MathF.Ceiling(y + h) - 1);
        return w > 0 && h > 0 && left <= right && top <= bottom;
    }
}

namespace Varesh.Media.Gif;

/// <summary>
/// The distinct colours of the pixels a frame draws, with how often each occurs: exact colours,
/// not cells, so a frame of fine shades gets a palette as fine as its shades. An open-addressed
/// table that grows as needed; one instance per thread, reused from frame to frame.
/// </summary>
internal sealed class ColorCounts
{
    private const uint Empty = uint.MaxValue;
    private uint[] _keys = new uint[1 << 16];
    private int[] _counts = new int[1 << 16];
    private int _used;
    private int _bits = 16;

    public int Distinct => _used;

    public long Total { get; private set; }

    public void Clear()
    {
        Array.Fill(_keys, Empty);
        _used = 0;
        Total = 0;
    }

    /// <summary>Counts the pixels of RGBA rows, skipping those <paramref name="skip"/> marks.</summary>
    public void Add(ReadOnlySpan<byte> rgba, ReadOnlySpan<bool> skip)
    {
        var pixels = rgba.Length / 4;
        var mask = _keys.Length - 1;
        var last = Empty;
        var lastSlot = 0;
        for (var p = 0; p < pixels; p++)
        {
            if (!skip.IsEmpty && skip[p]) continue;
            var key = (uint)(rgba[p * 4] << 16 | rgba[p * 4 + 1] << 8 | rgba[p * 4 + 2]);
            Total++;
            // Neighbouring pixels often share a colour: skip the lookup.
            if (key == last)
            {
                _counts[lastSlot]++;
                continue;
            }
            var slot = Slot(key);
            while (_keys[slot] != key && _keys[slot] != Empty) slot = (slot + 1) & mask;
            if (_keys[slot] == Empty)
            {
                _keys[slot] = key;
                _counts[slot] = 0;
                if (++_used * 2 > _keys.Length)
                {
                    _counts[slot]++;
                    Grow();
                    mask = _keys.Length - 1;
                    last = Empty;
                    continue;
                }
            }
            _counts[slot]++;
            last = key;
            lastSlot = slot;
        }
    }

    /// <summary>The distinct colours as separate channels and weights.</summary>
    public ColorPoints ToPoints()
    {
        var points = new ColorPoints(_used);
        var n = 0;
        for (var slot = 0; slot < _keys.Length; slot++)
        {
            var key = _keys[slot];
            if (key == Empty) continue;
            points.R[n] = (byte)(key >> 16);
            points.G[n] = (byte)(key >> 8);
            points.B[n] = (byte)key;
            points.W[n] = _counts[slot];
            n++;
        }
        return points;
    }

    // Multiplicative hashing: the product's top bits mix every bit of the colour.
    private int Slot(uint key) => (int)((key * 2654435761u) >> (32 - _bits));

    private void Grow()
    {
        var keys = _keys;
        var counts = _counts;
        _bits++;
        _keys = new uint[keys.Length * 2];
        _counts = new int[keys.Length * 2];
        Array.Fill(_keys, Empty);
        var mask = _keys.Length - 1;
        for (var i = 0; i < keys.Length; i++)
        {
            if (keys[i] == Empty) continue;
            var slot = Slot(keys[i]);
            while (_keys[slot] != Empty) slot = (slot + 1) & mask;
            _keys[slot] = keys[i];
            _counts[slot] = counts[i];
        }
    }
}
